using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>The colliders taking part in queries. Colliders that stay put (track parts once the track
/// is assembled) live in a static tree; colliders that moved in the last few frames, and those with a
/// rigid body, sit in a short moving list tested one by one. A moved tree collider drops out of the
/// tree at once (its leaf is skipped) and joins the moving list. Colliders still for
/// <see cref="SettleFrames"/> frames are folded back into a rebuilt tree only once the moving list has
/// grown past <see cref="FoldMovingList"/>: a few one-off moves (an obstacle put back, a key turned to the
/// track) stay in the short list instead of costing a rebuild each. Everything is brought up to date
/// lazily at the start of each query, so a query right after a move sees the new pose.</summary>
internal static class PhysicsWorld
{
    /// <summary>Frames without a move before a collider goes (back) into the static tree.</summary>
    public const int SettleFrames = 3;
    /// <summary>A moving list this long is folded into the tree at once (at most once a frame), so a
    /// track assembled in one frame does not leave thousands of colliders to test one by one.</summary>
    public const int LargeMovingList = 128;
    /// <summary>Settled colliders wait in the moving list until it is longer than this.</summary>
    public const int FoldMovingList = 32;
    // one mesh packet (up to eight triangles) a leaf: measured fastest for the short sensing rays
    // (at most WideNode.MaxLeafItems)
    const int TreeLeafSize = 1;

    internal static readonly List<Collider> registered = new List<Collider>(256);
    internal static readonly List<Rigidbody> bodies = new List<Rigidbody>();
    static Collider[] moved = new Collider[64];
    static int movedCount;

    // the moving list, with bounds and layer bits side by side for a tight loop
    internal static Collider[] moving = new Collider[32];
    internal static Vector3[] movingMin = new Vector3[32], movingMax = new Vector3[32];
    internal static uint[] movingLayer = new uint[32];
    internal static int movingCount;
    /// <summary>Union of the moving list's layer bits: a query whose mask misses it skips the list.</summary>
    internal static uint movingLayers;

    // the static tree, eight children a node (each with the union of the layer bits below it); its leaves
    // point into treeItems: a shape, or one packet of up to eight triangles of a mesh (its number in treeRoots)
    internal static WideNode[] treeNodes = new WideNode[1];
    static BvhNode[] binaryNodes = new BvhNode[1];
    internal static Collider[] treeItems = Array.Empty<Collider>();
    internal static int[] treeRoots = Array.Empty<int>();
    // per item, side by side for the query loop: layer bit, and for a mesh packet its first triangle
    // (-1 for other shapes) and its eight triangles' lane vectors (nine per item) copied in tree order
    internal static uint[] treeItemLayer = Array.Empty<uint>();
    internal static int[] treeItemTriangle = Array.Empty<int>();
    internal static Vector256<float>[] treePackets = Array.Empty<Vector256<float>>();
    // per mesh packet lane, the triangle's unit normal and the mesh's own triangle index, so a hit costs
    // one read and never touches the collider's arrays
    internal struct PacketLane { public Vector3 normal; public int source; }
    internal static PacketLane[] treeLanes = Array.Empty<PacketLane>();
    internal static int treeItemCount, treeNodeCount;
    static int[] treeOrder;
    static Vector3[] buildMin = Array.Empty<Vector3>(), buildMax = Array.Empty<Vector3>();
    static Collider[] buildList = Array.Empty<Collider>();
    static int[] buildRoot = Array.Empty<int>();
    static readonly BvhBuilder builder = new BvhBuilder();
    /// <summary>Start nodes in the static tree for short queries.</summary>
    internal static readonly EntryGrid entryGrid = new EntryGrid();

    // numbers the static trees built; 0 means none
    static int treeGeneration;
    static int frame = int.MinValue;
    static int lastRebuildFrame = int.MinValue;
    static int seenLayerChanges = -1;
    static bool stageAdded;

    /// <summary>Test switch: queries test every registered collider and every triangle directly, the
    /// reference the trees are checked against.</summary>
    internal static bool bruteForce;

    /// <summary>Number of tree rebuilds so far (for benchmarks and tests of the settling rule).</summary>
    internal static int rebuildCount;

    static PhysicsWorld() { Engine.WorldReset += Clear; }

    internal static void Register(Collider c)
    {
        c.slot = registered.Count;
        registered.Add(c);
        c.RefreshLayer();
        c.inTree = false;
        c.lastMoveFrame = Time.frameCount;
        AddMoving(c);
        c.MarkMoved();
    }

    internal static void Unregister(Collider c)
    {
        int s = c.slot;
        if (s < 0) return;
        int last = registered.Count - 1;
        if (s != last) { var other = registered[last]; registered[s] = other; other.slot = s; }
        registered.RemoveAt(last);
        c.slot = -1;
        c.inTree = false;
        if (c.dynamicIndex >= 0) RemoveMoving(c);
    }

    internal static void NoteMoved(Collider c)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = c;
    }

    internal static void AddBody(Rigidbody b)
    {
        bodies.Add(b);
        if (!stageAdded) { Engine.AddStage(FrameStage.Physics, Rigidbody.StepAll); stageAdded = true; }
    }

    internal static void RemoveBody(Rigidbody b) => bodies.Remove(b);

    /// <summary>Brings every collider up to date; called at the start of each query.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Sync()
    {
        if (Time.frameCount != frame || movedCount > 0 || GameObject.layerChanges != seenLayerChanges) SyncSlow();
    }

    static void SyncSlow()
    {
        if (Time.frameCount != frame) NewFrame();
        if (movedCount > 0) ProcessMoved();
        if (GameObject.layerChanges != seenLayerChanges) RefreshLayers();
        if (movingCount > LargeMovingList && lastRebuildFrame != frame) Rebuild(true);
    }

    static void NewFrame()
    {
        frame = Time.frameCount;
        // meshes edited in place are picked up once a frame
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (c.kind == ShapeKind.Mesh && !c.queuedMove)
            {
                var mc = Unsafe.As<MeshCollider>(c);
                var mesh = mc.sharedMesh;
                if (mesh != null && mesh.version != mc.meshVersion) mc.MarkMoved();
            }
        }
        if (movedCount > 0) ProcessMoved();
        if (movingCount <= FoldMovingList) return;
        for (int i = 0; i < movingCount; i++)
        {
            var c = moving[i];
            if (c.body is null && frame - c.lastMoveFrame >= SettleFrames) { Rebuild(false); break; }
        }
    }

    static void ProcessMoved()
    {
        if (movedCount >= ParallelRefresh) RefreshMeshesAtOnce();
        for (int i = 0; i < movedCount; i++)
        {
            var c = moved[i];
            moved[i] = null;
            c.queuedMove = false;
            if (c.slot < 0) continue;
            if (!c.refreshed) c.RefreshPose();
            c.refreshed = false;
            if (c.inTree) { c.inTree = false; AddMoving(c); }
            else if (c.dynamicIndex >= 0)
            {
                movingMin[c.dynamicIndex] = c.worldMin;
                movingMax[c.dynamicIndex] = c.worldMax;
            }
        }
        movedCount = 0;
    }

    /// <summary>Moved mesh colliders at least this many (a track assembled or a level built in new places)
    /// compute their world triangles on every core. Far above what moves in a race frame, whose work
    /// stays on this thread and allocates nothing.</summary>
    const int ParallelRefresh = 512;
    static MeshCollider[] computeList = Array.Empty<MeshCollider>();
    static readonly Action<int> computeOne = i => computeList[i].ComputeWorld();

    static void RefreshMeshesAtOnce()
    {
        if (computeList.Length < movedCount) computeList = new MeshCollider[movedCount];
        int n = 0;
        for (int i = 0; i < movedCount; i++)
        {
            var c = moved[i];
            if (c.slot < 0 || c.kind != ShapeKind.Mesh) continue;
            var mc = Unsafe.As<MeshCollider>(c);
            // the transform and the topology cache are read here, on this thread
            if (mc.PrepareRefresh()) computeList[n++] = mc;
            mc.refreshed = true;
        }
        if (n >= ParallelRefresh) System.Threading.Tasks.Parallel.For(0, n, computeOne);
        else for (int i = 0; i < n; i++) computeList[i].ComputeWorld();
        Array.Clear(computeList, 0, n);
    }

    static void RefreshLayers()
    {
        seenLayerChanges = GameObject.layerChanges;
        for (int i = 0; i < registered.Count; i++) registered[i].RefreshLayer();
        for (int i = 0; i < movingCount; i++) movingLayer[i] = moving[i].layerBit;
        RefreshMovingLayers();
        for (int i = 0; i < treeItemCount; i++) treeItemLayer[i] = treeItems[i].layerBit;
        RefitTreeLayers();
    }

    /// <summary>Puts every collider that has been still long enough (or, when forced, every collider
    /// without a rigid body) into a new static tree; the rest stay in the moving list.</summary>
    static void Rebuild(bool force)
    {
        lastRebuildFrame = frame;
        rebuildCount++;
        if (force && KeepTree()) return;
        int n = 0;
        for (int i = 0; i < movingCount; i++) moving[i].dynamicIndex = -1;
        movingCount = 0;
        movingLayers = 0;
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            bool still = c.body is null && (force || c.inTree || frame - c.lastMoveFrame >= SettleFrames);
            c.inTree = still;
            if (!still) { AddMoving(c); continue; }
            if (c.kind == ShapeKind.Mesh)
            {
                var mc = Unsafe.As<MeshCollider>(c);
                int[] roots = mc.chunkRoots;
                for (int k = 0; k < roots.Length; k++) AddBuildItem(ref n, c, mc.ChunkPacket(k), mc.nodes[roots[k]].min, mc.nodes[roots[k]].max);
            }
            else AddBuildItem(ref n, c, -1, c.worldMin, c.worldMax);
        }
        treeGeneration++;
        for (int i = 0; i < n; i++) { var c = buildList[i]; c.treeBuilt = treeGeneration; c.builtStamp = c.dataStamp; c.builtMin = c.worldMin; c.builtMax = c.worldMax; }
        // a forced rebuild follows a whole track put in place: the only rebuild worth every core
        builder.parallelFrom = force ? ParallelBuild : int.MaxValue;
        builder.Build(buildMin, buildMax, n, TreeLeafSize, ref treeOrder, ref binaryNodes);
        treeNodeCount = n > 0 ? WideBuilder.Collapse(binaryNodes, ref treeNodes) : 0;
        if (treeItems.Length < n)
        {
            int cap = Math.Max(n, 64);
            treeItems = new Collider[cap]; treeRoots = new int[cap]; treeItemLayer = new uint[cap]; treeItemTriangle = new int[cap];
            treePackets = new Vector256<float>[cap * 9];
            treeLanes = new PacketLane[cap * Geometry.PacketLanes];
        }
        // items copy their data independently: a large tree does it on every core
        treeCopyCount = n;
        if (force && n >= ParallelCopy) System.Threading.Tasks.Parallel.For(0, (n + CopyBlock - 1) / CopyBlock, copyBlock);
        else CopyItems(0, n);
        for (int i = n; i < treeItems.Length && treeItems[i] != null; i++) treeItems[i] = null;
        for (int i = 0; i < n; i++) buildList[i] = null;
        treeItemCount = n;
        entryGrid.Build(treeNodes, treeNodeCount, n);
        RefitTreeLayers(true);
    }

    const int ParallelBuild = 8192, ParallelCopy = 4096, CopyBlock = 1024;
    static readonly Action<int> copyBlock = k => CopyItems(k * CopyBlock, Math.Min(treeCopyCount, (k + 1) * CopyBlock));
    static int treeCopyCount;

    /// <summary>Fills tree items [from, to) from the build list in tree order: the collider, its layer,
    /// and for a mesh packet its lane vectors, normals and source triangles.</summary>
    static void CopyItems(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            int b = treeOrder[i];
            var c = buildList[b];
            treeItems[i] = c; treeRoots[i] = buildRoot[b]; treeItemLayer[i] = c.layerBit;
            if (c.kind == ShapeKind.Mesh)
            {
                var mc = Unsafe.As<MeshCollider>(c);
                int firstTri = mc.PacketFirstTriangle(buildRoot[b]);
                treeItemTriangle[i] = firstTri;
                mc.CopyPacket(buildRoot[b], treePackets, i * 9);
                mc.CopyLanes(buildRoot[b], treeLanes, i * Geometry.PacketLanes);
            }
            else treeItemTriangle[i] = -1;
        }
    }

    /// <summary>The current tree still has a leaf, as it is now, for nearly every collider that would go
    /// into a new one (a pooled track built again in the same place): those take their old leaves back,
    /// the few others wait in the moving list, and nothing is built. False when a new tree is worth it.</summary>
    static bool KeepTree()
    {
        if (treeGeneration == 0 || treeItemCount == 0) return false;
        int kept = 0, others = 0;
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (c.body is not null) continue;
            if (HasLeaf(c)) kept += c.kind == ShapeKind.Mesh ? Unsafe.As<MeshCollider>(c).chunkRoots.Length : 1;
            else if (++others > FoldMovingList) return false;
        }
        // leaves of colliders gone since are skipped by every query: too many of them and the tree is stale
        if (kept * 16 < treeItemCount * 15) return false;
        for (int i = 0; i < movingCount; i++) moving[i].dynamicIndex = -1;
        movingCount = 0;
        movingLayers = 0;
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            c.inTree = c.body is null && HasLeaf(c);
            if (!c.inTree) AddMoving(c);
        }
        for (int i = 0; i < treeItemCount; i++) treeItemLayer[i] = treeItems[i].layerBit;
        RefitTreeLayers();
        return true;
    }

    // a shape's leaf is only its bounds; a mesh's leaves copy its triangles, which it numbers when recomputed
    static bool HasLeaf(Collider c) => c.treeBuilt == treeGeneration && (c.kind == ShapeKind.Mesh
        ? c.builtStamp == c.dataStamp : c.builtMin == c.worldMin && c.builtMax == c.worldMax);

    static void AddBuildItem(ref int n, Collider c, int root, Vector3 min, Vector3 max)
    {
        if (n == buildList.Length)
        {
            int cap = Math.Max(256, n * 2);
            Array.Resize(ref buildList, cap); Array.Resize(ref buildRoot, cap);
            Array.Resize(ref buildMin, cap); Array.Resize(ref buildMax, cap);
        }
        buildList[n] = c; buildRoot[n] = root; buildMin[n] = min; buildMax[n] = max;
        n++;
    }

    static void RefitTreeLayers(bool allInTree = false)
    {
        // children after parents: back to front; the grid's start nodes point into the tree, so last
        for (int i = treeNodeCount - 1; i >= 0; i--) RefitLayers(ref treeNodes[i], allInTree);
        entryGrid.StartNodes(out int from, out int to);
        for (int i = from; i < to; i++) RefitLayers(ref treeNodes[i], allInTree);
    }

    /// <summary>Layer bits of each child of a node: its items' (those still in the tree; all of them
    /// right after a build, which saves a look at every collider) or its node's.</summary>
    static void RefitLayers(ref WideNode node, bool allInTree)
    {
        ref int links = ref Unsafe.As<Vector256<int>, int>(ref node.child);
        ref uint bits = ref Unsafe.As<Vector256<uint>, uint>(ref node.layers);
        for (int s = 0; s < WideNode.Width; s++)
        {
            int link = Unsafe.Add(ref links, s);
            uint b = 0;
            if (link == WideNode.Empty) { }
            else if (link < 0)
            {
                int first = WideNode.LeafFirst(link), end = first + WideNode.LeafCount(link);
                for (int k = first; k < end; k++)
                    if (allInTree || treeItems[k].inTree) b |= treeItemLayer[k];
            }
            else
            {
                var l = treeNodes[link].layers;
                var h = l.GetLower() | l.GetUpper();
                b = h.GetElement(0) | h.GetElement(1) | h.GetElement(2) | h.GetElement(3);
            }
            Unsafe.Add(ref bits, s) = b;
        }
    }

    static void AddMoving(Collider c)
    {
        if (c.dynamicIndex >= 0) return;
        if (movingCount == moving.Length)
        {
            int cap = moving.Length * 2;
            Array.Resize(ref moving, cap); Array.Resize(ref movingMin, cap);
            Array.Resize(ref movingMax, cap); Array.Resize(ref movingLayer, cap);
        }
        int i = movingCount++;
        moving[i] = c; movingMin[i] = c.worldMin; movingMax[i] = c.worldMax; movingLayer[i] = c.layerBit;
        movingLayers |= c.layerBit;
        c.dynamicIndex = i;
    }

    static void RefreshMovingLayers()
    {
        uint u = 0;
        for (int i = 0; i < movingCount; i++) u |= movingLayer[i];
        movingLayers = u;
    }

    static void RemoveMoving(Collider c)
    {
        int i = c.dynamicIndex, last = movingCount - 1;
        if (i != last)
        {
            var o = moving[last];
            moving[i] = o; movingMin[i] = movingMin[last]; movingMax[i] = movingMax[last]; movingLayer[i] = movingLayer[last];
            o.dynamicIndex = i;
        }
        moving[last] = null;
        movingCount--;
        c.dynamicIndex = -1;
        RefreshMovingLayers();
    }

    /// <summary>Builds the static tree now from every collider without a rigid body (benchmarks and
    /// tests that do not step frames).</summary>
    internal static void RebuildNow()
    {
        Sync();
        if (movedCount > 0) ProcessMoved();
        Rebuild(true);
    }

    static void Clear()
    {
        foreach (var c in registered) { c.slot = -1; c.inTree = false; c.dynamicIndex = -1; c.queuedMove = false; }
        registered.Clear();
        bodies.Clear();
        for (int i = 0; i < movedCount; i++) { moved[i].queuedMove = false; moved[i] = null; }
        movedCount = 0;
        Array.Clear(moving); movingCount = 0; movingLayers = 0;
        Array.Clear(treeItems); treeItemCount = 0; treeNodeCount = 0; treeGeneration++;
        entryGrid.Clear();
        frame = int.MinValue; lastRebuildFrame = int.MinValue; seenLayerChanges = -1;
        stageAdded = false;
    }
}
