using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>The colliders taking part in queries. Colliders that stay put (track parts once the track
/// is assembled) live in a static tree; colliders that moved in the last few frames, and those with a
/// rigid body, sit in a short moving list tested one by one. A moved tree collider drops out of the
/// tree at once (its leaf is skipped) and joins the moving list. Colliders still for
/// <see cref="SettleFrames"/> frames are folded back, into the small <see cref="recent"/> tree beside the
/// big one, only once the moving list has grown past <see cref="FoldMovingList"/>: a few one-off moves
/// (an obstacle put back, a key turned to the track) stay in the short list instead of costing a fold
/// each. Everything is brought up to date lazily at the start of each query, so a query right after a
/// move sees the new pose.</summary>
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

    // per mesh packet lane, the triangle's unit normal and the mesh's own triangle index, so a hit costs
    // one read and never touches the collider's arrays
    internal struct PacketLane { public Vector3 normal; public int source; }

    /// <summary>The static tree of the whole track, built when a track is assembled (or when too much has
    /// settled since for the recent tree).</summary>
    internal static readonly StaticTree tree = new StaticTree();
    /// <summary>The colliders settled since the big tree was built, in a small tree of their own rebuilt at
    /// each fold: a race keeps folding one or two colliders (a moving obstacle that stops a moment) beside
    /// a hundred coins that turn every frame, and a whole build for each cost a frame 5-20 ms.</summary>
    internal static readonly StaticTree recent = new StaticTree();
    /// <summary>Most items the recent tree takes (a fold of that many costs well under a millisecond);
    /// past it, the big tree is built again over everything.</summary>
    internal const int RecentItems = 512;
    static Vector3[] buildMin = Array.Empty<Vector3>(), buildMax = Array.Empty<Vector3>();
    static Collider[] buildList = Array.Empty<Collider>();
    static int[] buildRoot = Array.Empty<int>();
    static readonly BvhBuilder builder = new BvhBuilder();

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
        c.liveTree = 0;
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
        c.liveTree = 0;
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
        // a list this long goes into the tree in this frame anyway (a track just assembled): one build, not two
        if (movingCount <= FoldMovingList || movingCount > LargeMovingList) return;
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
            if (c.inTree) { c.liveTree = 0; AddMoving(c); }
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
        tree.RefreshLayers();
        recent.RefreshLayers();
    }

    /// <summary>Puts every collider that has been still long enough (or, when forced, every collider
    /// without a rigid body) into a static tree; the rest stay in the moving list.</summary>
    static void Rebuild(bool force)
    {
        lastRebuildFrame = frame;
        rebuildCount++;
        if (FoldRecent(force)) return;
        int n = 0;
        int gen = ++treeGeneration;
        ResetMoving();
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (!Still(c, force)) { c.liveTree = 0; AddMoving(c); continue; }
            AddGathered(c, gen, ref n);
        }
        // a forced rebuild follows a whole track put in place: the only rebuild worth every core
        FillGathered(n, force);
        tree.Build(builder, buildList, buildRoot, buildMin, buildMax, n, TreeLeafSize, gen, force);
        Array.Clear(buildList, 0, n);
        recent.Clear(++treeGeneration);
        recent.Reserve(RecentItems);
    }

    static bool Still(Collider c, bool force) => c.body is null && (force || c.inTree || frame - c.lastMoveFrame >= SettleFrames);

    static int ItemCount(Collider c) => c.kind == ShapeKind.Mesh ? Unsafe.As<MeshCollider>(c).chunkRoots.Length : 1;

    // optimised at its first call (a level build): left to the tiers, its loops over every collider were
    // recompiled on this thread in the middle of the first race, 8-10 ms a time
    /// <summary>Keeps the big tree and builds the recent tree again from every still collider that has no
    /// live leaf in the big one (a pooled track built again in the same place takes its old leaves back,
    /// too). False, and nothing done, when those are too many or the big tree has too many dead leaves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool FoldRecent(bool force)
    {
        if (tree.itemCount == 0) return false;
        int kept = 0, others = 0;
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (!Still(c, force)) continue;
            if (HasLeaf(c, tree)) kept += ItemCount(c);
            else if ((others += ItemCount(c)) > RecentItems) return false;
        }
        // leaves of colliders gone since are skipped by every query: too many of them and the tree is stale
        if (kept * 16 < tree.itemCount * 15) return false;
        ResetMoving();
        int n = 0;
        int gen = ++treeGeneration;
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (!Still(c, force)) { c.liveTree = 0; AddMoving(c); continue; }
            // its old leaves are as it is now, and their layer bits are in every node above them
            if (HasLeaf(c, tree)) { c.liveTree = tree.generation; continue; }
            AddGathered(c, gen, ref n);
        }
        FillGathered(n, false);
        if (n > 0) recent.Build(builder, buildList, buildRoot, buildMin, buildMax, n, TreeLeafSize, gen, false);
        else recent.Clear(gen);
        Array.Clear(buildList, 0, n);
        return true;
    }

    static void ResetMoving()
    {
        for (int i = 0; i < movingCount; i++) moving[i].dynamicIndex = -1;
        movingCount = 0;
        movingLayers = 0;
    }

    // the colliders going into a tree being built, each with where its items start in the build list
    static Collider[] gathered = Array.Empty<Collider>();
    static int[] gatheredAt = Array.Empty<int>();
    static int gatheredCount, gatheredGen;
    const int ParallelGather = 1024, GatherBlock = 256;
    static readonly Action<int> gatherBlock = k => FillItems(k * GatherBlock, Math.Min(gatheredCount, (k + 1) * GatherBlock));

    /// <summary>Gives a collider going into the tree of generation gen its place in the build list (its items
    /// and its marks as built are filled in by <see cref="FillGathered"/>).</summary>
    static void AddGathered(Collider c, int gen, ref int n)
    {
        gatheredGen = gen;
        if (gatheredCount == gathered.Length)
        {
            int cap = Math.Max(256, gatheredCount * 2);
            Array.Resize(ref gathered, cap); Array.Resize(ref gatheredAt, cap);
        }
        gathered[gatheredCount] = c; gatheredAt[gatheredCount] = n; gatheredCount++;
        n += ItemCount(c);
    }

    /// <summary>Fills the build list's n items from the gathered colliders and marks them built (on every
    /// core when asked: each collider writes only itself and its own run, so the list is the same).</summary>
    static void FillGathered(int n, bool parallel)
    {
        if (buildList.Length < n)
        {
            // room for the recent tree's folds too, which must not allocate in a race
            int cap = Math.Max(RecentItems, Math.Max(n, buildList.Length * 2));
            buildList = new Collider[cap]; buildRoot = new int[cap]; buildMin = new Vector3[cap]; buildMax = new Vector3[cap];
        }
        if (parallel && gatheredCount >= ParallelGather) System.Threading.Tasks.Parallel.For(0, (gatheredCount + GatherBlock - 1) / GatherBlock, gatherBlock);
        else FillItems(0, gatheredCount);
        Array.Clear(gathered, 0, gatheredCount);
        gatheredCount = 0;
    }

    static void FillItems(int from, int to)
    {
        for (int j = from; j < to; j++)
        {
            var c = gathered[j];
            int at = gatheredAt[j], gen = gatheredGen;
            c.liveTree = gen; c.treeBuilt = gen; c.builtStamp = c.dataStamp; c.builtMin = c.worldMin; c.builtMax = c.worldMax;
            if (c.kind == ShapeKind.Mesh)
            {
                var mc = Unsafe.As<MeshCollider>(c);
                int[] roots = mc.chunkRoots;
                for (int k = 0; k < roots.Length; k++)
                {
                    ref BvhNode chunk = ref mc.nodes[roots[k]];
                    buildList[at + k] = c; buildRoot[at + k] = mc.ChunkPacket(k); buildMin[at + k] = chunk.min; buildMax[at + k] = chunk.max;
                }
            }
            else { buildList[at] = c; buildRoot[at] = -1; buildMin[at] = c.worldMin; buildMax[at] = c.worldMax; }
        }
    }

    // a shape's leaf is only its bounds; a mesh's leaves copy its triangles, which it numbers when recomputed
    static bool HasLeaf(Collider c, StaticTree t) => c.treeBuilt == t.generation && (c.kind == ShapeKind.Mesh
        ? c.builtStamp == c.dataStamp : c.builtMin == c.worldMin && c.builtMax == c.worldMax);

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
        foreach (var c in registered) { c.slot = -1; c.liveTree = 0; c.dynamicIndex = -1; c.queuedMove = false; }
        registered.Clear();
        bodies.Clear();
        for (int i = 0; i < movedCount; i++) { moved[i].queuedMove = false; moved[i] = null; }
        movedCount = 0;
        Array.Clear(moving); movingCount = 0; movingLayers = 0;
        tree.Clear(++treeGeneration);
        recent.Clear(++treeGeneration);
        frame = int.MinValue; lastRebuildFrame = int.MinValue; seenLayerChanges = -1;
        stageAdded = false;
    }
}
