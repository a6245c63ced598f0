using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>Where a short query may start in the static tree. The world is cut into cubes; each cube
/// keeps the lowest tree node holding every item whose box comes within <see cref="Reach"/> of it. A ray
/// no longer than the reach, or a sphere no larger, that starts in a cube can only meet items below that
/// node, so it starts there and skips the steps down from the root (each waits on the last). A cube
/// no item comes near needs no tree walk at all.</summary>
internal sealed class EntryGrid
{
    public const float CellSize = 4f;
    public const float Reach = 1f;
    // items are entered a little wider than the reach, so rounding at a cube's face can never leave one out
    const float EnterReach = Reach * 1.01f + 1e-3f;
    // an item spanning more cubes than this on an axis is kept once for every cube instead
    const int MaxSpan = 16;
    const long EmptyKey = -1;

    long[] keys = new long[16];
    int[] entries = new int[16];
    int used;
    int[] parent = Array.Empty<int>(), depth = Array.Empty<int>(), owner = Array.Empty<int>();
    /// <summary>Lowest common node of the items too big to enter by cube (-1 when there are none).</summary>
    int everywhere = -1;
    bool built;

    /// <summary>Start node for a query at p reaching no farther than <see cref="Reach"/>: a node index,
    /// or -1 when no item of the tree is near.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(Vector3 p)
    {
        if (!built) return 0;
        long key = Key(Cell(p.X), Cell(p.Y), Cell(p.Z));
        int m = keys.Length - 1;
        for (int i = Hash(key) & m; ; i = (i + 1) & m)
        {
            long k = keys[i];
            if (k == key) return entries[i];
            if (k == EmptyKey) return everywhere;
        }
    }

    public void Clear() { built = false; }

    /// <summary>Builds over the tree's items (their boxes in tree order).</summary>
    public void Build(WideNode[] nodes, int nodeCount, Vector3[] itemMin, Vector3[] itemMax, int[] order, int itemCount)
    {
        built = false;
        if (nodeCount == 0) return;
        FindParents(nodes, nodeCount, itemCount);
        Array.Fill(keys, EmptyKey);
        used = 0;
        everywhere = -1;
        for (int i = 0; i < itemCount; i++)
        {
            int b = order[i];
            Vector3 mn = itemMin[b] - new Vector3(EnterReach), mx = itemMax[b] + new Vector3(EnterReach);
            int x0 = Cell(mn.X), y0 = Cell(mn.Y), z0 = Cell(mn.Z), x1 = Cell(mx.X), y1 = Cell(mx.Y), z1 = Cell(mx.Z);
            bool finite = float.IsFinite(mn.X) && float.IsFinite(mn.Y) && float.IsFinite(mn.Z)
                && float.IsFinite(mx.X) && float.IsFinite(mx.Y) && float.IsFinite(mx.Z);
            if (!finite || x1 - x0 >= MaxSpan || y1 - y0 >= MaxSpan || z1 - z0 >= MaxSpan)
            {
                everywhere = Common(everywhere, owner[i]);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        Enter(Key(x, y, z), owner[i]);
        }
        if (everywhere >= 0)
            for (int i = 0; i < keys.Length; i++)
                if (keys[i] != EmptyKey) entries[i] = Common(entries[i], everywhere);
        built = true;
    }

    void Enter(long key, int node)
    {
        if (2 * (used + 1) > keys.Length) Grow();
        int m = keys.Length - 1;
        for (int i = Hash(key) & m; ; i = (i + 1) & m)
        {
            if (keys[i] == key) { entries[i] = Common(entries[i], node); return; }
            if (keys[i] == EmptyKey) { keys[i] = key; entries[i] = node; used++; return; }
        }
    }

    void Grow()
    {
        long[] oldKeys = keys; int[] oldEntries = entries;
        keys = new long[oldKeys.Length * 2];
        entries = new int[oldKeys.Length * 2];
        Array.Fill(keys, EmptyKey);
        int m = keys.Length - 1;
        for (int j = 0; j < oldKeys.Length; j++)
        {
            if (oldKeys[j] == EmptyKey) continue;
            int i = Hash(oldKeys[j]) & m;
            while (keys[i] != EmptyKey) i = (i + 1) & m;
            keys[i] = oldKeys[j]; entries[i] = oldEntries[j];
        }
    }

    /// <summary>Parent and depth of every node, and the node whose child slot holds each item.</summary>
    void FindParents(WideNode[] nodes, int nodeCount, int itemCount)
    {
        if (parent.Length < nodeCount) { parent = new int[nodeCount]; depth = new int[nodeCount]; }
        if (owner.Length < itemCount) owner = new int[itemCount];
        parent[0] = -1; depth[0] = 0;
        // parents come before their children
        for (int n = 0; n < nodeCount; n++)
        {
            for (int s = 0; s < WideNode.Width; s++)
            {
                int link = nodes[n].child.GetElement(s);
                if (link == WideNode.Empty) continue;
                if (link >= 0) { parent[link] = n; depth[link] = depth[n] + 1; continue; }
                int first = WideNode.LeafFirst(link), end = first + WideNode.LeafCount(link);
                for (int k = first; k < end; k++) owner[k] = n;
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
        // far-off or non-finite values share the outermost cubes: still safe, as items are entered the same way
        float c = MathF.Floor(v * (1f / CellSize));
        return c >= 1048575f ? 1048575 : c <= -1048575f ? -1048575 : (int)c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(long key) => (int)((ulong)(key * -7046029254386353131L) >> 32);
}
