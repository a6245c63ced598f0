using System.Runtime.CompilerServices;

namespace TubeRacer.Platform.Physics;

/// <summary>Scene queries: rays, line tests and sphere overlaps against the enabled colliders of active
/// objects, filtered by a layer mask (one bit per object layer) and by trigger handling. Queries never
/// allocate and never throw: bad input (zero or non-finite direction, non-positive length, missing
/// buffer) simply finds nothing.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool queriesHitTriggers = true;

    /// <summary>Acceleration applied to rigid bodies that use gravity.</summary>
    public static Vector3 gravity = new Vector3(0f, -9.81f, 0f);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit within maxDistance (a hit exactly at maxDistance counts). A ray that
    /// starts inside a box, sphere or capsule does not hit that collider; mesh triangles are hit from
    /// either side.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Query.PrepareRay(origin, direction, maxDistance, out var dir)) return false;
        return Query.Nearest(origin, dir, maxDistance, (uint)layerMask, Query.HitsTriggers(queryTriggerInteraction), false, null, out hitInfo);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = end - start;
        return Raycast(start, d, out hitInfo, d.Length(), layerMask, queryTriggerInteraction);
    }

    /// <summary>Every collider the ray meets (its nearest point on each), unordered, into the caller's
    /// buffer; returns how many were written (never more than the buffer holds).</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0) return 0;
        if (!Query.PrepareRay(origin, direction, maxDistance, out var dir)) return 0;
        return Query.All(origin, dir, maxDistance, (uint)layerMask, Query.HitsTriggers(queryTriggerInteraction), results);
    }

    /// <summary>Colliders touching the sphere (inside or on it), into the caller's buffer. When more are
    /// found than the buffer holds, the rest are dropped and the buffer's length is returned.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0) return 0;
        if (!Query.ValidSphere(position, radius)) return 0;
        return Query.Overlap(position, radius, results, (uint)layerMask, Query.HitsTriggers(queryTriggerInteraction), false);
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Query.ValidSphere(position, radius)) return false;
        return Query.Overlap(position, radius, null, (uint)layerMask, Query.HitsTriggers(queryTriggerInteraction), false) > 0;
    }

    /// <summary>Applies pending transform changes to the colliders now (queries do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync();
}

/// <summary>The query loops over the static tree and the moving list. Shapes are dispatched by kind
/// to sealed types, so the inner loops make no virtual calls.</summary>
internal static class Query
{
    internal static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!(maxDistance > 0f)) return false; // also rejects NaN
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-20f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        return true;
    }

    internal static bool ValidSphere(Vector3 c, float r) =>
        r >= 0f && float.IsFinite(r) && float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z);

    internal static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Accept(Collider c, uint mask, bool triggers, bool skipBodies, Rigidbody ignore) =>
        (c.layerBit & mask) != 0 && (triggers || !c.isTrigger) && (!skipBodies || c.body is null) && (ignore is null || c.body != (object)ignore);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RayShape(Collider c, Vector3 o, Vector3 d, Vector3 inv, ref float best, ref Vector3 n, ref int tri)
    {
        switch (c.kind)
        {
            case ShapeKind.Mesh:
                var m = Unsafe.As<MeshCollider>(c);
                return PhysicsWorld.bruteForce ? m.RaycastLinear(o, d, ref best, ref n, ref tri) : m.RaycastMesh(o, d, inv, ref best, ref n, ref tri);
            case ShapeKind.Sphere: return Unsafe.As<SphereCollider>(c).RaycastWorld(o, d, ref best, ref n, ref tri);
            case ShapeKind.Box: return Unsafe.As<BoxCollider>(c).RaycastWorld(o, d, ref best, ref n, ref tri);
            default: return Unsafe.As<CapsuleCollider>(c).RaycastWorld(o, d, ref best, ref n, ref tri);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SphereShape(Collider c, Vector3 center, float r)
    {
        switch (c.kind)
        {
            case ShapeKind.Mesh:
                var m = Unsafe.As<MeshCollider>(c);
                return PhysicsWorld.bruteForce ? m.OverlapsSphereLinear(center, r) : m.OverlapsSphere(center, r);
            case ShapeKind.Sphere: return Unsafe.As<SphereCollider>(c).OverlapsSphere(center, r);
            case ShapeKind.Box: return Unsafe.As<BoxCollider>(c).OverlapsSphere(center, r);
            default: return Unsafe.As<CapsuleCollider>(c).OverlapsSphere(center, r);
        }
    }

    /// <summary>Nearest hit along a unit direction. skipBodies leaves out colliders of rigid bodies;
    /// ignore leaves out one body's colliders.</summary>
    internal static bool Nearest(Vector3 o, Vector3 d, float maxDistance, uint mask, bool triggers, bool skipBodies, Rigidbody ignore, out RaycastHit hit)
    {
        PhysicsWorld.Sync();
        hit = default;
        float best = maxDistance;
        Vector3 normal = default;
        int tri = -1;
        Collider found = null;
        Vector3 inv = Geometry.SafeInverse(d);

        if (PhysicsWorld.bruteForce)
        {
            var all = PhysicsWorld.registered;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (Accept(c, mask, triggers, skipBodies, ignore) && RayShape(c, o, d, inv, ref best, ref normal, ref tri)) found = c;
            }
        }
        else
        {
            if (PhysicsWorld.treeItemCount > 0)
            {
                BvhNode[] nodes = PhysicsWorld.treeNodes;
                uint[] layers = PhysicsWorld.treeLayers;
                Collider[] items = PhysicsWorld.treeItems;
                Span<int> stack = stackalloc int[Bvh.StackSize];
                int sp = 0, current = 0;
                if ((layers[0] & mask) == 0 || !Geometry.RayBounds(o, inv, nodes[0].min, nodes[0].max, best, out _)) current = -1;
                while (current >= 0)
                {
                    ref BvhNode node = ref nodes[current];
                    if (node.count > 0)
                    {
                        int end = node.start + node.count;
                        for (int k = node.start; k < end; k++)
                        {
                            var c = items[k];
                            if (c.inTree && Accept(c, mask, triggers, skipBodies, ignore) && RayShape(c, o, d, inv, ref best, ref normal, ref tri)) found = c;
                        }
                    }
                    else
                    {
                        int l = node.start;
                        float tl = 0f, tr = 0f;
                        bool hl = (layers[l] & mask) != 0 && Geometry.RayBounds(o, inv, nodes[l].min, nodes[l].max, best, out tl);
                        bool hr = (layers[l + 1] & mask) != 0 && Geometry.RayBounds(o, inv, nodes[l + 1].min, nodes[l + 1].max, best, out tr);
                        if (hl && hr)
                        {
                            if (tl <= tr) { current = l; stack[sp++] = l + 1; }
                            else { current = l + 1; stack[sp++] = l; }
                            continue;
                        }
                        if (hl) { current = l; continue; }
                        if (hr) { current = l + 1; continue; }
                    }
                    current = sp == 0 ? -1 : stack[--sp];
                }
            }
            int mc = PhysicsWorld.movingCount;
            if (mc > 0)
            {
                Collider[] mv = PhysicsWorld.moving;
                Vector3[] mn = PhysicsWorld.movingMin, mx = PhysicsWorld.movingMax;
                uint[] ml = PhysicsWorld.movingLayer;
                for (int i = 0; i < mc; i++)
                {
                    if ((ml[i] & mask) == 0 || !Geometry.RayBounds(o, inv, mn[i], mx[i], best, out _)) continue;
                    var c = mv[i];
                    if (Accept(c, mask, triggers, skipBodies, ignore) && RayShape(c, o, d, inv, ref best, ref normal, ref tri)) found = c;
                }
            }
        }
        if (found is null) return false;
        hit = new RaycastHit { point = o + d * best, normal = normal, distance = best, collider = found, triangleIndex = tri };
        return true;
    }

    /// <summary>Every accepted collider on the ray, each with its nearest hit.</summary>
    internal static int All(Vector3 o, Vector3 d, float maxDistance, uint mask, bool triggers, RaycastHit[] results)
    {
        PhysicsWorld.Sync();
        Vector3 inv = Geometry.SafeInverse(d);
        int count = 0;
        var all = PhysicsWorld.registered;
        // rare query: the plain loop over bounds is enough
        for (int i = 0; i < all.Count && count < results.Length; i++)
        {
            var c = all[i];
            if (!Accept(c, mask, triggers, false, null)) continue;
            if (!Geometry.RayBounds(o, inv, c.worldMin, c.worldMax, maxDistance, out _)) continue;
            float best = maxDistance;
            Vector3 n = default;
            int tri = -1;
            if (!RayShape(c, o, d, inv, ref best, ref n, ref tri)) continue;
            results[count++] = new RaycastHit { point = o + d * best, normal = n, distance = best, collider = c, triangleIndex = tri };
        }
        return count;
    }

    /// <summary>Colliders touching a sphere into results (or, with no buffer, stops at the first and returns 1).</summary>
    internal static int Overlap(Vector3 center, float r, Collider[] results, uint mask, bool triggers, bool skipBodies)
    {
        PhysicsWorld.Sync();
        int cap = results == null ? 1 : results.Length;
        int count = 0;
        if (PhysicsWorld.bruteForce)
        {
            var all = PhysicsWorld.registered;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!Accept(c, mask, triggers, skipBodies, null) || !SphereShape(c, center, r)) continue;
                if (results != null) results[count] = c;
                if (++count == cap) return count;
            }
            return count;
        }
        if (PhysicsWorld.treeItemCount > 0)
        {
            BvhNode[] nodes = PhysicsWorld.treeNodes;
            uint[] layers = PhysicsWorld.treeLayers;
            Collider[] items = PhysicsWorld.treeItems;
            Span<int> stack = stackalloc int[Bvh.StackSize];
            int sp = 0;
            stack[sp++] = 0;
            while (sp > 0)
            {
                int ni = stack[--sp];
                if ((layers[ni] & mask) == 0) continue;
                ref BvhNode node = ref nodes[ni];
                if (!Geometry.SphereTouchesBox(center, r, node.min, node.max)) continue;
                if (node.count == 0) { stack[sp++] = node.start + 1; stack[sp++] = node.start; continue; }
                for (int k = node.start; k < node.start + node.count; k++)
                {
                    var c = items[k];
                    if (!c.inTree || !Accept(c, mask, triggers, skipBodies, null) || !SphereShape(c, center, r)) continue;
                    if (results != null) results[count] = c;
                    if (++count == cap) return count;
                }
            }
        }
        int mc = PhysicsWorld.movingCount;
        Collider[] mv = PhysicsWorld.moving;
        Vector3[] mn = PhysicsWorld.movingMin, mx = PhysicsWorld.movingMax;
        uint[] ml = PhysicsWorld.movingLayer;
        for (int i = 0; i < mc; i++)
        {
            if ((ml[i] & mask) == 0 || !Geometry.SphereTouchesBox(center, r, mn[i], mx[i])) continue;
            var c = mv[i];
            if (!Accept(c, mask, triggers, skipBodies, null) || !SphereShape(c, center, r)) continue;
            if (results != null) results[count] = c;
            if (++count == cap) return count;
        }
        return count;
    }
}
