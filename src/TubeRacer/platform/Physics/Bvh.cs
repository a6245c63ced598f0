/*
 * Groups items with bounding boxes into a flattened binary tree, so that a walk can discard many
 * items with one box test. Build keeps references to the caller's arrays in fields, and Split then
 * recurses over ranges of the shared order array, filling one node per call and reserving both
 * children before going deeper. Items never move; only their indices in the order array do, so a
 * leaf's range must be read through that array. All working storage sits in fields, so a builder
 * can be reused but must not run two builds at once.
 */
using System.Runtime.InteropServices;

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
    public const int StackSize = 128;
    /// <summary>
    /// From this depth on, ranges are simply halved. An int count can be halved about 31 times, so
    /// depth stays near 71 at most, well under StackSize.
    /// </summary>
    public const int MaxSahDepth = 40;
}

/// <summary>Builds trees over item bounds with a binned surface-area split.</summary>
internal sealed class BvhBuilder
{
    const int Bins = 12;

    Vector3[] mins, maxs, centroids;
    int[] order;
    BvhNode[] nodes;
    int nodeCount, leafSize;
    readonly Vector3[] binMin = new Vector3[Bins], binMax = new Vector3[Bins];
    readonly int[] binCount = new int[Bins];
    readonly float[] leftArea = new float[Bins], rightArea = new float[Bins];
    readonly int[] leftCount = new int[Bins];

    /// <summary>Builds over n items; the item order and nodes go into the given arrays (grown as needed).
    /// Returns the node count.</summary>
    public int Build(Vector3[] itemMin, Vector3[] itemMax, int n, int maxLeafSize, ref int[] itemOrder, ref BvhNode[] nodeArray)
    {
        mins = itemMin; maxs = itemMax; leafSize = Math.Max(1, maxLeafSize);
        if (centroids == null || centroids.Length < n) centroids = new Vector3[Math.Max(n, 16)];
        if (itemOrder == null || itemOrder.Length < n) itemOrder = new int[Math.Max(n, 1)];
        // Both sides of a split hold at least one item, so n items give at most n leaves and n - 1
        // inner nodes: 5 items need up to 9. The array must be full size now, as Split holds a ref
        // into it while recursing.
        int maxNodes = Math.Max(1, 2 * n - 1);
        if (nodeArray == null || nodeArray.Length < maxNodes) nodeArray = new BvhNode[maxNodes];
        order = itemOrder; nodes = nodeArray;
        for (int i = 0; i < n; i++) { order[i] = i; centroids[i] = (mins[i] + maxs[i]) * 0.5f; }
        nodeCount = 1;
        // With no items there is still one node, and its max lies below its min so that it
        // encloses nothing.
        if (n == 0) { nodes[0] = new BvhNode { count = 0, start = 0, min = Vector3.Zero, max = -Vector3.One }; return 1; }
        Split(0, 0, n, 0);
        mins = maxs = null; order = null; nodes = null;
        return nodeCount;
    }

    void Split(int nodeIndex, int start, int end, int depth)
    {
        Vector3 bMin = new Vector3(float.MaxValue), bMax = new Vector3(float.MinValue);
        Vector3 cMin = bMin, cMax = bMax;
        for (int i = start; i < end; i++)
        {
            int it = order[i];
            bMin = Vector3.Min(bMin, mins[it]); bMax = Vector3.Max(bMax, maxs[it]);
            cMin = Vector3.Min(cMin, centroids[it]); cMax = Vector3.Max(cMax, centroids[it]);
        }
        int count = end - start;
        ref BvhNode node = ref nodes[nodeIndex];
        node.min = bMin; node.max = bMax;
        if (count <= leafSize) { node.start = start; node.count = count; return; }

        Vector3 ext = cMax - cMin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo = Axis(cMin, axis), span = Axis(ext, axis);
        int mid;
        if (span <= 1e-12f || depth >= Bvh.MaxSahDepth) mid = start + count / 2; // coincident centroids, or too deep: halve
        else
        {
            float scale = Bins / span;
            for (int b = 0; b < Bins; b++) { binCount[b] = 0; binMin[b] = new Vector3(float.MaxValue); binMax[b] = new Vector3(float.MinValue); }
            for (int i = start; i < end; i++)
            {
                int it = order[i];
                // The farthest centroid lands on Bins itself and is clamped. With lo 0 and span 6
                // the scale is 2, so 2.6 goes to bin 5, and 6 goes to 12 and then 11.
                int b = Math.Min(Bins - 1, (int)((Axis(centroids[it], axis) - lo) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], mins[it]); binMax[b] = Vector3.Max(binMax[b], maxs[it]);
            }
            Vector3 accMin = new Vector3(float.MaxValue), accMax = new Vector3(float.MinValue);
            int acc = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                acc += binCount[b];
                if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
                leftCount[b] = acc; leftArea[b] = acc > 0 ? Area(accMin, accMax) : 0f;
            }
            accMin = new Vector3(float.MaxValue); accMax = new Vector3(float.MinValue);
            for (int b = Bins - 1; b > 0; b--)
            {
                if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
                // Stored at b - 1 so that entry b covers bins b + 1 and up, the complement of
                // leftArea[b]. An empty right side gives a meaningless area, which the r == 0 test
                // skips.
                rightArea[b - 1] = Area(accMin, accMax);
            }
            int bestSplit = -1; float bestCost = float.MaxValue;
            for (int b = 0; b < Bins - 1; b++)
            {
                int l = leftCount[b], r = count - l;
                if (l == 0 || r == 0) continue;
                // Half the surface area stands in for the chance of a query entering a side. The
                // missing factor of 2 is the same for all candidates, so it cannot change the
                // winner.
                float cost = leftArea[b] * l + rightArea[b] * r;
                if (cost < bestCost) { bestCost = cost; bestSplit = b; }
            }
            if (bestSplit < 0) mid = start + count / 2;
            else
            {
                // partition by bin
                int i = start, j = end - 1;
                while (i <= j)
                {
                    int it = order[i];
                    // Must be the same formula as in the counting pass, or items would land on a
                    // different side from the one that was costed.
                    int b = Math.Min(Bins - 1, (int)((Axis(centroids[it], axis) - lo) * scale));
                    if (b <= bestSplit) i++;
                    else { order[i] = order[j]; order[j] = it; j--; }
                }
                mid = i;
                if (mid == start || mid == end) mid = start + count / 2;
            }
        }
        int left = nodeCount;
        // Both slots are taken before recursing, which keeps siblings adjacent and places children
        // after their parent.
        nodeCount += 2;
        node.start = left; node.count = 0;
        Split(left, start, mid, depth + 1);
        Split(left + 1, mid, end, depth + 1);
    }

    static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    static float Area(Vector3 min, Vector3 max)
    {
        Vector3 e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }
}
