using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>A static tree of still colliders: eight children a node (each with the union of the layer
/// bits below it), whose leaves point into the items: a shape, or one packet of up to eight triangles of
/// a mesh. Per item the queries find side by side its layer bit, for a mesh packet its first triangle
/// (-1 for other shapes), its eight triangles' lane vectors (nine per item) and its lanes' normals and
/// source triangles, copied in tree order. A collider is a live leaf of the tree while its
/// <see cref="Collider.liveTree"/> is the tree's <see cref="generation"/>; other leaves of it are skipped.</summary>
internal sealed class StaticTree
{
    public WideNode[] nodes = new WideNode[1];
    BvhNode[] binaryNodes = new BvhNode[1];
    public Collider[] items = Array.Empty<Collider>();
    public int[] roots = Array.Empty<int>();
    public uint[] itemLayer = Array.Empty<uint>();
    public int[] itemTriangle = Array.Empty<int>();
    public Vector256<float>[] packets = Array.Empty<Vector256<float>>();
    public PhysicsWorld.PacketLane[] lanes = Array.Empty<PhysicsWorld.PacketLane>();
    public int itemCount, nodeCount;
    /// <summary>Bounds of every item and the union of their layer bits: a query that misses either skips
    /// the tree (the recent one is mostly a few colliders somewhere along the track).</summary>
    public Vector3 min, max;
    public uint layers;
    /// <summary>Number of this tree's last build (unique among all trees built); 0 before the first.</summary>
    public int generation;
    int[] order;
    /// <summary>Start nodes in this tree for short queries.</summary>
    public readonly EntryGrid grid = new EntryGrid();

    // what the item copy reads, set for the length of a build
    Collider[] fromList;
    int[] fromRoot;
    int copyCount;
    readonly Action<int> copyBlock;
    const int ParallelCopy = 4096, CopyBlock = 1024;

    public StaticTree() { copyBlock = k => CopyItems(k * CopyBlock, Math.Min(copyCount, (k + 1) * CopyBlock)); }

    /// <summary>Makes room for trees of up to n items (and their start nodes), so that building one in
    /// the middle of a race allocates nothing.</summary>
    public void Reserve(int n)
    {
        int nodes2 = 2 * n;
        if (binaryNodes.Length < nodes2) binaryNodes = new BvhNode[nodes2];
        if (nodes.Length < nodes2) nodes = new WideNode[nodes2];
        if (order == null || order.Length < n) order = new int[n];
        GrowItems(n);
        grid.Reserve(n);
    }

    void GrowItems(int n)
    {
        if (items.Length >= n) return;
        int cap = Math.Max(n, 64);
        items = new Collider[cap]; roots = new int[cap]; itemLayer = new uint[cap]; itemTriangle = new int[cap];
        packets = new Vector256<float>[cap * 9];
        lanes = new PhysicsWorld.PacketLane[cap * Geometry.PacketLanes];
    }

    /// <summary>Builds over the first n entries of the build list (collider, packet root, bounds); the
    /// caller marks the colliders live. parallel lets the tree and the item copy use every core.</summary>
    public void Build(BvhBuilder builder, Collider[] list, int[] listRoot, Vector3[] min, Vector3[] max, int n, int leafSize, int generation, bool parallel)
    {
        this.generation = generation;
        builder.parallelFrom = parallel ? ParallelBuild : int.MaxValue;
        builder.Build(min, max, n, leafSize, ref order, ref binaryNodes);
        GrowItems(n);
        fromList = list; fromRoot = listRoot; copyCount = n;
        // items copy their data independently: a large tree does it on every core
        if (parallel && n >= ParallelCopy) System.Threading.Tasks.Parallel.For(0, (n + CopyBlock - 1) / CopyBlock, copyBlock);
        else CopyItems(0, n);
        fromList = null; fromRoot = null;
        // the items' layers are in place: the nodes take theirs as they are made
        nodeCount = n > 0 ? WideBuilder.Collapse(binaryNodes, ref nodes, itemLayer, out layers) : 0;
        this.min = binaryNodes[0].min; this.max = binaryNodes[0].max;
        for (int i = n; i < items.Length && items[i] != null; i++) items[i] = null;
        itemCount = n;
        grid.Build(nodes, nodeCount, n);
    }

    const int ParallelBuild = 8192;

    /// <summary>Fills items [from, to) from the build list in tree order: the collider, its layer,
    /// and for a mesh packet its lane vectors, normals and source triangles.</summary>
    void CopyItems(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            int b = order[i];
            var c = fromList[b];
            int root = fromRoot[b];
            items[i] = c; roots[i] = root; itemLayer[i] = c.layerBit;
            if (c.kind == ShapeKind.Mesh)
            {
                var mc = Unsafe.As<MeshCollider>(c);
                itemTriangle[i] = mc.PacketFirstTriangle(root);
                mc.CopyPacket(root, packets, i * 9);
                mc.CopyLanes(root, lanes, i * Geometry.PacketLanes);
            }
            else itemTriangle[i] = -1;
        }
    }

    /// <summary>Layer bits of every item again from its collider, and of every node from them.</summary>
    public void RefreshLayers()
    {
        for (int i = 0; i < itemCount; i++) itemLayer[i] = items[i].layerBit;
        RefitLayers();
    }

    /// <summary>Layer bits of every node from all its items, live or not: a collider that comes back to
    /// its old leaves (put back where it was) is then found without a refit.</summary>
    void RefitLayers()
    {
        // children after parents: back to front; the grid's start nodes point into the tree, so last
        for (int i = nodeCount - 1; i >= 0; i--) RefitLayers(ref nodes[i]);
        grid.StartNodes(out int from, out int to);
        for (int i = from; i < to; i++) RefitLayers(ref nodes[i]);
        layers = 0;
        if (nodeCount == 0) return;
        var l = nodes[0].layers;
        var h = l.GetLower() | l.GetUpper();
        layers = h.GetElement(0) | h.GetElement(1) | h.GetElement(2) | h.GetElement(3);
    }

    void RefitLayers(ref WideNode node)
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
                for (int k = first; k < end; k++) b |= itemLayer[k];
            }
            else
            {
                var l = nodes[link].layers;
                var h = l.GetLower() | l.GetUpper();
                b = h.GetElement(0) | h.GetElement(1) | h.GetElement(2) | h.GetElement(3);
            }
            Unsafe.Add(ref bits, s) = b;
        }
    }

    /// <summary>Drops every item: the tree is empty until its next build.</summary>
    public void Clear(int generation)
    {
        Array.Clear(items, 0, itemCount);
        itemCount = 0; nodeCount = 0; layers = 0;
        this.generation = generation;
        grid.Clear();
    }
}
