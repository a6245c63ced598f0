using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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
[SkipLocalsInit]
internal static class Query
{
    static int overlapStamp;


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
                return PhysicsWorld.bruteForce ? m.RaycastLinear(o, d, ref best, ref n, ref tri) : m.RaycastMesh(o, d, inv, 0, ref best, ref n, ref tri);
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
            // the big tree first, then the recent one: an equal hit in the later one wins, as in one walk
            var big = PhysicsWorld.tree;
            if (big.itemCount > 0) NearestInTree(big, o, d, inv, mask, triggers, skipBodies, ignore, ref best, ref normal, ref tri, ref found);
            // the recent tree holds a few colliders somewhere along the track: most rays miss its layers or box
            var recent = PhysicsWorld.recent;
            if (recent.itemCount > 0 && (recent.layers & mask) != 0)
                NearestInRecent(recent, o, d, inv, mask, triggers, skipBodies, ignore, ref best, ref normal, ref tri, ref found);
            int mc = PhysicsWorld.movingCount;
            if (mc > 0 && (PhysicsWorld.movingLayers & mask) != 0)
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

    /// <summary>Lowers best to the nearest hit in one static tree, if it has a nearer (or equal) one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void NearestInTree(StaticTree tree, Vector3 o, Vector3 d, Vector3 inv, uint mask, bool triggers, bool skipBodies, Rigidbody ignore,
        ref float best, ref Vector3 normal, ref int tri, ref Collider found)
    {
        // a short ray starts where the grid says (or skips the tree when nothing is near); a longer one
        // first looks there within the grid's reach: a hit that near is the nearest of all, since
        // everything within the reach is below the cube's start node; only a miss walks from the root
        int start;
        Collider t = null;
        int hitItem = -1, hitLane = 0;
        if (best <= EntryGrid.Reach) start = tree.grid.Find(o);
        else
        {
            start = 0;
            int near = best <= EntryGrid.NearFirstLength ? tree.grid.Find(o) : 0;
            if (near > 0)
            {
                float reach = EntryGrid.Reach;
                t = RayTree(tree, near, o, d, inv, mask, triggers, skipBodies, ignore, ref reach, ref normal, ref tri, out hitItem, out hitLane);
                if (t is not null) { best = reach; start = -1; }
            }
        }
        if (start >= 0) t = RayTree(tree, start, o, d, inv, mask, triggers, skipBodies, ignore, ref best, ref normal, ref tri, out hitItem, out hitLane);
        if (t is null) return;
        found = t;
        if (hitItem >= 0)
        {
            ref PhysicsWorld.PacketLane info = ref tree.lanes[hitItem * Geometry.PacketLanes + hitLane];
            normal = Vector3.Dot(info.normal, d) > 0f ? -info.normal : info.normal;
            tri = info.source;
        }
    }

    // out of line, so the big tree's walk above stays as tight as with one tree
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void NearestInRecent(StaticTree tree, Vector3 o, Vector3 d, Vector3 inv, uint mask, bool triggers, bool skipBodies, Rigidbody ignore,
        ref float best, ref Vector3 normal, ref int tri, ref Collider found)
    {
        if (Geometry.RayBounds(o, inv, tree.min, tree.max, best, out _))
            NearestInTree(tree, o, d, inv, mask, triggers, skipBodies, ignore, ref best, ref normal, ref tri, ref found);
    }

    struct StackEntry { public int link; public float t; }

    /// <summary>Nearest hit in the static tree below node start: eight child boxes per step, nearest child
    /// first, and a child is skipped once the best hit so far is nearer than its box. A hit on a mesh packet
    /// comes back as its item and lane (hitItem -1 for other shapes, whose normal and triangle are written at once).</summary>
    static Collider RayTree(StaticTree tree, int start, Vector3 o, Vector3 d, Vector3 inv, uint mask, bool triggers, bool skipBodies, Rigidbody ignore,
        ref float best, ref Vector3 normal, ref int tri, out int hitItem, out int hitLane)
    {
        WideNode[] nodes = tree.nodes;
        Collider[] items = tree.items;
        int live = tree.generation;
        Span<StackEntry> stack = stackalloc StackEntry[Bvh.StackSize];
        var ox = Vector256.Create(o.X); var oy = Vector256.Create(o.Y); var oz = Vector256.Create(o.Z);
        var ix = Vector256.Create(inv.X); var iy = Vector256.Create(inv.Y); var iz = Vector256.Create(inv.Z);
        // the near face of each child box on each axis, by the sign of the ray (in vectors from minX;
        // the far face is three vectors on): no min/max of the two slab distances per axis
        int nearX = inv.X >= 0f ? 0 : 3, nearY = inv.Y >= 0f ? 1 : 4, nearZ = inv.Z >= 0f ? 2 : 5;
        int farX = 3 - nearX, farY = 5 - nearY, farZ = 7 - nearZ;
        var maskV = Vector256.Create(mask);
        uint[] itemLayer = tree.itemLayer;
        int[] itemTriangle = tree.itemTriangle;
        Vector256<float>[] packets = tree.packets;
        Collider found = null;
        hitItem = -1; hitLane = 0;
        int sp = 0;
        int link = start; // an inner node: the root, or where the entry grid sends a short ray
        Vector256<float> enter;
        while (true)
        {
            if (link >= 0)
            {
                ref WideNode n = ref nodes[link];
                ref Vector256<float> box = ref n.minX;
                var tx0 = (Unsafe.Add(ref box, nearX) - ox) * ix; var tx1 = (Unsafe.Add(ref box, farX) - ox) * ix;
                var ty0 = (Unsafe.Add(ref box, nearY) - oy) * iy; var ty1 = (Unsafe.Add(ref box, farY) - oy) * iy;
                var tz0 = (Unsafe.Add(ref box, nearZ) - oz) * iz; var tz1 = (Unsafe.Add(ref box, farZ) - oz) * iz;
                enter = Vector256.MaxNative(Vector256.MaxNative(tx0, ty0), Vector256.MaxNative(tz0, Vector256<float>.Zero));
                var exit = Vector256.MinNative(Vector256.MinNative(tx1, ty1), Vector256.MinNative(tz1, Vector256.Create(best)));
                var hit = Vector256.LessThanOrEqual(enter, exit).AsInt32()
                    & ~Vector256.Equals(n.layers & maskV, Vector256<uint>.Zero).AsInt32(); // empty children have no layers
                uint bits = hit.ExtractMostSignificantBits();
                if (bits != 0)
                {
                    ref int links = ref Unsafe.As<Vector256<int>, int>(ref n.child);
                    int i = System.Numerics.BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    if (bits == 0) { link = Unsafe.Add(ref links, i); continue; } // one child: no stack
                    ref float ts = ref Unsafe.As<Vector256<float>, float>(ref enter);
                    if ((bits & (bits - 1)) == 0)
                    {
                        // two children: wait with the farther one
                        int i2 = System.Numerics.BitOperations.TrailingZeroCount(bits);
                        float ta = Unsafe.Add(ref ts, i), tb = Unsafe.Add(ref ts, i2);
                        if (tb < ta) (i, i2, ta, tb) = (i2, i, tb, ta);
                        ref StackEntry far = ref stack[sp++];
                        far.t = tb; far.link = Unsafe.Add(ref links, i2);
                        link = Unsafe.Add(ref links, i);
                        continue;
                    }
                    // more: push them all, sorted farthest first, then take the nearest off the top
                    int first = sp;
                    while (true)
                    {
                        float t = Unsafe.Add(ref ts, i);
                        int j = sp++;
                        while (j > first && stack[j - 1].t < t) { stack[j] = stack[j - 1]; j--; }
                        stack[j].t = t; stack[j].link = Unsafe.Add(ref links, i);
                        if (bits == 0) break;
                        i = System.Numerics.BitOperations.TrailingZeroCount(bits);
                        bits &= bits - 1;
                    }
                    link = stack[--sp].link;
                    continue;
                }
            }
            else
            {
                int firstItem = WideNode.LeafFirst(link), end = firstItem + WideNode.LeafCount(link);
                for (int k = firstItem; k < end; k++)
                {
                    if ((itemLayer[k] & mask) == 0) continue;
                    if (itemTriangle[k] >= 0)
                    {
                        // mesh packet: test first, look at the collider only for a nearer hit
                        if (!Geometry.RayPacket(ref packets[k * 9], o, d, best, out float t, out int lane)) continue;
                        var mc = items[k];
                        if (mc.liveTree != live || !Accept(mc, mask, triggers, skipBodies, ignore)) continue;
                        best = t; found = mc; hitItem = k; hitLane = lane;
                        continue;
                    }
                    var c = items[k];
                    if (c.liveTree != live || !Accept(c, mask, triggers, skipBodies, ignore)) continue;
                    if (RayShape(c, o, d, inv, ref best, ref normal, ref tri)) { found = c; hitItem = -1; }
                }
            }
            // next: the nearest waiting child that the best hit has not ruled out
            while (true)
            {
                if (sp == 0) goto done;
                ref StackEntry e = ref stack[--sp];
                if (e.t <= best) { link = e.link; break; }
            }
        }
    done:
        return found;
    }

    /// <summary>Adds the colliders of one static tree below node start that touch the sphere to results
    /// after the count found so far; returns the new count (stops at cap).</summary>
    static int OverlapTree(StaticTree tree, int start, Vector3 center, float r, Collider[] results, uint mask, bool triggers, bool skipBodies,
        int count, int cap, int stamp)
    {
        WideNode[] nodes = tree.nodes;
        Collider[] items = tree.items;
        int[] roots = tree.roots;
        int live = tree.generation;
        Span<int> stack = stackalloc int[Bvh.StackSize];
        var cx = Vector256.Create(center.X); var cy = Vector256.Create(center.Y); var cz = Vector256.Create(center.Z);
        var rr = Vector256.Create(r * r);
        var maskV = Vector256.Create(mask);
        int sp = 0;
        stack[sp++] = start;
        while (sp > 0)
        {
            int entry = stack[--sp];
            if (entry < 0)
            {
                int first = WideNode.LeafFirst(entry), end = first + WideNode.LeafCount(entry);
                for (int k = first; k < end; k++)
                {
                    var c = items[k];
                    // a mesh has several chunks in the tree: report it once
                    if (c.liveTree != live || c.queryStamp == stamp || !Accept(c, mask, triggers, skipBodies, null)) continue;
                    bool touches = c.kind == ShapeKind.Mesh
                        ? Unsafe.As<MeshCollider>(c).OverlapsSphere(center, r, Unsafe.As<MeshCollider>(c).chunkRoots[roots[k]])
                        : SphereShape(c, center, r);
                    if (!touches) continue;
                    c.queryStamp = stamp;
                    if (results != null) results[count] = c;
                    if (++count == cap) return count;
                }
                continue;
            }
            ref WideNode n = ref nodes[entry];
            var dx = Vector256.MaxNative(Vector256.MaxNative(n.minX - cx, cx - n.maxX), Vector256<float>.Zero);
            var dy = Vector256.MaxNative(Vector256.MaxNative(n.minY - cy, cy - n.maxY), Vector256<float>.Zero);
            var dz = Vector256.MaxNative(Vector256.MaxNative(n.minZ - cz, cz - n.maxZ), Vector256<float>.Zero);
            var hit = Vector256.LessThanOrEqual(dx * dx + dy * dy + dz * dz, rr).AsInt32()
                & ~Vector256.Equals(n.layers & maskV, Vector256<uint>.Zero).AsInt32(); // empty children have no layers
            uint bits = hit.ExtractMostSignificantBits();
            while (bits != 0)
            {
                int i = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                stack[sp++] = n.child.GetElement(i);
            }
        }
        return count;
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
        int stamp = ++overlapStamp;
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
        var big = PhysicsWorld.tree;
        int start = big.itemCount == 0 ? -1 : r <= EntryGrid.Reach ? big.grid.Find(center) : 0;
        if (start >= 0)
        {
            count = OverlapTree(big, start, center, r, results, mask, triggers, skipBodies, count, cap, stamp);
            if (count == cap) return count;
        }
        // the recent tree's few colliders: most spheres miss its layers or box
        var recent = PhysicsWorld.recent;
        if (recent.itemCount > 0 && (recent.layers & mask) != 0 && Geometry.SphereTouchesBox(center, r, recent.min, recent.max))
        {
            start = r <= EntryGrid.Reach ? recent.grid.Find(center) : 0;
            if (start >= 0) count = OverlapTree(recent, start, center, r, results, mask, triggers, skipBodies, count, cap, stamp);
            if (count == cap) return count;
        }
        int mc = (PhysicsWorld.movingLayers & mask) != 0 ? PhysicsWorld.movingCount : 0;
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
