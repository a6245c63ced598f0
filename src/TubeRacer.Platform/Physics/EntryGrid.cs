using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>Where a short query may start in the static tree. The world is cut into cubes; each cube
/// gets a start node of its own, made when a query first starts in it: up to eight of the tree's
/// subtrees that together hold every item whose box comes within <see cref="Reach"/> of the cube,
/// taken as far down as eight allow (mostly single leaves). A ray no longer than the reach, or a sphere
/// no larger, that starts in a cube can only meet items below that node, so it starts there: one box
/// test of its near items instead of the steps down from the root, each of which waits on the last.
/// A cube no item comes near needs no tree walk at all. The start nodes live in the tree's node array
/// past its own nodes, so the queries walk them as any other node.</summary>
internal sealed class EntryGrid
{
    public const float CellSize = 2f;
    public const float Reach = 1f;
    /// <summary>Rays up to this long look near their start first (see the ray query). It pays for rays that
    /// mostly hit close by, as the riders' surface rays (7.5 long) do from just above the floor; longer
    /// rays mostly end farther off, where the look near is wasted, and may start anywhere, filling the
    /// table with cubes far from everything.</summary>
    public const float NearFirstLength = 8f;
    // items are looked for a little wider than the reach, so rounding at a cube's face can never leave one out
    const float EnterReach = Reach * 1.01f + 1e-3f;
    const long EmptyKey = -1;
    // start nodes' room below which the table is not started over for want of room
    const int MinRoom = 64;

    long[] keys = new long[16];
    int[] entries = new int[16];
    int used;
    int[] parent = Array.Empty<int>(), depth = Array.Empty<int>();
    WideNode[] nodes;
    int nodeCount, startNodes;
    bool built, parentsFound;
    /// <summary>Most start nodes made for one tree besides the room in the node array (tests lower it).</summary>
    internal int startNodeLimit = int.MaxValue;
    readonly int[] walk = new int[Bvh.StackSize];
    // the subtrees a start node is being made of: the node and child slot each comes from
    readonly int[] pickNode = new int[WideNode.Width], pickSlot = new int[WideNode.Width];
    readonly int[] childSlots = new int[WideNode.Width];

    /// <summary>The start nodes made so far: [from, to) of the tree's node array, right after its own nodes.</summary>
    public void StartNodes(out int from, out int to)
    {
        from = nodeCount;
        to = built ? nodeCount + startNodes : nodeCount;
    }

    /// <summary>Start node for a query at p reaching no farther than <see cref="Reach"/>: a node index,
    /// or -1 when no item of the tree is near.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(Vector3 p)
    {
        if (!built) return 0;
        int cx = Cell(p.X), cy = Cell(p.Y), cz = Cell(p.Z);
        long key = Key(cx, cy, cz);
        int m = keys.Length - 1;
        for (int i = Hash(key) & m; ; i = (i + 1) & m)
        {
            long k = keys[i];
            if (k == key) return entries[i];
            if (k == EmptyKey) return Fill(i, key, cx, cy, cz);
        }
    }

    public void Clear() { built = false; nodes = null; }

    /// <summary>Makes room for the table and parent table of trees of up to n items.</summary>
    public void Reserve(int n)
    {
        if (parent.Length < 2 * n) { parent = new int[2 * n]; depth = new int[2 * n]; }
        int want = 16;
        while (want < n * 2) want *= 2;
        if (keys.Length < want) { keys = new long[want]; entries = new int[want]; }
    }

    /// <summary>Starts over for a new tree; cubes fill in as queries come. The table is sized for the
    /// tree here so that queries in the middle of a race never grow it.</summary>
    public void Build(WideNode[] treeNodes, int count, int itemCount)
    {
        built = false;
        nodes = treeNodes;
        nodeCount = count;
        parentsFound = false;
        if (count == 0) return;
        // sized here, filled only when first needed, so a query in a race never allocates
        if (parent.Length < count) { parent = new int[count]; depth = new int[count]; }
        int want = 16;
        // a race fills a few hundred cubes a tree (about a thousand at most); a small table clears fast at each rebuild
        while (want < itemCount * 2) want *= 2;
        if (keys.Length < want) { keys = new long[want]; entries = new int[want]; }
        Array.Fill(keys, EmptyKey);
        used = 0;
        startNodes = 0;
        built = true;
    }

    /// <summary>The entry of a cube not seen yet: a start node of its own, or, once the spare room in the
    /// node array is used up, the lowest node holding every item near it.</summary>
    int Fill(int slot, long key, int cx, int cy, int cz)
    {
        // the outermost cubes stand for everything beyond them: they start at the root
        if (Outer(cx) || Outer(cy) || Outer(cz)) return 0;
        // a tree lives through a whole race, whose riders pass far more cubes than the table holds (or the
        // node array has room for start nodes): start over with the cubes in use now rather than grow
        if (2 * (used + 1) > keys.Length || (nodeCount + startNodes >= nodes.Length && nodes.Length - nodeCount >= MinRoom))
        {
            Array.Fill(keys, EmptyKey);
            used = 0;
            startNodes = 0;
            slot = Hash(key) & (keys.Length - 1);
        }
        var lo = new Vector3(cx, cy, cz) * CellSize - new Vector3(EnterReach);
        var hi = new Vector3(cx + 1, cy + 1, cz + 1) * CellSize + new Vector3(EnterReach);
        int entry = nodeCount + startNodes < nodes.Length && startNodes < startNodeLimit ? MakeStartNode(lo, hi) : LowestCommon(lo, hi);
        keys[slot] = key; entries[slot] = entry; used++;
        return entry;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Touching(ref WideNode node, Vector3 lo, Vector3 hi)
    {
        var touch = Vector256.LessThanOrEqual(node.minX, Vector256.Create(hi.X)) & Vector256.LessThanOrEqual(Vector256.Create(lo.X), node.maxX)
            & Vector256.LessThanOrEqual(node.minY, Vector256.Create(hi.Y)) & Vector256.LessThanOrEqual(Vector256.Create(lo.Y), node.maxY)
            & Vector256.LessThanOrEqual(node.minZ, Vector256.Create(hi.Z)) & Vector256.LessThanOrEqual(Vector256.Create(lo.Z), node.maxZ)
            & ~Vector256.Equals(node.child, Vector256.Create(WideNode.Empty)).AsSingle();
        return touch.ExtractMostSignificantBits();
    }

    /// <summary>Picks the subtrees touching the box lo-hi: starting from the root's children, the picked
    /// inner node with the largest box is replaced by its own touching children while all still fit in
    /// eight. Writes them as a new node past the tree's and returns its index (-1 when nothing touches).</summary>
    int MakeStartNode(Vector3 lo, Vector3 hi)
    {
        int n = 0;
        uint bits = Touching(ref nodes[0], lo, hi);
        while (bits != 0)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            pickNode[n] = 0; pickSlot[n] = i; n++;
        }
        if (n == 0) return -1;
        while (true)
        {
            // the widest picked inner node whose touching children fit in the room left
            int widest = -1, widestCount = 0; float area = -1f;
            for (int k = 0; k < n; k++)
            {
                ref WideNode from = ref nodes[pickNode[k]];
                int link = from.child.GetElement(pickSlot[k]);
                if (link < 0) continue;
                int s = pickSlot[k];
                float ex = from.maxX.GetElement(s) - from.minX.GetElement(s), ey = from.maxY.GetElement(s) - from.minY.GetElement(s);
                float ez = from.maxZ.GetElement(s) - from.minZ.GetElement(s);
                float a = ex * ey + ey * ez + ez * ex;
                if (a <= area) continue;
                int c = System.Numerics.BitOperations.PopCount(Touching(ref nodes[link], lo, hi));
                if (n - 1 + c > WideNode.Width) continue;
                area = a; widest = k; widestCount = c;
            }
            if (widest < 0) break;
            int open = nodes[pickNode[widest]].child.GetElement(pickSlot[widest]);
            uint cb = Touching(ref nodes[open], lo, hi);
            // its first touching child takes its place, the others go at the end
            int put = widest;
            while (cb != 0)
            {
                int i = System.Numerics.BitOperations.TrailingZeroCount(cb);
                cb &= cb - 1;
                pickNode[put] = open; pickSlot[put] = i;
                put = put == widest ? n : put + 1;
            }
            n += widestCount - 1;
            if (widestCount == 0)
            {
                // cannot happen for a tree whose boxes hold their children's, but drop it safely if so
                pickNode[widest] = pickNode[n]; pickSlot[widest] = pickSlot[n];
            }
            if (n == 0) return -1;
        }
        int index = nodeCount + startNodes++;
        ref WideNode start = ref nodes[index];
        Span<float> f = stackalloc float[6 * WideNode.Width];
        Span<int> child = stackalloc int[WideNode.Width];
        Span<uint> layers = stackalloc uint[WideNode.Width];
        const int W = WideNode.Width;
        for (int k = 0; k < W; k++)
        {
            if (k >= n) { for (int a = 0; a < 6; a++) f[a * W + k] = 0f; child[k] = WideNode.Empty; layers[k] = 0; continue; }
            ref WideNode from = ref nodes[pickNode[k]];
            int s = pickSlot[k];
            f[k] = from.minX.GetElement(s); f[W + k] = from.minY.GetElement(s); f[2 * W + k] = from.minZ.GetElement(s);
            f[3 * W + k] = from.maxX.GetElement(s); f[4 * W + k] = from.maxY.GetElement(s); f[5 * W + k] = from.maxZ.GetElement(s);
            child[k] = from.child.GetElement(s);
            layers[k] = from.layers.GetElement(s);
        }
        start.minX = Vector256.Create<float>(f.Slice(0, W)); start.minY = Vector256.Create<float>(f.Slice(W, W));
        start.minZ = Vector256.Create<float>(f.Slice(2 * W, W)); start.maxX = Vector256.Create<float>(f.Slice(3 * W, W));
        start.maxY = Vector256.Create<float>(f.Slice(4 * W, W)); start.maxZ = Vector256.Create<float>(f.Slice(5 * W, W));
        start.child = Vector256.Create<int>(child);
        start.layers = Vector256.Create<uint>(layers);
        return index;
    }

    /// <summary>The lowest tree node holding every item whose box touches lo-hi (-1 when none does).</summary>
    int LowestCommon(Vector3 lo, Vector3 hi)
    {
        // only needed once the start nodes' room is used up
        if (!parentsFound) { FindParents(); parentsFound = true; }
        int entry = -1, sp = 0;
        walk[sp++] = 0;
        while (sp > 0)
        {
            int n = walk[--sp];
            uint bits = Touching(ref nodes[n], lo, hi);
            while (bits != 0)
            {
                int i = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int link = nodes[n].child.GetElement(i);
                if (link < 0) entry = Common(entry, n);
                else
                {
                    Debug.Assert(sp < Bvh.StackSize - 1, "tree deeper than the fixed stack");
                    walk[sp++] = link;
                }
            }
        }
        return entry;
    }

    /// <summary>Parent and depth of every node.</summary>
    void FindParents()
    {
        parent[0] = -1; depth[0] = 0;
        // parents come before their children
        for (int n = 0; n < nodeCount; n++)
        {
            for (int s = 0; s < WideNode.Width; s++)
            {
                int link = nodes[n].child.GetElement(s);
                if (link >= 0) { parent[link] = n; depth[link] = depth[n] + 1; }
            }
        }
    }

    int Common(int a, int b)
    {
        if (a < 0) return b;
        while (a != b)
        {
            if (depth[a] >= depth[b]) a = parent[a];
            else b = parent[b];
        }
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Cell(float v)
    {
        // far-off values share the outermost cubes, which start at the root
        float c = MathF.Floor(v * (1f / CellSize));
        return c >= 1048575f ? 1048575 : c <= -1048575f ? -1048575 : (int)c;
    }

    static bool Outer(int c) => c >= 1048575 || c <= -1048575;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(long key) => (int)((ulong)(key * -7046029254386353131L) >> 32);
}
