/*
 * Builds the packaged patterns singly and then levels 1 to 30 in one TrackWorld, and measures the
 * result with distances and physics rays. Stations cuts a segment into cross-sections with their
 * own frame; CheckFloor casts down from them and CheckWayThrough casts forward, and
 * BeaconContentTests samples its segments through the same method. The rays meet whatever the
 * world holds at that moment, so a level has to be checked before the next Build.
 */
using TubeRacer.Content;
using TubeRacer.Platform.Physics;
using PhysicsQueries = TubeRacer.Platform.Physics.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Track;

// Every packaged pattern and every level 1-30 built for real: a continuous chain, a floor under the
// centre line except where a pattern means a hole, and always a way past the walls.
[Collection("engine")]
public sealed class BuiltLevelTests : IDisposable
{
    /// <summary>
    /// Sets both the spacing of the stations and the length of the forward ray in CheckWayThrough,
    /// so that a ray reaches about as far as the next station. Changing it moves both.
    /// </summary>
    const float Step = 2f;
    readonly TrackWorld world = new TrackWorld();

    public void Dispose() => world.Dispose();

    [Fact]
    public void EveryPackagedPattern_BuildsOnItsOwn()
    {
        var names = TrackLoader.ReadPatternNames(TrackWorld.BuiltBytes(TrackUtility.TrackPatternNamesFilePath));
        Assert.True(names.Count >= 40, "patterns: " + names.Count);
        Log.StartCapture();
        var loader = world.Loader;
        foreach (var name in names)
        {
            // A pattern's name is its number: a name that is no integer throws here and fails the
            // test.
            var ids = new List<int> { int.Parse(name) };
            // LoadTrack builds whatever list it is given once a level row is held
            loader.LoadLevelTrackParts(1, null);
            loader.LoadTrack(ids);
            Assert.Single(loader.TrackPatternList);
            Assert.True(loader.TrackPatternList[0].allTrackSegments.Count > 0, name);
        }
        // One capture spans the whole loop, so an error logged while building any of the patterns
        // fails here.
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void Levels1To30_AreContinuous_HaveAFloor_AndCanBeDrivenThrough()
    {
        for (int level = 1; level <= 30; level++)
        {
            Log.StartCapture();
            world.Build(level);
            Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
            var list = world.Loader.AllTrackSegmentList;
            Assert.True(list.Count >= 5, "level " + level);
            for (int i = 1; i < list.Count; i++)
                Assert.True(Vector3.Distance(list[i - 1].Exit.position, list[i].Entrance.position) < 1e-3f, $"level {level}: gap before segment {i}");
            for (int i = 0; i < list.Count; i++)
            {
                CheckFloor(level, i, list[i]);
                CheckWayThrough(level, i, list[i]);
            }
        }
        // the track falls overall
        var all = world.Loader.AllTrackSegmentList;
        // After the loop the loader still holds level 30, so the fall is measured on that level.
        Assert.True(all[all.Count - 1].Exit.position.Y < all[0].Entrance.position.Y);
    }

    /// <summary>
    /// Yields the middles of n equal slices, so no station falls on a joint between segments. A
    /// straight of 20 gives n = 10 and stations at 1, 3, 5 and so on to 19.
    /// </summary>
    internal static IEnumerable<(Vector3 centre, Vector3 direction, Vector3 right, Vector3 up)> Stations(TrackSegment s)
    {
        // A bend's length is its radius times the angle, in radians, between the spokes from the
        // curve's centre to entrance and exit.
        float length = s.IsCurve ? ((NormalTrackSegment)s).CurveRadius * Mathf.Angle(s.Entrance.position - ((NormalTrackSegment)s).CurveCenter, s.Exit.position - ((NormalTrackSegment)s).CurveCenter) * Mathf.Deg2Rad
                                 : Vector3.Distance(s.Entrance.position, s.Exit.position);
        // A segment shorter than Step still gets one station, at its middle.
        int n = Math.Max(1, (int)(length / Step));
        for (int k = 0; k < n; k++)
        {
            float t = (k + 0.5f) / n;
            // a point on the centre line at that fraction: walk the entrance frame along a straight,
            // round the circle on a bend
            Vector3 p;
            if (s is NormalTrackSegment b && s.IsCurve)
            {
                var e = s.Entrance.position - b.CurveCenter;
                float total = Mathf.Angle(e, s.Exit.position - b.CurveCenter);
                p = b.CurveCenter + Vector3.Transform(e, Mathf.AngleAxis(total * t, b.CurveCircleNormal));
            }
            else p = Vector3.Lerp(s.Entrance.position, s.Exit.position, t);
            // The point only says where to look; the segment's own calculation supplies the frame,
            // so the checks also depend on that calculation being right.
            s.CalculateTrackCenterAndDirectionAtPoint(p, out var centre, out var direction, out var right);
            yield return (centre, direction, right, Vector3.Cross(direction, right));
        }
    }

    /// <summary>
    /// A hole's part must still be hit by the ray, at one radius; IsGround then tells hole from
    /// floor, and a hole passes only where the segment declares haveBottomEmptyGround.
    /// </summary>
    static void CheckFloor(int level, int index, TrackSegment s)
    {
        foreach (var (centre, _, _, up) in Stations(s))
        {
            bool hit = PhysicsQueries.Raycast(centre, -up, out var h, TrackRing.Radius * 2f, GameLayerMask.Track);
            Assert.True(hit, $"level {level} segment {index} ({s.name}): the ring is open below the centre line");
            var part = h.collider.GetComponent<TrackSegmentPart>();
            Assert.NotNull(part);
            Assert.True(part.IsTrackBottomPart, $"level {level} segment {index}: the ray met part {part.PartIndex}, not the floor");
            Assert.True(Mathf.Abs(h.distance - TrackRing.Radius) < 0.1f, $"level {level} segment {index}: floor at {h.distance}");
            if (!part.IsGround)
                Assert.True(s.haveBottomEmptyGround, $"level {level} segment {index} ({s.name}): a hole the pattern does not mean");
        }
    }

    /// <summary>At every station some lane across the floor is free of walls facing the rider.
    /// Movers are left out: they move on and open the way.</summary>
    static void CheckWayThrough(int level, int index, TrackSegment s)
    {
        foreach (var (centre, direction, right, up) in Stations(s))
        {
            bool free = false;
            for (float angle = -50f; angle <= 50f && !free; angle += 5f)
            {
                var ring = Vector3.Transform(TrackRing.PointAt(angle, TrackRing.Radius - 0.8f), Mathf.LookRotation(direction, up));
                var origin = centre + ring;
                // The hit is read only when the ray met something. A slanted face counts as free:
                // a ramp rising at 30 degrees gives a dot product of 0.5, below 0.7, while an
                // upright wall gives 1.
                free = !PhysicsQueries.Raycast(origin, direction, out var h, Step, GameLayerMask.Block | GameLayerMask.Obstacle, QueryTriggerInteraction.Ignore)
                    || Vector3.Dot(h.normal, -direction) < 0.7f
                    || h.collider.GetComponentInParent<DynamicObstacleMoveHelperBase>() != null;
            }
            Assert.True(free, $"level {level} segment {index} ({s.name}): a wall across the whole width");
        }
    }
}
