using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>Node of a flattened bounding volume tree. A leaf (count &gt; 0) holds the items
/// [start, start + count) of its item order; an inner node's children are nodes start and start + 1.
/// Children always come after their parent, so a back-to-front pass refits the whole tree.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BvhNode
{
    public Vector3 min;
    public int start;
    public Vector3 max;
    public int count;
}

internal static class Bvh
{
    /// <summary>Traversal stack depth; the builder keeps trees shallower than this.</summary>
    public const int StackSize = 256;
    public const int MaxSahDepth = 40;
}

/// <summary>Builds trees over item bounds with a binned surface-area split. Items are kept as records
/// that the partition swaps, so every pass walks memory in order. A large build splits its top on this
/// thread and hands the subtrees below to every core: each subtree owns its run of items and a run of
/// nodes set aside for it, so the tree is the same as one thread would build.</summary>
internal sealed class BvhBuilder
{
    const int Bins = 12;
    /// <summary>Items at least this many are built on several threads.</summary>
    public int parallelFrom = 8192;
    /// <summary>Subtrees handed out are about this share of all items.</summary>
    const int Pieces = 32;

    struct Item
    {
        public Vector3 min, max, centroid;
        public int id;
        // the bin of its centroid in the split being made
        public int bin;
    }

    struct Bounds
    {
        public Vector3 bMin, bMax, cMin, cMax;
        public static Bounds Empty => new Bounds
        {
            bMin = new Vector3(float.MaxValue), bMax = new Vector3(float.MinValue),
            cMin = new Vector3(float.MaxValue), cMax = new Vector3(float.MinValue),
        };

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Add(in Item e)
        {
            bMin = Vector3.Min(bMin, e.min); bMax = Vector3.Max(bMax, e.max);
            cMin = Vector3.Min(cMin, e.centroid); cMax = Vector3.Max(cMax, e.centroid);
        }
    }

    /// <summary>One thread's splitting state: its bins and where its next nodes go.</summary>
    sealed class Splitter
    {
        readonly Vector3[] binMin = new Vector3[Bins], binMax = new Vector3[Bins];
        readonly int[] binCount = new int[Bins];
        readonly float[] rightArea = new float[Bins];
        public Item[] items;
        public BvhNode[] nodes;
        public int next, leafSize;
        /// <summary>When above 0, subtrees of at most this many items are not split here but listed in pending.</summary>
        public int deferBelow;
        public List<(int node, int start, int end, int depth, int nodesAt)> pending;

        public void Split(int nodeIndex, int start, int end, int depth)
        {
            Item[] it = items;
            Vector3 bMin = new Vector3(float.MaxValue), bMax = new Vector3(float.MinValue);
            Vector3 cMin = bMin, cMax = bMax;
            for (int i = start; i < end; i++)
            {
                ref Item e = ref it[i];
                bMin = Vector3.Min(bMin, e.min); bMax = Vector3.Max(bMax, e.max);
                cMin = Vector3.Min(cMin, e.centroid); cMax = Vector3.Max(cMax, e.centroid);
            }
            Split(nodeIndex, start, end, depth, new Bounds { bMin = bMin, bMax = bMax, cMin = cMin, cMax = cMax });
        }

        /// <summary>Splits items [start, end) whose box and centroid bounds are known (the parent's
        /// partition gathers them for both sides, so no node needs a pass of its own for them).</summary>
        void Split(int nodeIndex, int start, int end, int depth, in Bounds bounds)
        {
            Item[] it = items;
            int count = end - start;
            ref BvhNode node = ref nodes[nodeIndex];
            node.min = bounds.bMin; node.max = bounds.bMax;
            if (count <= leafSize) { node.start = start; node.count = count; return; }

            Vector3 cMin = bounds.cMin, ext = bounds.cMax - cMin;
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            float lo = Axis(cMin, axis), span = Axis(ext, axis);
            int mid = -1;
            Bounds left = Bounds.Empty, right = Bounds.Empty;
            if (span > 1e-12f && depth < Bvh.MaxSahDepth)
            {
                float scale = Bins / span;
                for (int b = 0; b < Bins; b++) { binCount[b] = 0; binMin[b] = new Vector3(float.MaxValue); binMax[b] = new Vector3(float.MinValue); }
                for (int i = start; i < end; i++)
                {
                    ref Item e = ref it[i];
                    int b = Math.Min(Bins - 1, (int)((Axis(e.centroid, axis) - lo) * scale));
                    e.bin = b;
                    binCount[b]++;
                    binMin[b] = Vector3.Min(binMin[b], e.min); binMax[b] = Vector3.Max(binMax[b], e.max);
                }
                Vector3 accMin = new Vector3(float.MaxValue), accMax = new Vector3(float.MinValue);
                for (int b = Bins - 1; b > 0; b--)
                {
                    if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
                    rightArea[b - 1] = Area(accMin, accMax);
                }
                int bestSplit = -1, leftCount = 0;
                float bestCost = float.MaxValue;
                accMin = new Vector3(float.MaxValue); accMax = new Vector3(float.MinValue);
                for (int b = 0; b < Bins - 1; b++)
                {
                    leftCount += binCount[b];
                    if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
                    int rightCount = count - leftCount;
                    if (leftCount == 0 || rightCount == 0) continue;
                    float cost = Area(accMin, accMax) * leftCount + rightArea[b] * rightCount;
                    if (cost < bestCost) { bestCost = cost; bestSplit = b; }
                }
                if (bestSplit >= 0)
                {
                    // the same partition as always; each side's bounds are gathered on the way
                    int i = start, j = end - 1;
                    while (i <= j)
                    {
                        ref Item e = ref it[i];
                        if (e.bin <= bestSplit) { left.Add(e); i++; }
                        else { right.Add(e); (it[i], it[j]) = (it[j], it[i]); j--; }
                    }
                    mid = i;
                    if (mid == start || mid == end) mid = -1;
                }
            }
            if (mid < 0)
            {
                // coincident centroids, too deep, or no useful split: halve
                mid = start + count / 2;
                left = Bounds.Empty; right = Bounds.Empty;
                for (int i = start; i < mid; i++) left.Add(it[i]);
                for (int i = mid; i < end; i++) right.Add(it[i]);
            }
            int first = next;
            next += 2;
            node.start = first; node.count = 0;
            Child(first, start, mid, depth + 1, left);
            Child(first + 1, mid, end, depth + 1, right);
        }

        void Child(int nodeIndex, int start, int end, int depth, in Bounds bounds)
        {
            int count = end - start;
            if (count > deferBelow || count <= leafSize) { Split(nodeIndex, start, end, depth, bounds); return; }
            // the subtree's nodes below its root: at most two for each item past the first
            pending.Add((nodeIndex, start, end, depth, next));
            next += 2 * count - 2;
        }
    }

    Item[] items = Array.Empty<Item>();
    readonly Splitter main = new Splitter();
    Splitter[] workers = Array.Empty<Splitter>();
    readonly List<(int node, int start, int end, int depth, int nodesAt)> pending = new();
    Action<int> runPiece;

    /// <summary>Builds over n items; the item order and nodes go into the given arrays (grown as needed).
    /// Returns the node count (every node below it is part of the tree or unused).</summary>
    public int Build(Vector3[] itemMin, Vector3[] itemMax, int n, int maxLeafSize, ref int[] itemOrder, ref BvhNode[] nodeArray)
    {
        int leafSize = Math.Max(1, maxLeafSize);
        if (items.Length < n) items = new Item[Math.Max(n, 16)];
        if (itemOrder == null || itemOrder.Length < n) itemOrder = new int[Math.Max(n, 1)];
        int maxNodes = Math.Max(1, 2 * n - 1);
        if (nodeArray == null || nodeArray.Length < maxNodes) nodeArray = new BvhNode[maxNodes];
        for (int i = 0; i < n; i++)
            items[i] = new Item { min = itemMin[i], max = itemMax[i], centroid = (itemMin[i] + itemMax[i]) * 0.5f, id = i };
        if (n == 0) { nodeArray[0] = new BvhNode { count = 0, start = 0, min = Vector3.Zero, max = -Vector3.One }; return 1; }
        main.items = items; main.nodes = nodeArray; main.leafSize = leafSize; main.next = 1;
        main.pending = pending;
        pending.Clear();
        main.deferBelow = n >= parallelFrom ? n / Pieces : 0;
        main.Split(0, 0, n, 0);
        int used = main.next;
        if (pending.Count > 0)
        {
            if (workers.Length < pending.Count)
            {
                workers = new Splitter[pending.Count];
                for (int i = 0; i < workers.Length; i++) workers[i] = new Splitter();
            }
            for (int i = 0; i < pending.Count; i++)
            {
                var w = workers[i];
                w.items = items; w.nodes = nodeArray; w.leafSize = leafSize; w.deferBelow = 0; w.pending = null;
                w.next = pending[i].nodesAt;
            }
            runPiece ??= RunPiece;
            System.Threading.Tasks.Parallel.For(0, pending.Count, runPiece);
            for (int i = 0; i < pending.Count; i++) workers[i].nodes = null;
        }
        for (int i = 0; i < n; i++) itemOrder[i] = items[i].id;
        main.nodes = null;
        return used;
    }

    void RunPiece(int i)
    {
        var (node, start, end, depth, _) = pending[i];
        workers[i].Split(node, start, end, depth);
    }

    static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    static float Area(Vector3 min, Vector3 max)
    {
        Vector3 e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }
}

/// <summary>Node of the eight-wide static tree: the boxes of up to eight children side by side, so one
/// set of vector operations tests a ray or a sphere against all of them (a shallow tree: few dependent
/// steps per ray). Each child's link is an inner node's index (0 or more), a leaf's items packed by
/// <see cref="Leaf"/> (negative), or <see cref="Empty"/>. 256 bytes: four cache lines.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct WideNode
{
    public const int Width = 8;
    /// <summary>Most items a leaf can hold in its link.</summary>
    public const int MaxLeafItems = 3;
    public const int Empty = int.MinValue;
    public Vector256<float> minX, minY, minZ, maxX, maxY, maxZ;
    public Vector256<int> child;
    /// <summary>Union of the layer bits of the colliders below each child; 0 for an empty child, which
    /// is all the queries look at to leave it out.</summary>
    public Vector256<uint> layers;

    public static int Leaf(int first, int count) => ~(first << 2 | count);
    public static int LeafFirst(int link) => ~link >> 2;
    public static int LeafCount(int link) => ~link & 3;
}

/// <summary>Turns a binary tree into an eight-wide one by pulling up descendants (largest box first).
/// Parents come before their children, as in the binary tree.</summary>
internal static class WideBuilder
{
    /// <summary>Collapses the binary tree into nodes (grown as needed) and returns the node count. With the
    /// items' layer bits (in item order), each child's layer union is filled in on the way, and layers is
    /// the whole tree's; without, they are left 0.</summary>
    public static int Collapse(BvhNode[] bin, ref WideNode[] nodes, uint[] itemLayer, out uint layers)
    {
        int maxNodes = Math.Max(1, bin.Length);
        if (nodes == null || nodes.Length < maxNodes) nodes = new WideNode[maxNodes];
        int count = 0;
        Collapse(bin, 0, nodes, ref count, itemLayer, out layers);
        return count;
    }

    public static int Collapse(BvhNode[] bin, ref WideNode[] nodes) => Collapse(bin, ref nodes, null, out _);

    static int Collapse(BvhNode[] bin, int b, WideNode[] nodes, ref int count, uint[] itemLayer, out uint union)
    {
        const int W = WideNode.Width;
        int index = count++;
        Span<int> slots = stackalloc int[W];
        int n = 0;
        if (bin[b].count > 0) slots[n++] = b; // a lone leaf as the root
        else { slots[n++] = bin[b].start; slots[n++] = bin[b].start + 1; }
        while (n < W)
        {
            int widest = -1; float area = -1f;
            for (int i = 0; i < n; i++)
            {
                ref BvhNode c = ref bin[slots[i]];
                if (c.count > 0) continue;
                Vector3 e = c.max - c.min;
                float a = e.X * e.Y + e.Y * e.Z + e.Z * e.X;
                if (a > area) { area = a; widest = i; }
            }
            if (widest < 0) break;
            int open = slots[widest];
            slots[widest] = bin[open].start;
            slots[n++] = bin[open].start + 1;
        }
        Span<float> mnx = stackalloc float[W], mny = stackalloc float[W], mnz = stackalloc float[W];
        Span<float> mxx = stackalloc float[W], mxy = stackalloc float[W], mxz = stackalloc float[W];
        Span<int> child = stackalloc int[W];
        Span<uint> layers = stackalloc uint[W];
        union = 0;
        for (int i = 0; i < W; i++)
        {
            layers[i] = 0;
            if (i >= n) { mnx[i] = mny[i] = mnz[i] = mxx[i] = mxy[i] = mxz[i] = 0f; child[i] = WideNode.Empty; continue; }
            ref BvhNode c = ref bin[slots[i]];
            mnx[i] = c.min.X; mny[i] = c.min.Y; mnz[i] = c.min.Z;
            mxx[i] = c.max.X; mxy[i] = c.max.Y; mxz[i] = c.max.Z;
            if (c.count > 0)
            {
                child[i] = WideNode.Leaf(c.start, c.count);
                if (itemLayer != null) for (int k = c.start; k < c.start + c.count; k++) layers[i] |= itemLayer[k];
            }
            else { child[i] = Collapse(bin, slots[i], nodes, ref count, itemLayer, out uint below); layers[i] = below; }
            union |= layers[i];
        }
        ref WideNode node = ref nodes[index];
        node.minX = Vector256.Create<float>(mnx); node.minY = Vector256.Create<float>(mny); node.minZ = Vector256.Create<float>(mnz);
        node.maxX = Vector256.Create<float>(mxx); node.maxY = Vector256.Create<float>(mxy); node.maxZ = Vector256.Create<float>(mxz);
        node.child = Vector256.Create<int>(child);
        node.layers = Vector256.Create<uint>(layers);
        return index;
    }
}
