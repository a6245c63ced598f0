using System.Runtime.Intrinsics;
using TubeRacer.Platform.Physics;

namespace TubeRacer.Tests.Physics;

public class BvhBuilderTests
{
    // A large tree is split on several threads, each subtree into nodes set aside for it: the result must
    // be the very tree one thread builds, or queries would answer differently run to run.
    [Theory]
    [InlineData(20000, 0.0, 1000)]
    [InlineData(9000, 0.5, 500)] // half the boxes share a few centres: the halving split
    [InlineData(3000, 0.0, 100)]
    [InlineData(40, 0.0, 8)]
    public void SeveralThreadsBuildTheTreeOneThreadBuilds(int n, double clustered, int parallelFrom)
    {
        var rng = new System.Random(n);
        var min = new Vector3[n];
        var max = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 c = rng.NextDouble() < clustered
                ? new Vector3(rng.Next(3), 0f, rng.Next(2)) * 10f
                : new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * 500f;
            Vector3 h = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * 3f;
            min[i] = c - h; max[i] = c + h;
        }
        int[] serialOrder = null, parallelOrder = null;
        BvhNode[] serialNodes = null, parallelNodes = null;
        new BvhBuilder { parallelFrom = int.MaxValue }.Build(min, max, n, 1, ref serialOrder, ref serialNodes);
        new BvhBuilder { parallelFrom = parallelFrom }.Build(min, max, n, 1, ref parallelOrder, ref parallelNodes);
        Assert.Equal(serialOrder[..n], parallelOrder[..n]);

        WideNode[] serialWide = null, parallelWide = null;
        int count = WideBuilder.Collapse(serialNodes, ref serialWide);
        Assert.Equal(count, WideBuilder.Collapse(parallelNodes, ref parallelWide));
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(serialWide[i].child, parallelWide[i].child);
            Assert.Equal(serialWide[i].minX, parallelWide[i].minX);
            Assert.Equal(serialWide[i].maxZ, parallelWide[i].maxZ);
        }
        // and every item sits in exactly one leaf
        var seen = new int[n];
        for (int i = 0; i < count; i++)
            for (int s = 0; s < WideNode.Width; s++)
            {
                int link = parallelWide[i].child.GetElement(s);
                if (link >= 0 || link == WideNode.Empty) continue;
                for (int k = WideNode.LeafFirst(link); k < WideNode.LeafFirst(link) + WideNode.LeafCount(link); k++) seen[k]++;
            }
        Assert.All(seen, c => Assert.Equal(1, c));
    }
}
