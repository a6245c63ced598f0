/*
 * Asks questions of a fully built level 6: where random spots and spawn points land, what the
 * surface detector finds, how the crawler circles the tube and how a key entity turns, is picked
 * and is reused. xUnit creates the class for each test, so each one gets its own world and track.
 * Expected positions come from the geometry of a tube of TrackRing.Radius instead of stored
 * numbers. Entities are shown through callbacks, so tests step the host until the entity arrives
 * before using it.
 */
using TubeRacer.Content;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Track;

// Queries against a real built track: random spots, spawn points, the crawler's surface search, keys.
[Collection("engine")]
public sealed class TrackQueryTests : IDisposable
{
    readonly TrackWorld world = new TrackWorld();

    public TrackQueryTests() => world.Build(6);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Two conditions together define the floor. The distance from the centre must be Radius - 0.5
    /// within 0.15, and the part of the offset along up must be below -0.8 of the radius, which
    /// rules out points at the same distance on the walls or roof.
    /// </summary>
    static bool OnFloor(Vector3 p, TrackSegment s)
    {
        s.CalculateTrackCenterAndDirectionAtPoint(p, out var centre, out var direction, out var right);
        // The order matters: forward crossed with right gives up, as Z cross X gives Y. Swapped,
        // up would point down and floor points would fail.
        var up = Vector3.Cross(direction, right);
        // 0.5 over the ring, inside it, within the floor's width
        float fromCentre = Vector3.Distance(p, centre);
        return MathF.Abs(fromCentre - (TrackRing.Radius - 0.5f)) < 0.15f && Vector3.Dot(p - centre, up) < -TrackRing.Radius * 0.8f;
    }

    [Fact]
    public void RandomSpots_LieOverTheFloorOfStraightsAndBends_AndNotOnTheStart()
    {
        // Start and finish refuse random spots by returning FallbackPosition, so callers must
        // compare with that value.
        Assert.Equal(TrackUtility.FallbackPosition, TrackUtility.FindRandomPositionAtTrackSegment(world.Loader.StartTrackSegment));
        Assert.Equal(TrackUtility.FallbackPosition, TrackUtility.FindRandomPositionAtTrackSegment(world.Loader.FinishTrackSegment));
        bool sawBend = false, sawStraight = false;
        foreach (var s in world.Loader.AllTrackSegmentList)
        {
            // Segments with an empty bottom are skipped because the floor test below would have no
            // floor to check against.
            if (s.IsStartOrFinish || s.haveBottomEmptyGround) continue;
            sawBend |= s.IsCurve;
            sawStraight |= s.IsStraight;
            // The spot is random, so several samples are drawn from each segment.
            for (int i = 0; i < 5; i++)
            {
                var p = TrackUtility.FindRandomPositionAtTrackSegment(s);
                Assert.True(OnFloor(p, s), $"{s.name}: {p}");
                float t = s.GetPositionPercentAlongThisSegment(p);
                Assert.InRange(t, -0.01f, 1.01f);
            }
        }
        // Guards against a vacuous pass: the level must have offered at least one bend and one
        // straight.
        Assert.True(sawBend && sawStraight);
    }

    [Fact]
    public void SpawnPoints_AreSpreadOverOpenSegments()
    {
        // Seven points are asked for and exactly seven must come back, none of them the fallback
        // that marks a failed spot.
        var points = world.Loader.GetRandomPointAtTrackSegment(7, 2, 2);
        Assert.Equal(7, points.Length);
        foreach (var p in points) Assert.NotEqual(TrackUtility.FallbackPosition, p);
    }

    [Fact]
    public void SurfaceSearch_FindsTheFloorBelow_RefiningAtMost35StepsEachWay()
    {
        var start = world.Loader.StartTrackSegment.transform;
        var go = new GameObject("detector");
        // The detector sits off the axis and is rolled by 13 degrees, so the nearest surface is
        // not straight along one of its own axes and the search has to refine its direction.
        go.transform.SetPositionAndRotation(start.TransformPoint(new Vector3(0.7f, -3f, 20f)), start.rotation * Mathf.AngleAxis(13f, Vector3.UnitZ));
        var detector = go.AddComponent<BlockTrackDetector>();
        detector.CheckClosestSurface();
        Assert.True(detector.CanCheckTrack);
        Assert.InRange(detector.LastRefineSteps, 1, 35);
        // the nearest point of a circle of radius R from a point at distance d off its axis is R - d away
        float d = new Vector2(0.7f, -3f).Length();
        // With an offset of (0.7, -3), d is about 3.08, and the distance must match Radius - d to
        // one decimal. The normal must point from the wall back to the axis, along (-0.7, 3). It
        // is compared in world axes, so the start segment must not be rolled.
        Assert.Equal(TrackRing.Radius - d, detector.ClosestSurfaceDistance, 1);
        Assert.True(Vector3.Dot(detector.ClosestSurfaceNormal, Vector3.Normalize(new Vector3(-0.7f, 3f, 0f))) > 0.99f);

        // Far from any track the search fails, but ClosestSurfacePoint keeps its last value.
        // Readers must therefore check CanCheckTrack before trusting the point.
        go.transform.position = new Vector3(5000f, 5000f, 5000f);
        var before = detector.ClosestSurfacePoint;
        detector.CheckClosestSurface();
        Assert.False(detector.CanCheckTrack);
        Assert.Equal(before, detector.ClosestSurfacePoint);
    }

    [Fact]
    public void Crawler_CirclesRoundTheInsideOfTheTube()
    {
        var crawlerGo = PatternFixtures.Spawn("SurfaceCrawler");
        var start = world.Loader.StartTrackSegment.transform;
        // The crawler begins on the floor, one radius below the axis and 20 units into the start
        // segment.
        crawlerGo.transform.SetPositionAndRotation(start.TransformPoint(new Vector3(0f, -TrackRing.Radius, 20f)), start.rotation);
        var crawler = crawlerGo.GetComponent<MoveAroundTrackSurfaceBlockHelper>();
        crawler.ResetObstacle();
        var centreLine = start.TransformPoint(new Vector3(0f, 0f, 20f));
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            world.Host.Step();
            var p = crawler.moveRootTrans.position;
            // Precision 0 compares whole units, so small wobble is allowed but leaving the wall is
            // not. Only X and Y are used, which relies on the start segment running along world Z.
            Assert.Equal(TrackRing.Radius, Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(centreLine.X, centreLine.Y)), 0);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        // it reached the roof and came back down
        Assert.True(maxY - minY > TrackRing.Radius * 1.8f, $"{minY}..{maxY}");
    }

    [Fact]
    public void KeySlices_TurnInPlaceAboutTheAxis_AndAReusedKeyHasThemWhereTheModelPutThem()
    {
        TrackKeyEntity key = null;
        EntityUtility.ShowEntity("Track/TrackKey", EntityGroupName.Track, e => key = e as TrackKeyEntity);
        Assert.True(world.Host.StepUntil(() => key != null, 10));
        var slices = key.allRotateSliceTransforms;
        var axis = key.rotateAxis.forward;
        // Positions and rotations are copied before any stepping, because they are the reference
        // for both the turning check and the reuse check.
        var places = Array.ConvertAll(slices, s => s.localPosition);
        var turns = Array.ConvertAll(slices, s => s.localRotation);
        world.Host.Step(30);
        for (int i = 0; i < slices.Length; i++)
        {
            Assert.True(Vector3.Distance(places[i], slices[i].localPosition) < 1e-4f, "slice " + i + " moved");
            // whatever the angle, a turn about the axis leaves the axis where it was
            var turn = slices[i].localRotation * Quaternion.Inverse(turns[i]);
            Assert.True(Vector3.Distance(axis, Vector3.Transform(axis, turn)) < 1e-3f, "slice " + i + " tilted");
        }

        EntityUtility.HideEntity(key);
        world.Host.Step(2);
        TrackKeyEntity again = null;
        EntityUtility.ShowEntity("Track/TrackKey", EntityGroupName.Track, e => again = e as TrackKeyEntity);
        Assert.True(world.Host.StepUntil(() => again != null, 10));
        // The same object must return from the pool. That makes the old slices array valid for the
        // second check, which finds out whether the earlier turning left any offset behind.
        Assert.Same(key, again);
        for (int i = 0; i < slices.Length; i++)
            Assert.True(Vector3.Distance(places[i], slices[i].localPosition) < 1e-4f, "slice " + i + " drifted");
    }

    [Fact]
    public void Key_IsPickableOnlyAfterTheStart_AndOnlyOnce()
    {
        TrackKeyEntity key = null;
        EntityUtility.ShowEntity("Track/TrackKey", EntityGroupName.Track, e => key = e as TrackKeyEntity);
        Assert.True(world.Host.StepUntil(() => key != null, 10));
        // The layer acts as the switch for picking: Default before the match starts, Key after the
        // start event.
        Assert.Equal(GameLayer.Default, key.gameObject.layer);

        ShellFramework.Event.Fire(this, MatchStartEventArgs.Create());
        world.Host.Step(2);
        Assert.Equal(GameLayer.Key, key.gameObject.layer);

        // The second call must do nothing. world.Events, filled by TrackWorld's subscription, has
        // to hold a single picked event, with the collider off and the view hidden.
        key.Picked(null);
        key.Picked(null);
        Assert.Single(world.Events.FindAll(e => e is OnTrackKeyPickedEventArgs));
        Assert.False(key.sphereCollider.enabled);
        Assert.False(key.viewObjects[0].activeSelf);

        // Hiding puts the layer back to Default, so a reused key does not begin its next life
        // already pickable.
        EntityUtility.HideEntity(key);
        world.Host.Step(2);
        Assert.Equal(GameLayer.Default, key.gameObject.layer);
    }
}
