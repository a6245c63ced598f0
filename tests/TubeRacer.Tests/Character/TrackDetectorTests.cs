/*
 * Tests the rider's track detector on its own, without a running game. Each test places colliders
 * by hand, puts the probe at a known point, calls one of the detector's check methods directly and
 * reads the result from its properties. No frames are stepped, so nothing moves between setting up
 * the scene and checking it. The cases cover the track underneath, blocks at the side, obstacles
 * ahead and speed areas.
 */
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Character;

[Collection("engine")]
public class TrackDetectorTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts by booting the world
    /// again and leaves its colliders to no other.
    /// </summary>
    public TrackDetectorTests() => RiderFixture.BootWorld();

    static TrackSegment Straight()
    {
        var segment = SegmentModelBuilder.Build("Straight", SegmentShape.Straight(40f)).GetComponent<TrackSegment>();
        // The detector can only find parts that have a collider, so parts built without one get a
        // collider from their own mesh.
        foreach (var part in segment.allTrackPartList)
            if (part.GetComponent<Collider>() == null) part.gameObject.AddComponent<MeshCollider>().sharedMesh = part.GetComponent<MeshFilter>().sharedMesh;
        return segment;
    }

    static RiderFixture RiderAt(Vector3 probe)
    {
        var r = RiderFixture.Make();
        // Sets how far the probe looks for the track; the out-of-reach test depends on it. The
        // identity rotation makes the probe's up +Y and its forward +Z.
        r.detector.checkNearTrackDistance = 7.5f;
        r.detector.DetectProbeTrans.SetPositionAndRotation(probe, Quaternion.Identity);
        return r;
    }

    static GameObject Box(int layer, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject("box");
        go.layer = layer;
        go.transform.SetPositionAndRotation(centre, Mathf.Euler(0f, yaw, 0f));
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    [Theory]
    [InlineData(0f, true)]       // exactly on the centre line counts as the right half
    [InlineData(0.3f, true)]
    [InlineData(-0.3f, false)]
    public void OnTheFloor_FindsThePartUnderneath_TheFrameAndTheHalf(float x, bool right)
    {
        var segment = Straight();
        // The height of the round floor at this offset, so the probe stays half a unit above the
        // floor in all three cases.
        float floorY = -MathF.Sqrt(TrackRing.Radius * TrackRing.Radius - x * x);
        var r = RiderAt(new Vector3(x, floorY + 0.5f, 10f));
        r.detector.UpdateTrackInfos();
        var d = r.detector;
        Assert.True(d.CanCheckTrack);
        Assert.Same(segment, d.CurrentDetectedTrackSegment);
        // Part 9 is the lowest part of the ring, the one other tests remove to make a hole.
        Assert.Equal(9, d.CurrentDetectedTrackSegmentPart.PartIndex);
        Assert.True(d.ClosestSurfacePointIsOnGround && d.ClosestSurfacePointIsOnTrackBottom);
        Assert.Equal(0.5f, d.ClosestSurfaceDistance, 1);   // the ring is faceted: a hair inside the circle
        // The centre point keeps the probe's place along the track but lies on the axis, so x and
        // y are 0 and z stays 10.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f), d.TrackCenterPosition) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, d.TrackUpDirection) < 1e-4f);
        Assert.Equal((right, !right), (d.InTrackRight, d.InTrackLeft));
        Assert.False(d.IsDownSlope);
    }

    [Fact]
    public void OutOfReach_LosesTheTrack_ButKeepsTheLastClosestPoint()
    {
        Straight();
        var r = RiderAt(new Vector3(0f, -TrackRing.Radius + 0.5f, 10f));
        // This first update gives the detector a closest point to keep; without it the comparison
        // at the end would prove nothing.
        r.detector.UpdateTrackInfos();
        var lastPoint = r.detector.ClosestSurfacePosition;
        // At y = -40 the ring is much further away than the 7.5 that the probe can look.
        r.detector.DetectProbeTrans.position = new Vector3(0f, -40f, 10f);
        r.detector.UpdateTrackInfos();
        Assert.False(r.detector.CanCheckTrack);
        Assert.Null(r.detector.CurrentDetectedTrackSegment);
        Assert.Null(r.detector.CurrentDetectedTrackSegmentPart);
        Assert.Equal(lastPoint, r.detector.ClosestSurfacePosition);
    }

    [Theory]
    [InlineData(true, false)]    // the wall's face is seen only through the small block: not reported
    [InlineData(false, true)]
    public void SideBlocks_HiddenFacesDoNotCount(bool occluder, bool reported)
    {
        var r = RiderAt(Vector3.Zero);
        // The wall covers x from 0.2 to 1.0 with its face at z = 2. The small block covers x from
        // 0.15 to 0.3 around z = 1, so it stands in front of the wall's near edge.
        var wall = Box(GameLayer.Block, new Vector3(0.6f, 0f, 2.5f), new Vector3(0.8f, 2f, 1f));
        if (occluder) Box(GameLayer.Block, new Vector3(0.225f, 0f, 1f), new Vector3(0.15f, 2f, 0.2f));
        r.detector.CheckHorizonBlocks(Vector3.UnitZ, 3f, 0.7f);
        // With the small block in place nothing is reported at all, neither the wall nor the
        // block.
        Assert.Equal(reported, r.detector.HorizonBlockChecked);
        Assert.Equal(reported ? wall : null, r.detector.CheckedHorizonObject);
    }

    [Fact]
    public void AnObstacleHitByTwoRays_ReportsTheNearerHit()
    {
        var r = RiderAt(Vector3.Zero);
        // The 30 degree turn puts the face at a different distance for each ray, so reporting the
        // wrong hit would change the result.
        var slanted = Box(GameLayer.Obstacle, new Vector3(0f, 0f, 2f), new Vector3(2f, 2f, 0.2f), yaw: 30f);
        var obstacle = slanted.AddComponent<HitableObstaclePart>();
        r.detector.CheckForwardObstacle(Vector3.UnitZ, 5f, 0.7f);
        Assert.True(r.detector.ForwardObstacleChecked);
        float nearest = float.MaxValue;
        // Four rays spread evenly over the width of 0.7, from -0.35 to 0.35. The expected distance
        // is measured here with the same kind of ray, so no slanted geometry has to be worked out
        // by hand.
        foreach (float x in new[] { -0.35f, -0.35f / 3f, 0.35f / 3f, 0.35f })
            if (TubeRacer.Platform.Physics.Physics.Raycast(new Vector3(x, 0f, 0f), Vector3.UnitZ, out var hit, 5f, GameLayerMask.Obstacle)) nearest = MathF.Min(nearest, hit.distance);
        Assert.Equal(nearest, r.detector.CheckedForwardObstacleDistance, 4);
        Assert.Same(slanted, r.detector.CheckedForwardObstacleObject);
    }

    [Fact]
    public void AnObstacleWithoutItsScript_IsLoggedAndLeftOut()
    {
        var r = RiderAt(Vector3.Zero);
        var bare = Box(GameLayer.Obstacle, new Vector3(0f, 0f, 2f), Vector3.One);
        bare.name = "bare";
        // The hit still counts although the script is missing: the flag is set, the script stays
        // null and one error names the object.
        r.detector.CheckForwardObstacle(Vector3.UnitZ, 5f, 0.7f);
        Assert.True(r.detector.ForwardObstacleChecked);
        Assert.Null(r.detector.CheckedForwardTrackObstacle);
        Assert.Equal(1, Log.Count(LogLevel.Error, "obstacle bare 障碍无法获取到 TubeRacer.Track.TrackObstacle 脚本"));
        // A zero direction finds nothing, and it must also clear the obstacle left from the call
        // before.
        r.detector.CheckForwardObstacle(Vector3.Zero, 5f, 0.7f);
        Assert.False(r.detector.ForwardObstacleChecked);
        Assert.Null(r.detector.CheckedForwardObstacleObject);
    }

    [Fact]
    public void SpeedAreas_AreFoundAsTriggers_UnderTheRider()
    {
        var r = RiderAt(Vector3.Zero);
        var area = Box(GameLayer.SpeedAdjustor, new Vector3(0f, -0.5f, 0f), new Vector3(2f, 0.2f, 2f));
        // Speed areas are triggers that riders pass through, so the query has to find trigger
        // colliders as well.
        area.GetComponent<BoxCollider>().isTrigger = true;
        var adjuster = area.AddComponent<SpeedAdjuster>();
        r.detector.CheckSpeedAdjustor(new Vector3(0f, -0.5f, 0f), 0.1f);
        Assert.Same(adjuster, r.detector.CheckedSpeedAdjuster);
        // A point well above the area must clear the earlier result, so a rider that has left it
        // keeps no adjuster.
        r.detector.CheckSpeedAdjustor(new Vector3(0f, 3f, 0f), 0.1f);
        Assert.False(r.detector.SpeedAdjusterColliderChecked);
        Assert.Null(r.detector.CheckedSpeedAdjuster);
    }
}
