using TubeRacer.Track;

namespace TubeRacer.Tests.Track;

// The crawlers of a real level ride round their tubes every frame of a race: once warm they take no memory.
[Collection("engine")]
public sealed class CrawlerAllocationTests
{
    // level 20 lists two crawler patterns, one of them in a closed tube with a shuttle
    const int CrawlerLevel = 20;

    [Fact]
    public void CrawlersOfABuiltLevel_AllocateNothingOnceWarm()
    {
        using var world = new TrackWorld();
        // the ad network answers at random times: no part of the track
        TubeRacer.Shell.Framework.Advertisement?.Service?.Dispose();
        world.Build(CrawlerLevel);
        var crawlers = new List<MoveAroundTrackSurfaceBlockHelper>();
        foreach (var pattern in world.Loader.TrackPatternList)
            foreach (var asset in pattern.assetList)
            {
                var c = asset.assetObject.GetComponent<MoveAroundTrackSurfaceBlockHelper>();
                if (c != null) crawlers.Add(c);
            }
        Assert.NotEmpty(crawlers);
        var starts = crawlers.ConvertAll(c => c.moveRootTrans.position);

        // the first frames after a build place the beacons and settle the physics tree
        world.Host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        for (int i = 0; i < crawlers.Count; i++)
            Assert.True(Vector3.Distance(starts[i], crawlers[i].moveRootTrans.position) > 1f, "crawler " + i + " never moved");
        Assert.Equal(0, allocated);
    }
}
