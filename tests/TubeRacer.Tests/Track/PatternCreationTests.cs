/*
 * Checks how binary pattern files become placed track objects, how those objects leave and
 * re-enter the pool, and how the asset id map and pattern list are parsed. The pattern tests write
 * bytes with PatternWriter, store them under an id through Creator, build with CreateNextPattern
 * and inspect the lists on the result. Creators within one test share the pool made in the
 * constructor, so copy counts carry over from one build to the next. Damaged input is expected to
 * give null or a partial result plus a logged error, so log capture has to start before the call
 * being checked.
 */
using System.IO;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Track;
using static TubeRacer.Tests.Track.PatternFixtures;

namespace TubeRacer.Tests.Track;

// Reading pattern files into placed objects, and the pool those objects come from.
[Collection("engine")]
public class PatternCreationTests
{
    readonly Dictionary<int, GameObject> models;
    readonly TrackAssetPool pool;

    /// <summary>
    /// xUnit constructs the class anew for each test, so each one starts with a reset world and a
    /// new pool. The exact CreatedCount and IdleCount values checked below depend on that.
    /// </summary>
    public PatternCreationTests()
    {
        Engine.ResetWorld();
        models = Models();
        pool = new TrackAssetPool(models);
    }

    RuntimeTrackPatternCreator Creator(params (int id, byte[] bytes)[] patterns)
    {
        var d = new Dictionary<int, byte[]>();
        // The indexer lets a repeated id replace the earlier bytes, where Add would throw.
        foreach (var (id, bytes) in patterns) d[id] = bytes;
        return new RuntimeTrackPatternCreator(d, pool);
    }

    [Fact]
    public void SegmentsOnly_AreJoinedInOrderFromTheOrigin()
    {
        var creator = Creator((7, SegmentsOnly(Straight, Bend, Straight)));
        // With no front segment there is nothing to join onto, so the first segment stays at the
        // origin and each later one hangs off the exit before it. The bend in the middle means the
        // last join must follow a turned exit, not just add lengths.
        var p = creator.CreateNextPattern(7, (TrackSegment)null);
        Assert.Equal("Track Pattern - 7", p.patternParent.name);
        Assert.Equal(3, p.allTrackSegments.Count);
        Assert.Empty(p.allTrackObstacles);
        Assert.Empty(p.allTrackItems);
        Assert.Empty(p.allAIPathBeacons);
        Assert.Equal(Vector3.Zero, p.allTrackSegments[0].transform.position);
        for (int i = 1; i < 3; i++)
            Assert.True(Vector3.Distance(p.allTrackSegments[i - 1].Exit.position, p.allTrackSegments[i].Entrance.position) < 1e-3f);
        Assert.Same(p.allTrackSegments[2], p.LastTrackSegment);
    }

    [Fact]
    public void RotatingModel_ConsumesOneBoolPerBarOfTheModel_ThenTheNextObstacleFollows()
    {
        var bytes = new PatternWriter().Segments(Straight).Count(2)
            .Pose(Bars, new Vector3(0f, 1f, 2f), Quaternion.Identity, Vector3.One);
        // These bytes belong to the rotating model alone: 45 is the turn rate, 30 the starting
        // angle about z, then one on/off flag per bar. The file stores no flag count, so the
        // reader has to take three from the model's blockObjects. Taking two or four would leave
        // the stream out of step and the crate's id would be misread.
        bytes.w.Write(45f); bytes.w.Write(30f); bytes.w.Write(true); bytes.w.Write(false); bytes.w.Write(true);
        bytes.Pose(Crate, new Vector3(1f, 0f, 5f), Quaternion.Identity, new Vector3(2f, 2f, 2f)).Count(0).Count(0);
        var p = Creator((1, bytes.Bytes)).CreateNextPattern(1, (TrackSegment)null);

        Assert.NotNull(p);
        // assetList keeps file order across kinds: index 0 is the segment, 1 the rotator and 2 the
        // crate.
        var bars = p.assetList[1].assetObject.GetComponent<RotateBlockHelper>();
        Assert.Equal(45f, bars.rotateAnglePerSecond);
        Assert.Equal(new[] { true, false, true }, Array.ConvertAll(bars.blockObjects, b => b.activeSelf));
        Assert.True(Mathf.Angle(Mathf.Euler(0f, 0f, 30f), bars.rotateRootTrans.localRotation) < 0.01f);
        var crate = p.assetList[2].assetObject;
        Assert.Equal(new Vector3(2f, 2f, 2f), crate.transform.localScale);
        // The fixture's rotator is given no TrackObstacle component, so the crate is the one entry
        // here although both objects are in assetList.
        Assert.Single(p.allTrackObstacles);
        Assert.Same(crate.GetComponent<TrackObstacle>(), p.allTrackObstacles[0]);
    }

    [Fact]
    public void Poses_AreRelativeToTheAnchorAfterItIsJoined()
    {
        var front = Object.Instantiate(models[Straight]).GetComponent<TrackSegment>();
        // The front segment is moved and turned by 90 degrees so that a pose wrongly taken as
        // world space, or applied before the join, would miss the expected place.
        front.transform.SetPositionAndRotation(new Vector3(10f, -5f, 3f), Mathf.Euler(0f, 90f, 0f));
        // Counts run obstacles, items, beacons. The coin's null scale leaves that field out,
        // because item records hold position and rotation while obstacle records also hold a
        // scale.
        var bytes = new PatternWriter().Segments(Straight).Count(0).Count(1)
            .Pose(Coin, new Vector3(1f, 2f, 3f), Mathf.Euler(0f, 0f, 20f), null).Count(0).Bytes;
        var p = Creator((3, bytes)).CreateNextPattern(3, front);

        var anchor = p.allTrackSegments[0].transform;
        Assert.True(Vector3.Distance(front.Exit.position, anchor.position) < 1e-4f);
        var coin = p.allTrackItems[0].transform;
        Assert.True(Vector3.Distance(anchor.TransformPoint(new Vector3(1f, 2f, 3f)), coin.position) < 1e-4f);
        Assert.True(Mathf.Angle(anchor.rotation * Mathf.Euler(0f, 0f, 20f), coin.rotation) < 0.01f);
    }

    [Fact]
    public void Beacons_AreNumberedFromOne_WithTheirPointsAsChildren()
    {
        var bytes = new PatternWriter().Segments(Straight).Count(0).Count(0).Count(2)
            .Beacon(new Vector3(0f, 6f, 4f))
            .Beacon(new Vector3(0f, 6f, 8f), new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f)).Bytes;
        var p = Creator((5, bytes)).CreateNextPattern(5, (TrackSegment)null);

        Assert.Equal(2, p.allAIPathBeacons.Count);
        Assert.Equal("ai path beacon 1", p.allAIPathBeacons[0].name);
        Assert.Equal(0, p.allAIPathBeacons[0].transform.childCount);
        var second = p.allAIPathBeacons[1].transform;
        Assert.Equal("ai path beacon 2", second.name);
        Assert.Equal(2, second.childCount);
        // Beacons are numbered from one but their points from zero, so the child at index 1 is
        // beacon1.
        Assert.Equal("beacon1", second.GetChild(1).name);
        Assert.Equal(new Vector3(3f, 0f, 0f), second.GetChild(1).localPosition);
        Assert.Same(p.patternParent, second.parent);
    }

    /// <summary>
    /// Each row gives the id the bytes are stored under, the bytes, and the expected log text. The
    /// test asks for pattern 42 in each case, so the row stored under 99 fails at the lookup and
    /// the others fail while being read.
    /// </summary>
    public static IEnumerable<object[]> BadPatterns()
    {
        yield return new object[] { 99, new byte[0], "没有pattern id 42 的配置" };
        yield return new object[] { 42, new PatternWriter().Count(0).Count(0).Count(0).Count(0).Bytes, "track pattern id 42 没有配置任何track segment" };
        // The valid segment comes before the unknown id, so a copy may already be out of the pool
        // when the build fails and must then be returned.
        yield return new object[] { 42, new PatternWriter().Segments(Straight, 555).Count(0).Count(0).Count(0).Bytes, "没有载入asset id 555 的预制" };
        // cut off in the middle of an obstacle's pose
        var cut = new PatternWriter().Segments(Straight).Count(1).Bytes;
        yield return new object[] { 42, cut, "track pattern id 42 is truncated or corrupt" };
        // a beacon with a negative point count, then a good one that would be read out of step
        var badBeacon = new PatternWriter().Segments(Straight).Count(0).Count(0).Count(2);
        // This beacon is written field by field because Beacon takes its count from the array
        // length, which cannot be negative.
        SerializeUtility.Write(badBeacon.w, new Vector3(0f, 6f, 4f));
        SerializeUtility.Write(badBeacon.w, Quaternion.Identity);
        badBeacon.Count(-1).Beacon(new Vector3(0f, 6f, 8f), new Vector3(1f, 0f, 0f));
        yield return new object[] { 42, badBeacon.Bytes, "bad path point count -1" };
        yield return new object[] { 42, new PatternWriter().Segments(Straight).Count(0).Count(-1).Count(0).Bytes, "negative count -1" };
    }

    [Theory]
    [MemberData(nameof(BadPatterns))]
    public void BadPattern_IsLoggedAndLeavesNothingBehind(int storedId, byte[] bytes, string message)
    {
        var creator = Creator((storedId, bytes));
        // The count comes from a static pool that outlives this test, so it is compared before and
        // after instead of with zero.
        int inUse = ReferencePool.UsingCount(typeof(TrackAsset));
        Log.StartCapture();
        Assert.Null(creator.CreateNextPattern(42, (TrackSegment)null));
        Assert.True(Log.Contains(LogLevel.Error, message), message);
        // anything taken for the failed pattern went back to the pool
        Assert.Equal(inUse, ReferencePool.UsingCount(typeof(TrackAsset)));
    }

    [Fact]
    public void Pool_HandsBackTheCopyReturnedLast()
    {
        var a = pool.GetTrackAsset(Crate);
        var b = pool.GetTrackAsset(Crate);
        // The objects are held in locals so that later checks do not read through wrappers already
        // handed back.
        var first = a.assetObject; var second = b.assetObject;
        pool.PutTrackAsset(a);
        pool.PutTrackAsset(b);
        Assert.False(second.activeSelf);
        Assert.Same(pool.PoolParent, second.transform.parent);
        // Returns went a then b, so a last-in, first-out pool must give b's object here.
        // CreatedCount staying at 2 shows that this third request built nothing.
        var again = pool.GetTrackAsset(Crate);
        Assert.Same(second, again.assetObject);
        Assert.True(again.assetObject.activeSelf);
        Assert.Equal(2, pool.CreatedCount);
        Assert.NotSame(first, again.assetObject);
    }

    [Fact]
    public void Release_ReturnsEverythingAndRebuildMakesNoNewCopies()
    {
        var bytes = new PatternWriter().Segments(Straight, Straight).Count(1)
            .Pose(Crate, Vector3.Zero, Quaternion.Identity, Vector3.One).Count(1)
            .Pose(Coin, Vector3.UnitY, Quaternion.Identity, null).Count(0).Bytes;
        var creator = Creator((1, bytes));
        var p = creator.CreateNextPattern(1, (TrackSegment)null);
        var coin = (CoinItem)p.allTrackItems[0];
        // Triggering the coin first gives the release something to undo; an untouched coin would
        // pass the collider check below regardless.
        coin.OnPlayerTrigger(null);
        // Taken while the pattern is standing: two straights, a crate and a coin are in use, and
        // the rebuild must manage with those same copies.
        int made = pool.CreatedCount;
        creator.ReleasePattern(p);
        Assert.Equal(2, pool.IdleCount(Straight));
        Assert.True(coin.SphereCollider.enabled); // items are restored on release

        var again = creator.CreateNextPattern(1, (TrackSegment)null);
        Assert.Equal(made, pool.CreatedCount);
        Assert.Same(coin, again.allTrackItems[0]);
    }

    [Fact]
    public void ReleasingAPatternWhoseParentIsGone_DoesNothing()
    {
        var creator = Creator((1, SegmentsOnly(Straight)));
        var p = creator.CreateNextPattern(1, (TrackSegment)null);
        // Destroying the parent takes its child segments with it. Releasing must then leave the
        // pool alone, or a later build would be handed a destroyed object.
        Object.DestroyImmediate(p.patternParent.gameObject);
        creator.ReleasePattern(p);
        Assert.Equal(0, pool.IdleCount(Straight));
    }
}

// The asset id map and the pattern list files.
[Collection("engine")]
public class TrackFileParsingTests
{
    /// <summary>
    /// Layout is an int count, then an int id and a length-prefixed UTF-8 string per entry, which
    /// is how BinaryWriter stores strings.
    /// </summary>
    static byte[] Map(params (int id, string path)[] entries)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(entries.Length);
        foreach (var (id, path) in entries) { w.Write(id); w.Write(path); }
        return ms.ToArray();
    }

    [Fact]
    public void AssetIdMap_ReadsPathsWithLongUtf8Names()
    {
        // The path takes 11 + 60 * 3 + 7 = 198 bytes in UTF-8, so its length prefix needs two
        // bytes.
        string longPath = "TrackParts/" + new string('长', 60) + ".prefab"; // length prefix over 127 bytes
        var m = new TrackAssetIdToAssetPathMapper(Map((1, "a.prefab"), (20, longPath)));
        Assert.Equal(longPath, m.AssetIdToAssetPath(20));
        Log.StartCapture();
        Assert.Null(m.AssetIdToAssetPath(3));
        Assert.Equal(1, Log.Count(LogLevel.Error, "无法找到id 3 的资源路径"));
    }

    [Fact]
    public void AssetIdMap_StopsAtARepeatedId()
    {
        Log.StartCapture();
        // Reading ends at the second 1: ids 1 and 2 are kept, the first path for 1 stands, and id
        // 4 is not reached.
        var m = new TrackAssetIdToAssetPathMapper(Map((1, "a"), (2, "b"), (1, "c"), (4, "d")));
        Assert.Equal(2, m.AssetIdToAssetPathDic.Count);
        Assert.Equal("a", m.AssetIdToAssetPathDic[1]);
        Assert.True(Log.Contains(LogLevel.Error, "repeats asset id 1"));
    }

    /// <summary>
    /// The rows fail at different depths: no count at all; a count of 5 that ends after the first
    /// id; and a string length byte of 200, whose high bit promises a further byte that is absent.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 5, 0, 0, 0, 1, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 0, 0, 0, 1, 0, 0, 0, 200 })]
    public void DamagedFiles_AreLoggedNotThrown(byte[] bytes)
    {
        Log.StartCapture();
        Assert.Empty(new TrackAssetIdToAssetPathMapper(bytes).AssetIdToAssetPathDic);
        Assert.True(Log.Contains(LogLevel.Error, "track asset id map is truncated or corrupt"));
    }

    [Fact]
    public void PatternList_IsDecimalIdsAsStrings()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(2); w.Write("1001"); w.Write("1060");
        Assert.Equal(new[] { "1001", "1060" }, TrackLoader.ReadPatternNames(ms.ToArray()));
        Log.StartCapture();
        // The count promises three names but the data ends after one: length 4, then the
        // characters 1001. Names read before the break are kept.
        Assert.Equal(new[] { "1001" }, TrackLoader.ReadPatternNames(new byte[] { 3, 0, 0, 0, 4, 49, 48, 48, 49 }));
        Assert.True(Log.Contains(LogLevel.Error, "track pattern list is truncated or corrupt"));
    }
}
