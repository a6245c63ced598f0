/*
 * Checks how TrackLoader spreads spawn points, strings a level's segments together, reuses its
 * pooled copies and behaves when hidden or switched off. The spread test is plain arithmetic,
 * while the loader tests run in a TrackWorld that xUnit creates anew for each test and that
 * Dispose tears down. A build finishes on a later frame, so a test either calls
 * LoadLevelTrackParts and steps the host itself or uses world.Build, which steps until the
 * callback. PatternIds and SegmentPlaces take snapshots that let two builds be compared.
 */
using TubeRacer.Content;
using TubeRacer.Data.Table;
using TubeRacer.Track;
using static TubeRacer.Tests.Track.PatternFixtures;

namespace TubeRacer.Tests.Track;

/// <summary>
/// Sharing one collection name keeps xUnit from running these classes in parallel, which matters
/// because the log and the level tables are static.
/// </summary>
[Collection("engine")]
public class SpawnSpreadTests
{
    /// <summary>
    /// The expected rows follow the whole part of a cumulative share. Five over three gives running
    /// totals 1, 3, 5 and so 1, 2, 2; two over five gives totals 0, 0, 1, 1, 2 and so 0, 0, 1, 0,
    /// 1. Each row sums to the need, except that zero candidates give an empty array.
    /// </summary>
    [Theory]
    [InlineData(5, 3, new[] { 1, 2, 2 })]
    [InlineData(3, 3, new[] { 1, 1, 1 })]
    [InlineData(2, 5, new[] { 0, 0, 1, 0, 1 })]
    [InlineData(7, 1, new[] { 7 })]
    [InlineData(0, 2, new[] { 0, 0 })]
    [InlineData(4, 0, new int[0])]
    public void Points_AreSpreadByARunningShare_TheLastTakingTheRest(int need, int candidates, int[] expected)
    {
        Assert.Equal(expected, TrackLoader.SpreadPoints(need, candidates));
    }
}

// The loader over the packaged track files and its own entity, booted headless.
[Collection("engine")]
public sealed class TrackLoaderTests : IDisposable
{
    readonly TrackWorld world = new TrackWorld();

    public void Dispose() => world.Dispose();

    [Fact]
    public void ThreePatternsOfFourSegments_ListStartTwelveAndFinish()
    {
        // Pattern data made by hand replaces the packaged files, so the segment count is known
        // exactly. Level 3 lists patterns 1, 2, 1, which also makes pattern 1 appear twice in one
        // track.
        var loader = world.Loader;
        var patterns = new Dictionary<int, byte[]>
        {
            [1] = SegmentsOnly(Straight, Straight, Bend, Straight),
            [2] = SegmentsOnly(Straight, Straight, Straight, Straight),
        };
        loader.SetPreloadedData(Models(), patterns);
        LevelTable.Parse(TableWriter.Write<LevelTable.Value>(
            new object[] { 3, new List<int> { 1, 2, 1 }, 0, "Track01", "Sky01", "Block01", 3, 3, 3, 3, 1, 3, 3, "9FD8F5" }));
        // The callback flag starts as true, so the later Assert.False also proves that the
        // callback ran. It must see the construction already over, while the read straight after
        // the call must still see it going on.
        bool constructingDuring = false, constructingInCallback = true;
        loader.LoadLevelTrackParts(3, () => constructingInCallback = loader.IsConstructingTrack);
        constructingDuring = loader.IsConstructingTrack;
        world.Host.Step(2);

        Assert.True(constructingDuring);
        Assert.False(constructingInCallback);
        // Three patterns of four segments make 12, plus start and finish make 14. Start sits at
        // index 0, the pattern segments at 1 to 12 and finish at 13, so the first and last track
        // segments exclude both ends.
        Assert.Equal(14, loader.TrackSegmentCount);
        Assert.Same(loader.AllTrackSegmentList[1], loader.FirstTrackSegment);
        Assert.Same(loader.AllTrackSegmentList[12], loader.LastTrackSegment);
        // Stepping past either end gives null instead of wrapping round or throwing.
        Assert.Null(loader.GetSegmentRelativeTo(loader.StartTrackSegment, -1));
        Assert.Null(loader.GetSegmentRelativeTo(loader.FinishTrackSegment, 1));
        Assert.Same(loader.FirstTrackSegment, loader.GetSegmentRelativeTo(loader.StartTrackSegment, 1));
        Assert.Equal(13, loader.GetTrackSegmentIndex(loader.FinishTrackSegment));
        var list = loader.AllTrackSegmentList;
        // Neighbours must meet: the exit of one segment and the entrance of the next may differ by
        // less than a thousandth of a unit.
        for (int i = 1; i < list.Count; i++)
            Assert.True(Vector3.Distance(list[i - 1].Exit.position, list[i].Entrance.position) < 1e-3f);
    }

    [Fact]
    public void UnknownSegments_AreLoggedAndGiveMinusOne()
    {
        // The track is built before the capture begins, so the single null error counted below
        // comes from the query.
        world.Build(1);
        Log.StartCapture();
        Assert.Equal(-1, world.Loader.GetTrackSegmentIndex(null));
        Assert.Equal(1, Log.Count(LogLevel.Error, "查询track segment is null"));
        // A live segment that was never part of the track takes a different path from null: it
        // also gives -1, but the log names the object and its instance id.
        var stranger = new GameObject("stranger").AddComponent<TrackSegment>();
        Assert.Equal(-1, world.Loader.GetTrackSegmentIndex(stranger));
        Assert.True(Log.Contains(LogLevel.Error, "要查询的轨道段 stranger instance id : " + stranger.GetInstanceID() + " "));
        Assert.True(Log.Contains(LogLevel.Error, "不属于当前轨道: "));
    }

    [Fact]
    public void MissingLevel_IsLoggedAndBuildsNothing()
    {
        Log.StartCapture();
        bool called = false;
        world.Loader.LoadLevelTrackParts(9999, () => called = true);
        // The two steps give a wrongly scheduled callback time to show itself before the flag is
        // checked.
        world.Host.Step(2);
        Assert.False(called);
        Assert.Equal(1, Log.Count(LogLevel.Error, "表格LevelTable中,没有关卡9999的信息"));
        Assert.False(world.Loader.IsConstructingTrack);
    }

    /// <summary>
    /// Building level 12 twice must leave CreatedCount unchanged, which shows that the second build
    /// was served wholly from the pool. The same segment objects must also come back in the same
    /// order.
    /// </summary>
    [Fact]
    public void Rebuild_ReusesEveryPooledCopy()
    {
        world.Build(12);
        int made = world.Loader.AssetPool.CreatedCount;
        var firstIds = PatternIds();
        var firstPlaces = SegmentPlaces();
        world.Build(12);
        Assert.Equal(made, world.Loader.AssetPool.CreatedCount);
        Assert.Equal(firstIds, PatternIds());
        // the same level built again puts each copy back where it was, to the bit (so its colliders and
        // the physics tree need no work)
        var again = SegmentPlaces();
        Assert.Equal(firstPlaces.Count, again.Count);
        for (int i = 0; i < again.Count; i++)
        {
            Assert.Same(firstPlaces[i].segment, again[i].segment);
            // Equals compares the matrices exactly, without a tolerance, so even a rounding
            // difference in the placement fails here.
            Assert.True(firstPlaces[i].pose.Equals(again[i].pose), "segment " + i + " moved");
        }
    }

    /// <summary>
    /// Going from level 20 to level 1 and back covers the pool in both directions: surplus copies
    /// must be parked inactive but not destroyed, and later serve the long level without a new copy
    /// being made.
    /// </summary>
    [Fact]
    public void CopiesAShorterLevelLeavesOver_WaitSwitchedOffInThePool_AndServeTheLongOneAgain()
    {
        world.Build(20);
        world.Build(1);
        world.Host.Step(2);
        int made = world.Loader.AssetPool.CreatedCount;
        var pool = world.Loader.AssetPool.PoolParent;
        // Without this check the loop below could pass over an empty pool and prove nothing.
        Assert.True(pool.childCount > 0, "level 1 uses every copy level 20 made");
        for (int i = 0; i < pool.childCount; i++)
        {
            var copy = pool.GetChild(i).gameObject;
            Assert.False(copy.activeSelf, copy.name + " left on in the pool");
            Assert.False(copy.IsDestroyed, copy.name);
        }
        // none hangs under a pattern of level 1 that it is not part of
        foreach (var pattern in world.Loader.TrackPatternList)
            for (int i = 0; i < pattern.patternParent.childCount; i++)
            {
                var go = pattern.patternParent.GetChild(i).gameObject;
                // A child of a pattern is accepted if it carries an AIPathBeacon or is listed by
                // reference in the pattern's assetList. Anything else is a copy left behind by the
                // longer level.
                bool listed = go.GetComponent<TubeRacer.Match.AIPathBeacon>() != null || pattern.assetList.Exists(a => ReferenceEquals(a.assetObject, go));
                Assert.True(listed, go.name + " under " + pattern.patternParent.name);
            }
        world.Build(20);
        Assert.Equal(made, world.Loader.AssetPool.CreatedCount);
        foreach (var pattern in world.Loader.TrackPatternList)
            foreach (var asset in pattern.assetList)
                Assert.True(asset.assetObject.activeInHierarchy && !asset.assetObject.IsDestroyed, asset.assetObject.name + " in " + pattern.patternParent.name);
    }

    /// <summary>
    /// Walks from the start segment by relative offset, 0 to count - 1, so start and finish are
    /// included. The matrix is a struct and keeps the old pose after a rebuild, while the segment
    /// is a reference and lets the caller check identity.
    /// </summary>
    List<(TrackSegment segment, Matrix4x4 pose)> SegmentPlaces()
    {
        var places = new List<(TrackSegment, Matrix4x4)>();
        var start = world.Loader.StartTrackSegment;
        for (int i = 0; i < world.Loader.TrackSegmentCount; i++)
        {
            var s = world.Loader.GetSegmentRelativeTo(start, i);
            places.Add((s, s.transform.localToWorldMatrix));
        }
        return places;
    }

    [Fact]
    public void Level20_UsesItsTableList_AndRandomLevelsAreStableAcrossRestarts()
    {
        world.Build(20);
        // Level 20 takes its patterns straight from its table row, in that order.
        Assert.Equal(LevelTable.valueDic[20].TrackAssemblyPartNameList, PatternIds());

        world.Build(25);
        var first = PatternIds();
        // Two empty lists would compare equal, so the list must hold something before the repeat
        // is compared with it.
        Assert.NotEmpty(first);
        world.Build(25);
        Assert.Equal(first, PatternIds());
        world.Build(26);
        Assert.NotEqual(first, PatternIds());
    }

    /// <summary>
    /// Hiding the entity while a build is pending cancels it: the construction flag falls, the
    /// pattern list empties and the callback is dropped, so code that waits on that callback alone
    /// would wait for ever.
    /// </summary>
    [Fact]
    public void HidingTheLoaderMidBuild_ReleasesThePatterns_AndNobodyWaitsForTheBuild()
    {
        bool called = false;
        world.Loader.LoadLevelTrackParts(5, () => called = true);
        Assert.True(world.Loader.IsConstructingTrack);
        TubeRacer.Shell.EntityUtility.HideEntity(world.Loader);
        world.Host.Step(3);
        Assert.False(world.Loader.IsConstructingTrack);
        Assert.False(called);
        Assert.Empty(world.Loader.TrackPatternList);
    }

    /// <summary>
    /// Completion must not depend on the loader's own object being active, and it still comes on
    /// the next step, not inside the call.
    /// </summary>
    [Fact]
    public void AnInactiveLoader_StillCompletesItsBuildOneFrameLater()
    {
        world.Loader.gameObject.SetActive(false);
        bool called = false;
        world.Loader.LoadLevelTrackParts(5, () => called = true);
        Assert.True(world.Loader.IsConstructingTrack);
        Assert.False(called);
        world.Host.Step();
        Assert.True(called);
        Assert.False(world.Loader.IsConstructingTrack);
    }

    [Fact]
    public void APreloadWhoseLoaderWasHidden_IsAbandoned()
    {
        // A second world without the preload is needed, because the shared one has finished
        // preloading by the time the test starts.
        using var fresh = new TrackWorld(preload: false);
        bool done = false;
        fresh.Loader.PreloadResources(() => done = true);
        TubeRacer.Shell.EntityUtility.HideEntity(fresh.Loader);
        fresh.Host.Step(30);
        Assert.False(done);
        Assert.False(fresh.Loader.IsPreloaded);
    }

    [Fact]
    public void SpawnRangeLargerThanTheTrack_IsRefused()
    {
        world.Build(1);
        Log.StartCapture();
        // A refused request gives null, not an empty array, so callers have to test for it before
        // reading the length.
        Assert.Null(world.Loader.GetRandomPointAtTrackSegment(5, 100, 100));
        Assert.Equal(1, Log.Count(LogLevel.Error, "轨道数量不足"));
    }

    /// <summary>
    /// Reads the pattern ids back from the parents' names, in track order. It relies on names of
    /// the form "Track Pattern - 12", which gives 12; another form makes Substring or int.Parse
    /// throw.
    /// </summary>
    List<int> PatternIds()
    {
        var ids = new List<int>();
        foreach (var p in world.Loader.TrackPatternList)
            ids.Add(int.Parse(p.patternParent.name.Substring("Track Pattern - ".Length)));
        return ids;
    }
}
