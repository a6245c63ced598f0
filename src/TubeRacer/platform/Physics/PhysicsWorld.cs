using System.Runtime.CompilerServices;

namespace TubeRacer.Platform.Physics;

/// <summary>The colliders taking part in queries. Colliders that stay put (track parts once the track
/// is assembled) live in a static tree; colliders that moved in the last few frames, and those with a
/// rigid body, sit in a short moving list tested one by one. A moved tree collider drops out of the
/// tree at once (its leaf is skipped) and joins the moving list; once colliders have been still for
/// <see cref="SettleFrames"/> frames the tree is rebuilt with them. Everything is brought up to date
/// lazily at the start of each query, so a query right after a move sees the new pose.</summary>
internal static class PhysicsWorld
{
    /// <summary>Frames without a move before a collider goes (back) into the static tree.</summary>
    public const int SettleFrames = 3;
    /// <summary>A moving list this long is folded into the tree at once (at most once a frame), so a
    /// track assembled in one frame does not leave thousands of colliders to test one by one.</summary>
    public const int LargeMovingList = 128;
    const int TreeLeafSize = 2;

    internal static readonly List<Collider> registered = new List<Collider>(256);
    internal static readonly List<Rigidbody> bodies = new List<Rigidbody>();
    static Collider[] moved = new Collider[64];
    static int movedCount;

    // the moving list, with bounds and layer bits side by side for a tight loop
    internal static Collider[] moving = new Collider[32];
    internal static Vector3[] movingMin = new Vector3[32], movingMax = new Vector3[32];
    internal static uint[] movingLayer = new uint[32];
    internal static int movingCount;

    // the static tree: leaves point into treeItems; treeLayers is the union of layer bits below each node
    internal static BvhNode[] treeNodes = new BvhNode[1];
    internal static uint[] treeLayers = new uint[1];
    internal static Collider[] treeItems = Array.Empty<Collider>();
    internal static int treeItemCount, treeNodeCount;
    static int[] treeOrder;
    static Vector3[] buildMin = Array.Empty<Vector3>(), buildMax = Array.Empty<Vector3>();
    static Collider[] buildList = Array.Empty<Collider>();
    static readonly BvhBuilder builder = new BvhBuilder();

    static int frame = int.MinValue;
    static int lastRebuildFrame = int.MinValue;
    static int seenLayerChanges = -1;
    static bool stageAdded;

    /// <summary>Test switch: queries test every registered collider and every triangle directly, the
    /// reference the trees are checked against.</summary>
    internal static bool bruteForce;

    /// <summary>Number of tree rebuilds so far (for benchmarks and tests of the settling rule).</summary>
    internal static int rebuildCount;

    static PhysicsWorld() { TubeRacer.Platform.Engine.Engine.WorldReset += Clear; }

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
        if (!stageAdded) { TubeRacer.Platform.Engine.Engine.AddStage(FrameStage.Physics, Rigidbody.StepAll); stageAdded = true; }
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
        for (int i = 0; i < movingCount; i++)
        {
            var c = moving[i];
            if (c.body is null && frame - c.lastMoveFrame >= SettleFrames) { Rebuild(false); break; }
        }
    }

    static void ProcessMoved()
    {
        for (int i = 0; i < movedCount; i++)
        {
            var c = moved[i];
            moved[i] = null;
            c.queuedMove = false;
            if (c.slot < 0) continue;
            c.RefreshPose();
            if (c.inTree) { c.inTree = false; AddMoving(c); }
            else if (c.dynamicIndex >= 0)
            {
                movingMin[c.dynamicIndex] = c.worldMin;
                movingMax[c.dynamicIndex] = c.worldMax;
            }
        }
        movedCount = 0;
    }

    static void RefreshLayers()
    {
        seenLayerChanges = GameObject.layerChanges;
        for (int i = 0; i < registered.Count; i++) registered[i].RefreshLayer();
        for (int i = 0; i < movingCount; i++) movingLayer[i] = moving[i].layerBit;
        RefitTreeLayers();
    }

    /// <summary>Puts every collider that has been still long enough (or, when forced, every collider
    /// without a rigid body) into a new static tree; the rest stay in the moving list.</summary>
    static void Rebuild(bool force)
    {
        lastRebuildFrame = frame;
        rebuildCount++;
        int n = 0;
        if (buildList.Length < registered.Count)
        {
            int cap = Math.Max(64, registered.Count * 2);
            buildList = new Collider[cap]; buildMin = new Vector3[cap]; buildMax = new Vector3[cap];
        }
        for (int i = 0; i < movingCount; i++) moving[i].dynamicIndex = -1;
        movingCount = 0;
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            bool still = c.body is null && (force || c.inTree || frame - c.lastMoveFrame >= SettleFrames);
            c.inTree = still;
            if (!still) { AddMoving(c); continue; }
            buildList[n] = c; buildMin[n] = c.worldMin; buildMax[n] = c.worldMax; n++;
        }
        treeNodeCount = builder.Build(buildMin, buildMax, n, TreeLeafSize, ref treeOrder, ref treeNodes);
        if (treeItems.Length < n) treeItems = new Collider[Math.Max(n, 64)];
        for (int i = 0; i < n; i++) treeItems[i] = buildList[treeOrder[i]];
        for (int i = n; i < treeItems.Length && treeItems[i] != null; i++) treeItems[i] = null;
        for (int i = 0; i < n; i++) buildList[i] = null;
        treeItemCount = n;
        if (treeLayers.Length < treeNodeCount) treeLayers = new uint[treeNodes.Length];
        RefitTreeLayers();
    }

    static void RefitTreeLayers()
    {
        for (int i = treeNodeCount - 1; i >= 0; i--)
        {
            ref BvhNode node = ref treeNodes[i];
            uint bits = 0;
            if (node.count > 0)
            {
                for (int k = node.start; k < node.start + node.count; k++)
                    if (treeItems[k].inTree) bits |= treeItems[k].layerBit;
            }
            else if (treeItemCount > 0) bits = treeLayers[node.start] | treeLayers[node.start + 1];
            treeLayers[i] = bits;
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
        c.dynamicIndex = i;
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
        Array.Clear(moving); movingCount = 0;
        Array.Clear(treeItems); treeItemCount = 0; treeNodeCount = 0;
        frame = int.MinValue; lastRebuildFrame = int.MinValue; seenLayerChanges = -1;
        stageAdded = false;
    }
}
