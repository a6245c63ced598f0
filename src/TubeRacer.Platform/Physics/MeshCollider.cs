using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>World-space triangle: first corner and the two edges leaving it.</summary>
internal struct WorldTriangle
{
    public Vector3 v0, e1, e2;
}

/// <summary>The tree of a mesh's triangles in its own space, shared by every collider using that mesh
/// (segment prefabs are instanced many times). Rebuilt when the mesh's version changes.</summary>
internal sealed class MeshTopology
{
    const int LeafTriangles = Geometry.PacketLanes;
    static readonly ConditionalWeakTable<Mesh, MeshTopology> cache = new();
    [ThreadStatic] static BvhBuilder builder;

    public int version = int.MinValue;
    public int triangleCount;
    /// <summary>Vertex indices, three per triangle, in tree order.</summary>
    public int[] corners = Array.Empty<int>();
    /// <summary>The mesh's own index of each triangle in tree order.</summary>
    public int[] sourceTriangle = Array.Empty<int>();
    public BvhNode[] nodes = Array.Empty<BvhNode>();
    public int nodeCount;
    /// <summary>Subtrees of at most <see cref="ChunkTriangles"/> triangles covering the whole tree. The
    /// static tree holds these rather than whole meshes: a long or curved part has a loose box, its
    /// chunks have tight ones.</summary>
    public int[] chunkRoots = Array.Empty<int>();
    public const int ChunkTriangles = LeafTriangles;
    /// <summary>Leaves are numbered in depth-first order as packets of up to eight triangles, so each
    /// chunk's packets are consecutive: chunk c covers packets [chunkFirstPacket[c], chunkFirstPacket[c + 1]).</summary>
    public int[] chunkFirstPacket = Array.Empty<int>();
    public int[] packetOfNode = Array.Empty<int>();
    public int[] packetFirstTriangle = Array.Empty<int>();
    public int packetCount;

    void FindChunks()
    {
        chunkRoots = Array.Empty<int>();
        chunkFirstPacket = new int[1];
        packetOfNode = new int[nodeCount];
        packetFirstTriangle = Array.Empty<int>();
        packetCount = 0;
        if (triangleCount == 0) return;
        var below = new int[nodeCount];
        for (int i = nodeCount - 1; i >= 0; i--)
            below[i] = nodes[i].count > 0 ? nodes[i].count : below[nodes[i].start] + below[nodes[i].start + 1];
        var roots = new List<int>();
        var firsts = new List<int>();
        var leafFirst = new List<int>();
        var stack = new Stack<int>();
        var inner = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            if (nodes[i].count == 0 && below[i] > ChunkTriangles) { stack.Push(nodes[i].start + 1); stack.Push(nodes[i].start); continue; }
            roots.Add(i);
            firsts.Add(leafFirst.Count);
            inner.Push(i);
            while (inner.Count > 0)
            {
                int j = inner.Pop();
                packetOfNode[j] = -1;
                if (nodes[j].count > 0) { packetOfNode[j] = leafFirst.Count; leafFirst.Add(nodes[j].start); }
                else { inner.Push(nodes[j].start + 1); inner.Push(nodes[j].start); }
            }
        }
        // nodes above the chunks have no packet
        for (int i = 0; i < nodeCount; i++) if (nodes[i].count == 0) packetOfNode[i] = -1;
        firsts.Add(leafFirst.Count);
        chunkRoots = roots.ToArray();
        chunkFirstPacket = firsts.ToArray();
        packetFirstTriangle = leafFirst.ToArray();
        packetCount = leafFirst.Count;
    }

    public static MeshTopology For(Mesh mesh)
    {
        var topo = cache.GetValue(mesh, static _ => new MeshTopology());
        if (topo.version != mesh.version) topo.Rebuild(mesh);
        return topo;
    }

    void Rebuild(Mesh mesh)
    {
        version = mesh.version;
        Vector3[] v = mesh.vertices;
        int[] tris = mesh.triangles;
        int n = tris.Length / 3;
        var valid = new int[n];
        int count = 0, bad = 0;
        for (int i = 0; i < n; i++)
        {
            int a = tris[3 * i], b = tris[3 * i + 1], c = tris[3 * i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) { bad++; continue; }
            valid[count++] = i;
        }
        if (bad > 0) Log.Error("mesh '" + mesh.name + "': " + bad + " triangles index missing vertices; the collider ignores them");
        var mins = new Vector3[count];
        var maxs = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            int i = valid[k];
            Vector3 a = v[tris[3 * i]], b = v[tris[3 * i + 1]], c = v[tris[3 * i + 2]];
            mins[k] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[k] = Vector3.Max(a, Vector3.Max(b, c));
        }
        int[] order = null;
        BvhNode[] built = null;
        builder ??= new BvhBuilder();
        nodeCount = builder.Build(mins, maxs, count, LeafTriangles, ref order, ref built);
        nodes = built;
        triangleCount = count;
        corners = new int[count * 3];
        sourceTriangle = new int[count];
        for (int k = 0; k < count; k++)
        {
            int i = valid[order[k]];
            sourceTriangle[k] = i;
            corners[3 * k] = tris[3 * i]; corners[3 * k + 1] = tris[3 * i + 1]; corners[3 * k + 2] = tris[3 * i + 2];
        }
        FindChunks();
    }
}

/// <summary>A triangle surface given by a mesh in the object's space. Triangles are hit from both
/// sides (the game casts from inside the tube onto its parts and from above onto floors). Overlaps
/// test the surface, not an enclosed volume. The world-space triangles and their tree follow the
/// transform and are recomputed only when it moved or the mesh changed.</summary>
[SkipLocalsInit]
public sealed class MeshCollider : Collider
{
    Mesh _sharedMesh;
    internal MeshTopology topology;
    internal int meshVersion;
    internal WorldTriangle[] triangles = Array.Empty<WorldTriangle>();
    internal BvhNode[] nodes = Array.Empty<BvhNode>();
    internal int triangleCount;
    // the triangles' own bounds; worldMin/worldMax carry the query padding
    internal Vector3 exactMin, exactMax;
    // kept with the triangles it describes, so a rebuilt shared topology cannot mismatch them
    int[] sourceTriangle = Array.Empty<int>();
    internal int[] chunkRoots = Array.Empty<int>();
    int[] chunkFirstPacket = Array.Empty<int>(), packetOfNode = Array.Empty<int>(), packetFirstTriangle = Array.Empty<int>();
    // per packet of up to eight triangles, nine lane vectors: v0 x y z, e1 x y z, e2 x y z
    Vector256<float>[] packets = Array.Empty<Vector256<float>>();
    // per packet lane, the unit normal and the mesh's own triangle index, as the static tree keeps them
    // (made here, where every moved collider computes at once, rather than in the tree's copy)
    PhysicsWorld.PacketLane[] lanes = Array.Empty<PhysicsWorld.PacketLane>();
    Vector3[] worldVertices = Array.Empty<Vector3>();
    // what the world data was last computed from: a pooled segment put back where it was skips the work
    Mesh computedMesh;
    MeshTopology computedTopology;
    int computedVersion;
    Matrix4x4 computedMatrix;

    public MeshCollider() : base(ShapeKind.Mesh) { }

    public Mesh sharedMesh { get => _sharedMesh; set { _sharedMesh = value; ShapeChanged(); } }

    internal override void ResetCaches()
    {
        topology = null; triangles = Array.Empty<WorldTriangle>(); nodes = Array.Empty<BvhNode>();
        worldVertices = Array.Empty<Vector3>(); triangleCount = 0; chunkRoots = Array.Empty<int>();
        packets = Array.Empty<Vector256<float>>(); lanes = Array.Empty<PhysicsWorld.PacketLane>();
        computedMesh = null; computedTopology = null;
    }

    internal override void RefreshPose()
    {
        if (PrepareRefresh()) ComputeWorld();
    }

    /// <summary>The part of a refresh that reads the transform and the shared topology cache (main thread
    /// only). True when the world data must be recomputed by <see cref="ComputeWorld"/>.</summary>
    internal bool PrepareRefresh()
    {
        var t = transform;
        if (_sharedMesh == null)
        {
            topology = null; triangleCount = 0; chunkRoots = Array.Empty<int>();
            worldMin = worldMax = exactMin = exactMax = t.position;
            computedMesh = null; computedTopology = null;
            dataStamp++;
            return false;
        }
        topology = MeshTopology.For(_sharedMesh);
        meshVersion = _sharedMesh.version;
        Matrix4x4 m = t.localToWorldMatrix;
        // bit for bit the same inputs give the same triangles, bounds and packets
        if (ReferenceEquals(computedMesh, _sharedMesh) && ReferenceEquals(computedTopology, topology)
            && computedVersion == meshVersion && topology.version == meshVersion
            && System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in m))
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in computedMatrix))))
            return false;
        computedMesh = _sharedMesh; computedTopology = topology; computedVersion = meshVersion; computedMatrix = m;
        dataStamp++;
        return true;
    }

    /// <summary>World triangles, packets, tree boxes and bounds from the pose and topology that
    /// <see cref="PrepareRefresh"/> took. Touches only this collider's own arrays, so many colliders
    /// may compute at once on different threads, each giving the same figures as alone.</summary>
    internal void ComputeWorld()
    {
        Matrix4x4 m = computedMatrix;
        var topology = computedTopology;
        Vector3[] local = computedMesh.vertices;
        if (worldVertices.Length < local.Length) worldVertices = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) worldVertices[i] = Vector3.Transform(local[i], m);

        int n = topology.triangleCount;
        if (triangles.Length < n) triangles = new WorldTriangle[n];
        int[] corners = topology.corners;
        for (int k = 0; k < n; k++)
        {
            Vector3 a = worldVertices[corners[3 * k]];
            triangles[k] = new WorldTriangle { v0 = a, e1 = worldVertices[corners[3 * k + 1]] - a, e2 = worldVertices[corners[3 * k + 2]] - a };
        }
        triangleCount = n;
        sourceTriangle = topology.sourceTriangle;
        chunkRoots = topology.chunkRoots;
        chunkFirstPacket = topology.chunkFirstPacket;
        packetOfNode = topology.packetOfNode;
        packetFirstTriangle = topology.packetFirstTriangle;
        FillPackets(topology.nodes, topology.packetCount);

        // same tree shape as the mesh's, bounds refitted in world space (children after parents)
        exactMin = new Vector3(float.MaxValue); exactMax = new Vector3(float.MinValue);
        for (int k = 0; k < n; k++)
        {
            ref WorldTriangle w = ref triangles[k];
            Vector3 b = w.v0 + w.e1, c = w.v0 + w.e2;
            exactMin = Vector3.Min(exactMin, Vector3.Min(w.v0, Vector3.Min(b, c)));
            exactMax = Vector3.Max(exactMax, Vector3.Max(w.v0, Vector3.Max(b, c)));
        }

        int nodeCount = topology.nodeCount;
        if (nodes.Length < nodeCount) nodes = new BvhNode[nodeCount];
        BvhNode[] src = topology.nodes;
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            BvhNode node = src[i];
            Vector3 mn, mx;
            if (node.count > 0)
            {
                mn = new Vector3(float.MaxValue); mx = new Vector3(float.MinValue);
                for (int k = node.start; k < node.start + node.count; k++)
                {
                    ref WorldTriangle w = ref triangles[k];
                    Vector3 b = w.v0 + w.e1, c = w.v0 + w.e2;
                    mn = Vector3.Min(mn, Vector3.Min(w.v0, Vector3.Min(b, c)));
                    mx = Vector3.Max(mx, Vector3.Max(w.v0, Vector3.Max(b, c)));
                }
                // triangles overhang their edges a little (see Geometry.RayTriangle); so do their boxes
                Vector3 pad = new Vector3(Vector3.Distance(mn, mx) * 2e-4f + 1e-5f);
                mn -= pad; mx += pad;
            }
            else
            {
                mn = Vector3.Min(nodes[node.start].min, nodes[node.start + 1].min);
                mx = Vector3.Max(nodes[node.start].max, nodes[node.start + 1].max);
            }
            node.min = mn; node.max = mx;
            nodes[i] = node;
        }
        if (n == 0) { worldMin = worldMax = exactMin = exactMax = new Vector3(m.M41, m.M42, m.M43); }
        else { worldMin = nodes[0].min; worldMax = nodes[0].max; }
    }

    void FillPackets(BvhNode[] topoNodes, int count)
    {
        const int L = Geometry.PacketLanes;
        if (packets.Length < count * 9) packets = new Vector256<float>[count * 9];
        Span<float> lane = stackalloc float[9 * L];
        for (int i = 0; i < packetOfNode.Length; i++)
        {
            int p = packetOfNode[i];
            if (p < 0) continue;
            lane.Clear();
            int first = topoNodes[i].start, n = topoNodes[i].count;
            for (int k = 0; k < n; k++)
            {
                ref WorldTriangle w = ref triangles[first + k];
                lane[k] = w.v0.X; lane[L + k] = w.v0.Y; lane[2 * L + k] = w.v0.Z;
                lane[3 * L + k] = w.e1.X; lane[4 * L + k] = w.e1.Y; lane[5 * L + k] = w.e1.Z;
                lane[6 * L + k] = w.e2.X; lane[7 * L + k] = w.e2.Y; lane[8 * L + k] = w.e2.Z;
            }
            for (int j = 0; j < 9; j++) packets[p * 9 + j] = Vector256.Create<float>(lane.Slice(j * L, L));
        }
        if (lanes.Length < count * L) lanes = new PhysicsWorld.PacketLane[count * L];
        for (int p = 0; p < count; p++)
        {
            int firstTri = packetFirstTriangle[p];
            for (int k = 0; k < L; k++)
            {
                ref PhysicsWorld.PacketLane info = ref lanes[p * L + k];
                info.source = firstTri + k < triangleCount ? sourceTriangle[firstTri + k] : -1;
                info.normal = Geometry.PacketNormal(ref packets[p * 9], k);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool RayPacket(int p, Vector3 o, Vector3 d, ref float best, ref int hitTriangle)
    {
        if (!Geometry.RayPacket(ref packets[p * 9], o, d, best, out float t, out int lane)) return false;
        best = t;
        hitTriangle = packetFirstTriangle[p] + lane;
        return true;
    }

    /// <summary>Copies packet p (lane vectors) into a flat array, for the static tree's own copy.</summary>
    internal void CopyPacket(int p, Vector256<float>[] into, int at) => Array.Copy(packets, p * 9, into, at, 9);

    /// <summary>Copies the lane normals and source triangles of packet p, for the static tree's own copy.</summary>
    internal void CopyLanes(int p, PhysicsWorld.PacketLane[] into, int at) => Array.Copy(lanes, p * Geometry.PacketLanes, into, at, Geometry.PacketLanes);

    internal int PacketFirstTriangle(int p) => packetFirstTriangle[p];
    internal int SourceTriangle(int hit) => sourceTriangle[hit];
    internal int ChunkPacket(int chunk) => chunkFirstPacket[chunk];

    /// <summary>Normal (facing the ray) and mesh triangle index of a hit triangle in tree order.</summary>
    internal void SetHit(int hit, Vector3 d, ref Vector3 normal, ref int triangle)
    {
        ref WorldTriangle h = ref triangles[hit];
        Vector3 n = Mathf.Normalize(Vector3.Cross(h.e1, h.e2));
        normal = Vector3.Dot(n, d) > 0f ? -n : n;
        triangle = sourceTriangle[hit];
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 d, ref float best, ref Vector3 normal, ref int triangle) =>
        RaycastMesh(o, d, Geometry.SafeInverse(d), 0, ref best, ref normal, ref triangle);

    /// <summary>Nearest triangle along the ray through the subtree at root, nearer child first.</summary>
    internal bool RaycastMesh(Vector3 o, Vector3 d, Vector3 inv, int root, ref float best, ref Vector3 normal, ref int triangle)
    {
        if (triangleCount == 0) return false;
        Span<int> stack = stackalloc int[Bvh.StackSize];
        int sp = 0;
        int hitTri = -1;
        float bestT = best;
        BvhNode[] nodes = this.nodes;
        if (!Geometry.RayBounds(o, inv, nodes[root].min, nodes[root].max, bestT, out _)) return false;
        int current = root;
        while (true)
        {
            ref BvhNode node = ref nodes[current];
            if (node.count > 0) RayPacket(packetOfNode[current], o, d, ref bestT, ref hitTri);
            else
            {
                int l = node.start;
                bool hl = Geometry.RayBounds(o, inv, nodes[l].min, nodes[l].max, bestT, out float tl);
                bool hr = Geometry.RayBounds(o, inv, nodes[l + 1].min, nodes[l + 1].max, bestT, out float tr);
                if (hl && hr)
                {
                    if (tl <= tr) { current = l; stack[sp++] = l + 1; }
                    else { current = l + 1; stack[sp++] = l; }
                    continue;
                }
                if (hl) { current = l; continue; }
                if (hr) { current = l + 1; continue; }
            }
            if (sp == 0) break;
            current = stack[--sp];
        }
        if (hitTri < 0) return false;
        best = bestT;
        SetHit(hitTri, d, ref normal, ref triangle);
        return true;
    }

    internal override bool OverlapsSphere(Vector3 c, float r) => OverlapsSphere(c, r, 0);

    internal bool OverlapsSphere(Vector3 c, float r, int root)
    {
        if (triangleCount == 0) return false;
        float rr = r * r;
        Span<int> stack = stackalloc int[Bvh.StackSize];
        int sp = 0;
        stack[sp++] = root;
        BvhNode[] nodes = this.nodes;
        while (sp > 0)
        {
            ref BvhNode node = ref nodes[stack[--sp]];
            if (!Geometry.SphereTouchesBox(c, r, node.min, node.max)) continue;
            if (node.count == 0) { stack[sp++] = node.start; stack[sp++] = node.start + 1; continue; }
            for (int k = node.start; k < node.start + node.count; k++)
            {
                ref WorldTriangle w = ref triangles[k];
                if (Vector3.DistanceSquared(c, Geometry.ClosestOnTriangle(c, w.v0, w.e1, w.e2)) <= rr) return true;
            }
        }
        return false;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        if (triangleCount == 0) return worldMin;
        float bestSq = float.MaxValue;
        Vector3 best = p;
        Span<int> stack = stackalloc int[Bvh.StackSize];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref BvhNode node = ref nodes[stack[--sp]];
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, node.min, node.max)) > bestSq) continue;
            if (node.count == 0) { stack[sp++] = node.start; stack[sp++] = node.start + 1; continue; }
            for (int k = node.start; k < node.start + node.count; k++)
            {
                ref WorldTriangle w = ref triangles[k];
                Vector3 q = Geometry.ClosestOnTriangle(p, w.v0, w.e1, w.e2);
                float dsq = Vector3.DistanceSquared(p, q);
                if (dsq < bestSq) { bestSq = dsq; best = q; }
            }
        }
        return best;
    }

    /// <summary>Linear reference versions, used by the brute-force mode that checks the trees.</summary>
    internal bool RaycastLinear(Vector3 o, Vector3 d, ref float best, ref Vector3 normal, ref int triangle)
    {
        int hit = -1;
        for (int k = 0; k < triangleCount; k++)
        {
            ref WorldTriangle w = ref triangles[k];
            if (Geometry.RayTriangle(o, d, w.v0, w.e1, w.e2, best, out float t)) { best = t; hit = k; }
        }
        if (hit < 0) return false;
        ref WorldTriangle h = ref triangles[hit];
        Vector3 n = Mathf.Normalize(Vector3.Cross(h.e1, h.e2));
        normal = Vector3.Dot(n, d) > 0f ? -n : n;
        triangle = sourceTriangle[hit];
        return true;
    }

    internal bool OverlapsSphereLinear(Vector3 c, float r)
    {
        for (int k = 0; k < triangleCount; k++)
        {
            ref WorldTriangle w = ref triangles[k];
            if (Vector3.DistanceSquared(c, Geometry.ClosestOnTriangle(c, w.v0, w.e1, w.e2)) <= r * r) return true;
        }
        return false;
    }
}
