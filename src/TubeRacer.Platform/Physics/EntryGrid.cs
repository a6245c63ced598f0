using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>Where a short query may start in the static tree. The world is cut into cubes; each cube
/// keeps the lowest tree node holding every item whose box comes within <see cref="Reach"/> of it. A ray
/// no longer than the reach, or a sphere no larger, that starts in a cube can only meet items below that
/// node, so it starts there and skips the steps down from the root (each waits on the last). A cube
/// no item comes near needs no tree walk at all. Cubes are filled in when a query first starts in them
/// (one box walk of the tree), so a new tree costs nothing here until it is used.</summary>
internal sealed class EntryGrid
{
    public const float CellSize = 4f;
    public const float Reach = 1f;
    // items are looked for a little wider than the reach, so rounding at a cube's face can never leave one out
    const float EnterReach = Reach * 1.01f + 1e-3f;
    const long EmptyKey = -1;

    long[] keys = new long[16];
    int[] entries = new int[16];
    int used;
    int[] parent = Array.Empty<int>(), depth = Array.Empty<int>();
    WideNode[] nodes;
    int nodeCount;
    bool built;
    readonly int[] walk = new int[Bvh.StackSize];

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

    /// <summary>Starts over for a new tree; cubes fill in as queries come. The table is sized for the
    /// tree here so that queries in the middle of a race never grow it.</summary>
    public void Build(WideNode[] treeNodes, int count, int itemCount)
    {
        built = false;
        nodes = treeNodes;
        nodeCount = count;
        if (count == 0) return;
        FindParents();
        int want = 16;
        while (want < itemCount * 4) want *= 2;
        if (keys.Length < want) { keys = new long[want]; entries = new int[want]; }
        Array.Fill(keys, EmptyKey);
        used = 0;
        built = true;
    }

    /// <summary>The entry of a cube not seen yet: the lowest node holding every item near it.</summary>
    int Fill(int slot, long key, int cx, int cy, int cz)
    {
        // a table this full is past the size given at the build: answer from the root rather than grow;
        // so do the outermost cubes, which stand for everything beyond them
        if (2 * (used + 1) > keys.Length || Outer(cx) || Outer(cy) || Outer(cz)) return 0;
        var lo = new Vector3(cx, cy, cz) * CellSize - new Vector3(EnterReach);
        var hi = new Vector3(cx + 1, cy + 1, cz + 1) * CellSize + new Vector3(EnterReach);
        var lx = Vector256.Create(lo.X); var ly = Vector256.Create(lo.Y); var lz = Vector256.Create(lo.Z);
        var hx = Vector256.Create(hi.X); var hy = Vector256.Create(hi.Y); var hz = Vector256.Create(hi.Z);
        int entry = -1, sp = 0;
        walk[sp++] = 0;
        while (sp > 0)
        {
            int n = walk[--sp];
            ref WideNode node = ref nodes[n];
            var touch = Vector256.LessThanOrEqual(node.minX, hx) & Vector256.LessThanOrEqual(lx, node.maxX)
                & Vector256.LessThanOrEqual(node.minY, hy) & Vector256.LessThanOrEqual(ly, node.maxY)
                & Vector256.LessThanOrEqual(node.minZ, hz) & Vector256.LessThanOrEqual(lz, node.maxZ);
            uint bits = touch.ExtractMostSignificantBits();
            while (bits != 0)
            {
                int i = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int link = node.child.GetElement(i);
                if (link == WideNode.Empty) continue;
                if (link < 0) entry = Common(entry, n);
                else
                {
                    Debug.Assert(sp < Bvh.StackSize - 1, "tree deeper than the fixed stack");
                    walk[sp++] = link;
                }
            }
        }
        keys[slot] = key; entries[slot] = entry; used++;
        return entry;
    }

    /// <summary>Parent and depth of every node.</summary>
    void FindParents()
    {
        if (parent.Length < nodeCount) { parent = new int[nodeCount]; depth = new int[nodeCount]; }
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
