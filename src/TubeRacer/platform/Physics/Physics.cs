/*
 * Answers ray, segment and sphere queries against the colliders held by PhysicsWorld. The public
 * methods check their input and turn the layer mask and trigger setting into plain values, then
 * call Query. Each Query entry point first syncs the world, because the arrays it reads are only
 * current after that. Nearest and Overlap then search the static tree followed by the moving list,
 * or loop over all registered colliders when bruteForce is set; All uses that plain loop in either
 * case. Overlap queries share a stamp counter and write stamps onto colliders, so they must run
 * one at a time.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>Scene queries: rays, line tests and sphere overlaps against the enabled colliders of active
/// objects, filtered by a layer mask (one bit per object layer) and by trigger handling. Queries never
/// allocate and never throw: bad input (zero or non-finite direction, non-positive length, missing
/// buffer) simply finds nothing.</summary>
public static class Physics
{
    /// <summary>
    /// These are masks, not layer numbers: bit 2 stands for layer 2, and the default mask is every
    /// bit but that one.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool queriesHitTriggers = true;

    /// <summary>Acceleration applied to rigid bodies that use gravity.</summary>
    public static Vector3 gravity = new Vector3(0f, -9.81f, 0f);

    /// <summary>
    /// Does the same full nearest-hit search as the overload below and drops the result, so it is
    /// no cheaper.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit within maxDistance (a hit exactly at maxDistance counts). A ray that
    /// starts inside a box, sphere or capsule does not hit that collider; mesh triangles are hit from
    /// either side.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Cleared first so that a rejected ray still hands back an empty hit.
        hitInfo = default;
        if (!Query.PrepareRay(origin, direction, maxDistance, out var dir)) return false;
        // The direction is now of unit length, so maxDistance is in world units however long the
        // caller's vector was: direction (0, 0, 5) with a limit of 10 reaches 10 units, not 50.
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
        // The segment's length becomes the limit: from (0, 0, 0) to (3, 4, 0) it is 5, and a hit
        // exactly at the end counts. Equal end points give length 0, which PrepareRay rejects, so
        // nothing is found.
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
        // An empty buffer has to stop here. Overlap compares the count with the buffer length only
        // after storing a collider, so a length of 0 would lead to a write outside the array.
        if (results == null || results.Length == 0) return 0;
        if (!Query.ValidSphere(position, radius)) return 0;
        // Slots past the returned count keep whatever they held before, so callers must read only
        // that many.
        return Query.Overlap(position, radius, results, (uint)layerMask, Query.HitsTriggers(queryTriggerInteraction), false);
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Query.ValidSphere(position, radius)) return false;
        // Passing no buffer makes Overlap stop at the first collider that touches. By default this
        // leaves out layer 2, unlike OverlapSphereNonAlloc, whose default mask is AllLayers.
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
    /// <summary>
    /// Number of the latest overlap query. A collider carrying this number has already been
    /// reported by that query, so old marks lapse without a clearing pass.
    /// </summary>
    static int overlapStamp;


    /// <summary>
    /// Checks a ray and normalises its direction. An infinite maxDistance is allowed, but the
    /// origin must be finite. Every later step relies on the unit length, since distances along the
    /// ray are used directly as world distances.
    /// </summary>
    internal static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!(maxDistance > 0f)) return false; // also rejects NaN
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        // Written as a negated comparison so that NaN fails too. A finite but huge direction is
        // also rejected, because squaring it overflows: a component of 1e20 gives an infinite
        // length.
        if (!(len > 1e-20f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        return true;
    }

    /// <summary>
    /// A radius of 0 is valid and tests a single point. NaN fails the first comparison.
    /// </summary>
    internal static bool ValidSphere(Vector3 c, float r) =>
        r >= 0f && float.IsFinite(r) && float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z);

    /// <summary>
    /// The global switch matters only for UseGlobal; any value other than Collide or UseGlobal
    /// leaves triggers out.
    /// </summary>
    internal static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);

    /// <summary>
    /// The filter shared by all queries. A collider without a body passes any ignore value but is
    /// the only kind left when skipBodies is set. The cast to object makes the body test a plain
    /// reference comparison.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Accept(Collider c, uint mask, bool triggers, bool skipBodies, Rigidbody ignore) =>
        (c.layerBit & mask) != 0 && (triggers || !c.isTrigger) && (!skipBodies || c.body is null) && (ignore is null || c.body != (object)ignore);

    /// <summary>
    /// Tests one collider, chosen by its kind. Callers take true to mean that best, n and tri now
    /// describe a hit on this collider, and carry best on to the next one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RayShape(Collider c, Vector3 o, Vector3 d, Vector3 inv, ref float best, ref Vector3 n, ref int tri)
    {
        switch (c.kind)
        {
            // Unsafe.As does no type check, so kind must match the real class. Any kind without
            // its own case is treated as a capsule, so a new shape needs a case here and in
            // SphereShape.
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
        // Must come before any PhysicsWorld array is read, so that pending transform changes are
        // in the boxes tested below.
        PhysicsWorld.Sync();
        hit = default;
        // Starts at the limit and shrinks with each hit. It is carried from the tree into the
        // moving list, so after a tree hit at 4, moving boxes that begin beyond 4 are skipped.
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
            // RayTree reads node 0 without checking, so it must not be called for an empty tree.
            if (PhysicsWorld.treeItemCount > 0)
            {
                var t = RayTree(o, d, inv, mask, triggers, skipBodies, ignore, ref best, ref normal, ref tri);
                if (t is not null) found = t;
            }
            int mc = PhysicsWorld.movingCount;
            // One test on the combined layers can skip the whole list.
            if (mc > 0 && (PhysicsWorld.movingLayers & mask) != 0)
            {
                Collider[] mv = PhysicsWorld.moving;
                Vector3[] mn = PhysicsWorld.movingMin, mx = PhysicsWorld.movingMax;
                uint[] ml = PhysicsWorld.movingLayer;
                for (int i = 0; i < mc; i++)
                {
                    // Layer and box come from parallel arrays, so most misses are settled without
                    // touching the collider object.
                    if ((ml[i] & mask) == 0 || !Geometry.RayBounds(o, inv, mn[i], mx[i], best, out _)) continue;
                    var c = mv[i];
                    if (Accept(c, mask, triggers, skipBodies, ignore) && RayShape(c, o, d, inv, ref best, ref normal, ref tri)) found = c;
                }
            }
        }
        if (found is null) return false;
        // The direction has unit length, so best is both the distance and the factor that gives
        // the hit point.
        hit = new RaycastHit { point = o + d * best, normal = normal, distance = best, collider = found, triangleIndex = tri };
        return true;
    }

    /// <summary>Nearest hit in the static tree: eight child boxes per step, nearer children first, and a
    /// child is skipped once the best hit so far is nearer than its box.</summary>
    static Collider RayTree(Vector3 o, Vector3 d, Vector3 inv, uint mask, bool triggers, bool skipBodies, Rigidbody ignore,
        ref float best, ref Vector3 normal, ref int tri)
    {
        WideNode[] nodes = PhysicsWorld.treeNodes;
        Collider[] items = PhysicsWorld.treeItems;
        int[] roots = PhysicsWorld.treeRoots;
        Span<int> stackNode = stackalloc int[Bvh.StackSize];
        Span<float> stackT = stackalloc float[Bvh.StackSize];
        var ox = Vector256.Create(o.X); var oy = Vector256.Create(o.Y); var oz = Vector256.Create(o.Z);
        var ix = Vector256.Create(inv.X); var iy = Vector256.Create(inv.Y); var iz = Vector256.Create(inv.Z);
        var maskV = Vector256.Create(mask);
        var lanes = new RayLanes(o, d);
        uint[] itemLayer = PhysicsWorld.treeItemLayer;
        int[] itemTriangle = PhysicsWorld.treeItemTriangle;
        Vector128<float>[] packets = PhysicsWorld.treePackets;
        Collider found = null;
        // The winning packet triangle is only remembered here. Its normal and source index are
        // worked out once after the walk, not for each nearer hit; -1 means no packet hit stands.
        int hitItem = -1, hitLane = 0;
        int sp = 0;
        stackNode[0] = 0; stackT[0] = 0f; sp = 1;
        while (sp > 0)
        {
            sp--;
            // best may have shrunk since this entry was pushed. An entry at exactly best is still
            // visited.
            if (stackT[sp] > best) continue;
            int entry = stackNode[sp];
            if (entry < 0)
            {
                // a leaf slot: node index * 8 + slot, negated
                int slot = ~entry;
                // Undoes the leaf code: slot 5 of node 3 is 3 * 8 + 5 = 29, stored as ~29 = -30,
                // and 29 >> 3 gives 3 while 29 & 7 gives 5. The complement keeps slot 0 of node 0
                // (-1) apart from node 0 itself.
                ref WideNode leafNode = ref nodes[slot >> 3];
                int first = leafNode.child.GetElement(slot & 7), end = first + leafNode.count.GetElement(slot & 7);
                for (int k = first; k < end; k++)
                {
                    if ((itemLayer[k] & mask) == 0) continue;
                    // A value of 0 or more marks an item as a triangle packet; a negative one
                    // means the collider is tested as a whole shape.
                    int firstTri = itemTriangle[k];
                    if (firstTri >= 0)
                    {
                        // mesh packet: test first, look at the collider only for a nearer hit
                        if (!Geometry.RayPacket(ref packets[k * 9], lanes, best, out float t, out int lane)) continue;
                        var mc = items[k];
                        // Items whose collider has inTree unset are still in the arrays and have
                        // to be passed over.
                        if (!mc.inTree || !Accept(mc, mask, triggers, skipBodies, ignore)) continue;
                        best = t; found = mc; hitItem = k; hitLane = lane;
                        continue;
                    }
                    var c = items[k];
                    if (!c.inTree || !Accept(c, mask, triggers, skipBodies, ignore)) continue;
                    // The shape has written its own normal and tri, so an earlier packet hit must
                    // be cancelled or the code after the loop would overwrite them.
                    if (RayShape(c, o, d, inv, ref best, ref normal, ref tri)) { found = c; hitItem = -1; }
                }
                continue;
            }
            ref WideNode n = ref nodes[entry];
            // Slab test on eight boxes at once. Min and max sort the two crossings, as a negative
            // direction swaps them: from x = 10 heading -1, a box from 2 to 6 gives 8 and 4, so
            // entry is 4 and exit 8.
            var t1 = (n.minX - ox) * ix; var t2 = (n.maxX - ox) * ix;
            var tmin = Vector256.MinNative(t1, t2); var tmax = Vector256.MaxNative(t1, t2);
            t1 = (n.minY - oy) * iy; t2 = (n.maxY - oy) * iy;
            tmin = Vector256.MaxNative(tmin, Vector256.MinNative(t1, t2)); tmax = Vector256.MinNative(tmax, Vector256.MaxNative(t1, t2));
            t1 = (n.minZ - oz) * iz; t2 = (n.maxZ - oz) * iz;
            tmin = Vector256.MaxNative(tmin, Vector256.MinNative(t1, t2)); tmax = Vector256.MinNative(tmax, Vector256.MaxNative(t1, t2));
            // Clamping entry to 0 drops boxes behind the origin, whose exit is negative, and gives
            // boxes around the origin an entry of 0.
            tmin = Vector256.MaxNative(tmin, Vector256<float>.Zero);
            // Capping the exit at best drops boxes that start beyond the nearest hit so far.
            tmax = Vector256.MinNative(tmax, Vector256.Create(best));
            var hit = Vector256.LessThanOrEqual(tmin, tmax).AsInt32()
                & ~Vector256.Equals(n.layers & maskV, Vector256<uint>.Zero).AsInt32(); // empty children have no layers
            uint bits = hit.ExtractMostSignificantBits();
            if (bits == 0) continue;
            // push the hit children farthest first, so the nearest comes off the stack next
            // (lanes are read with constant indices: a variable lane index goes through memory)
            int baseSlot = ~(entry * WideNode.Width), start = sp;
            var tLow = tmin.GetLower(); var tHigh = tmin.GetUpper();
            var cLow = n.count.GetLower(); var cHigh = n.count.GetUpper();
            var kLow = n.child.GetLower(); var kHigh = n.child.GetUpper();
            if ((bits & 0x0F) != 0)
            {
                // A count above 0 marks a leaf, pushed as its slot code; otherwise child is a node
                // index and is pushed as it is.
                if ((bits & 1) != 0) Push(stackNode, stackT, ref sp, start, tLow.GetElement(0), cLow.GetElement(0) > 0 ? baseSlot : kLow.GetElement(0));
                if ((bits & 2) != 0) Push(stackNode, stackT, ref sp, start, tLow.GetElement(1), cLow.GetElement(1) > 0 ? baseSlot - 1 : kLow.GetElement(1));
                if ((bits & 4) != 0) Push(stackNode, stackT, ref sp, start, tLow.GetElement(2), cLow.GetElement(2) > 0 ? baseSlot - 2 : kLow.GetElement(2));
                if ((bits & 8) != 0) Push(stackNode, stackT, ref sp, start, tLow.GetElement(3), cLow.GetElement(3) > 0 ? baseSlot - 3 : kLow.GetElement(3));
            }
            if ((bits & 0xF0) != 0)
            {
                if ((bits & 16) != 0) Push(stackNode, stackT, ref sp, start, tHigh.GetElement(0), cHigh.GetElement(0) > 0 ? baseSlot - 4 : kHigh.GetElement(0));
                if ((bits & 32) != 0) Push(stackNode, stackT, ref sp, start, tHigh.GetElement(1), cHigh.GetElement(1) > 0 ? baseSlot - 5 : kHigh.GetElement(1));
                if ((bits & 64) != 0) Push(stackNode, stackT, ref sp, start, tHigh.GetElement(2), cHigh.GetElement(2) > 0 ? baseSlot - 6 : kHigh.GetElement(2));
                if ((bits & 128) != 0) Push(stackNode, stackT, ref sp, start, tHigh.GetElement(3), cHigh.GetElement(3) > 0 ? baseSlot - 7 : kHigh.GetElement(3));
            }
        }
        if (hitItem >= 0)
        {
            normal = Geometry.PacketNormal(ref packets[hitItem * 9], hitLane, d);
            // Each item has four source entries, one per lane, which turn the winning lane into
            // the triangle index reported to the caller.
            tri = PhysicsWorld.treeItemSource[hitItem * 4 + hitLane];
        }
        return found;
    }

    /// <summary>Inserts into the top of the stack, keeping entries from 'first' on sorted farthest first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Push(Span<int> nodes, Span<float> ts, ref int sp, int first, float t, int entry)
    {
        int j = sp++;
        // Smaller distances stay on top: with 9 and 4 already there, pushing 6 gives 9, 6, 4, and
        // 4 is popped first.
        while (j > first && ts[j - 1] < t) { ts[j] = ts[j - 1]; nodes[j] = nodes[j - 1]; j--; }
        ts[j] = t; nodes[j] = entry;
    }

    /// <summary>
    /// Walks the tree from node 0, so it needs a tree with items. Children are not sorted, because
    /// every touching collider counts. It returns as soon as cap colliders are found.
    /// </summary>
    static int OverlapTree(Vector3 center, float r, Collider[] results, uint mask, bool triggers, bool skipBodies, int cap, int stamp)
    {
        WideNode[] nodes = PhysicsWorld.treeNodes;
        Collider[] items = PhysicsWorld.treeItems;
        int[] roots = PhysicsWorld.treeRoots;
        Span<int> stack = stackalloc int[Bvh.StackSize];
        var cx = Vector256.Create(center.X); var cy = Vector256.Create(center.Y); var cz = Vector256.Create(center.Z);
        // Squared distances are compared with the squared radius, which avoids square roots.
        var rr = Vector256.Create(r * r);
        var maskV = Vector256.Create(mask);
        int count = 0, sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int entry = stack[--sp];
            if (entry < 0)
            {
                int slot = ~entry;
                ref WideNode leafNode = ref nodes[slot >> 3];
                int first = leafNode.child.GetElement(slot & 7), end = first + leafNode.count.GetElement(slot & 7);
                for (int k = first; k < end; k++)
                {
                    var c = items[k];
                    // a mesh has several chunks in the tree: report it once
                    if (!c.inTree || c.queryStamp == stamp || !Accept(c, mask, triggers, skipBodies, null)) continue;
                    // For a mesh only the chunk belonging to this item is searched; its other
                    // chunks are reached through their own items.
                    bool touches = c.kind == ShapeKind.Mesh
                        ? Unsafe.As<MeshCollider>(c).OverlapsSphere(center, r, Unsafe.As<MeshCollider>(c).chunkRoots[roots[k]])
                        : SphereShape(c, center, r);
                    if (!touches) continue;
                    // Stamped only on a touch. A chunk that misses must leave the mesh unmarked,
                    // or its other chunks would be skipped.
                    c.queryStamp = stamp;
                    if (results != null) results[count] = c;
                    if (++count == cap) return count;
                }
                continue;
            }
            ref WideNode n = ref nodes[entry];
            // Gap between centre and box on one axis, 0 when inside: for a box from 2 to 6, centre
            // 1 gives 1 and centre 4 gives 0.
            var dx = Vector256.MaxNative(Vector256.MaxNative(n.minX - cx, cx - n.maxX), Vector256<float>.Zero);
            var dy = Vector256.MaxNative(Vector256.MaxNative(n.minY - cy, cy - n.maxY), Vector256<float>.Zero);
            var dz = Vector256.MaxNative(Vector256.MaxNative(n.minZ - cz, cz - n.maxZ), Vector256<float>.Zero);
            var hit = Vector256.LessThanOrEqual(dx * dx + dy * dy + dz * dz, rr).AsInt32()
                & ~Vector256.Equals(n.layers & maskV, Vector256<uint>.Zero).AsInt32(); // empty children have no layers
            uint bits = hit.ExtractMostSignificantBits();
            while (bits != 0)
            {
                int i = System.Numerics.BitOperations.TrailingZeroCount(bits);
                // Clears the lowest set bit, so the loop runs once per hit child: 10100 yields
                // slot 2, then slot 4.
                bits &= bits - 1;
                stack[sp++] = n.count.GetElement(i) > 0 ? ~(entry * WideNode.Width + i) : n.child.GetElement(i);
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
            // Reset for each collider, unlike in Nearest, so that a near hit does not hide
            // colliders behind it.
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
        // Without a buffer the cap is 1, which turns the search into a yes or no test.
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
        if (PhysicsWorld.treeItemCount > 0)
        {
            count = OverlapTree(center, r, results, mask, triggers, skipBodies, cap, stamp);
            // With the buffer full, going on to the moving list would write past its end.
            if (count == cap) return count;
        }
        // Layers that no moving collider has make the count 0, which skips the loop.
        int mc = (PhysicsWorld.movingLayers & mask) != 0 ? PhysicsWorld.movingCount : 0;
        Collider[] mv = PhysicsWorld.moving;
        Vector3[] mn = PhysicsWorld.movingMin, mx = PhysicsWorld.movingMax;
        uint[] ml = PhysicsWorld.movingLayer;
        for (int i = 0; i < mc; i++)
        {
            // Stamps are not checked in this loop, so a collider must not be both live in the tree
            // and in the moving list, or it would be reported twice.
            if ((ml[i] & mask) == 0 || !Geometry.SphereTouchesBox(center, r, mn[i], mx[i])) continue;
            var c = mv[i];
            if (!Accept(c, mask, triggers, skipBodies, null) || !SphereShape(c, center, r)) continue;
            if (results != null) results[count] = c;
            if (++count == cap) return count;
        }
        return count;
    }
}
