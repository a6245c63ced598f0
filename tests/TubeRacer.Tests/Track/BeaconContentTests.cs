using System.IO;
using System.Text.Json;
using TubeRacer.Content;
using TubeRacer.Match;
using TubeRacer.Platform.Physics;
using PhysicsQueries = TubeRacer.Platform.Physics.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Track;

// The packaged tracks as the computer riders meet them: every hole has beacon lines that keep a rider on
// the floor (or carry it over a ramp), and a rider put to sleep for leading is out of the player's sight.
[Collection("engine")]
public sealed class BeaconContentTests : IDisposable
{
    /// <summary>Half a rider's width: a line this close to a hole's edge still clears it.</summary>
    const float RiderHalfWidth = 0.5f;
    /// <summary>How far before a hole the lines must already lead round it: a rider needs about that
    /// long to cross the tube at its side speed.</summary>
    const float LeadIn = 10f;
    /// <summary>How far before a gap across the whole floor a ramp may lie.</summary>
    const float RampReach = 20f;

    readonly TrackWorld world = new TrackWorld();
    readonly AiSetting ai = ReadAiSetting();

    public void Dispose() => world.Dispose();

    static AiSetting ReadAiSetting()
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", "Setting", "AiSetting.asset"));
        return JsonSerializer.Deserialize<AiSetting>(json, new JsonSerializerOptions { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip });
    }

    static List<string> PatternNames() => TrackLoader.ReadPatternNames(TrackWorld.BuiltBytes(TrackUtility.TrackPatternNamesFilePath));

    void BuildAlone(int patternId)
    {
        var loader = world.Loader;
        loader.LoadLevelTrackParts(1, null);
        loader.LoadTrack(new List<int> { patternId });
        foreach (var b in loader.AllAIPathBeaconList) b.InitBeaconPositionInfos(loader.AllTrackSegmentList);
    }

    [Fact]
    public void EveryHole_HasBeaconLinesThatClearIt_FromBeforeItsStart()
    {
        var faults = new List<string>();
        int holes = 0;
        foreach (var name in PatternNames())
        {
            int id = int.Parse(name);
            BuildAlone(id);
            var pattern = world.Loader.TrackPatternList[0];
            var segments = pattern.allTrackSegments;
            for (int i = 0; i < segments.Count; i++)
            {
                var stations = Stations(segments[i]);
                if (!stations.Exists(s => HasHole(s))) continue;
                holes++;
                var first = stations.Find(s => HasHole(s));
                // the way in: the stretch before the hole inside this pattern, checked against the hole's first cross-section
                if (i > 0)
                    foreach (var s in Stations(segments[i - 1]))
                        if (Vector3.Distance(s.centre, first.centre) <= LeadIn) CheckLines(id, i, s, first, segments, pattern.allAIPathBeacons, faults);
                foreach (var s in stations)
                    if (HasHole(s)) CheckLines(id, i, s, s, segments, pattern.allAIPathBeacons, faults);
            }
        }
        Assert.True(holes >= 10, "holes found: " + holes);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    void CheckLines(int id, int holeSegment, Station at, Station hole, List<TrackSegment> segments, List<AIPathBeacon> beacons, List<string> faults)
    {
        var all = world.Loader.AllTrackSegmentList;
        float progress = TrackUtility.GetTrackPercentPositionAtPoint(all, at.centre, at.segment);
        AIPathBeacon next = null;
        for (int b = 0; b < beacons.Count; b++)
        {
            float p = beacons[b].TrackPercentPosition;
            if (p > progress && (next == null || p < next.TrackPercentPosition)) next = beacons[b];
        }
        string where = $"pattern {id}, hole in segment {holeSegment}, at {at.segment.name}";
        if (next == null || Vector3.Distance(next.transform.position, at.centre - at.up * TrackRing.Radius) > ai.pathBeaconCheckDistance)
        {
            faults.Add(where + ": no beacon ahead within reach");
            return;
        }
        var lines = next.BeaconPositionXInTrackList;
        if (lines.Count == 0) faults.Add(where + ": " + next.name + " has no lines");
        for (int k = 0; k < lines.Count; k++)
            if (!Clears(lines[k], hole, segments)) faults.Add(where + ": " + next.name + "'s line " + lines[k].ToString("F1") + " runs into the hole");
    }

    /// <summary>A line clears a hole where the floor under the rider's whole width is shown, or where it
    /// runs over a ramp shortly before (the rider flies the gap).</summary>
    static bool Clears(float x, Station s, List<TrackSegment> segments)
    {
        if (IsGround(s, x - RiderHalfWidth) && IsGround(s, x) && IsGround(s, x + RiderHalfWidth)) return true;
        for (float back = 1f; back <= RampReach; back += 1f)
        {
            var origin = s.centre - s.direction * back + s.right * x;
            if (PhysicsQueries.Raycast(origin, -s.up, out _, TrackRing.Radius, GameLayerMask.Block, QueryTriggerInteraction.Ignore)) return true;
        }
        return false;
    }

    static bool HasHole(Station s)
    {
        for (float x = -5f; x <= 5f; x += 0.5f)
            if (!IsGround(s, x)) return true;
        return false;
    }

    static bool IsGround(Station s, float x)
    {
        if (!PhysicsQueries.Raycast(s.centre + s.right * x, -s.up, out var hit, TrackRing.Radius + 1f, GameLayerMask.Track)) return false;
        var part = hit.collider.GetComponent<TrackSegmentPart>();
        return part != null && part.IsGround;
    }

    [Fact]
    public void ARiderAsleepForLeading_IsBeyondTheFog_OnEveryLevel()
    {
        int leash = ai.aiSleepWhenLeadingTrackCount;
        float fog = TubeRacer.Platform.Rendering.RenderSettings.fogEndDistance;
        // the tables' levels and a pass of random tracks above them
        for (int level = 1; level <= 28; level++)
        {
            world.Build(level);
            var list = world.Loader.AllTrackSegmentList;
            float nearest = float.MaxValue;
            int at = -1;
            for (int p = 0; p + leash < list.Count; p++)
                for (int q = p + leash; q < list.Count; q++)
                {
                    float d = MathF.Min(
                        MathF.Min(Vector3.Distance(list[p].Entrance.position, list[q].Entrance.position), Vector3.Distance(list[p].Exit.position, list[q].Entrance.position)),
                        MathF.Min(Vector3.Distance(list[p].Entrance.position, list[q].Exit.position), Vector3.Distance(list[p].Exit.position, list[q].Exit.position)));
                    if (d < nearest) { nearest = d; at = p; }
                }
            Assert.True(nearest > fog, $"level {level}: a rider {leash} segments ahead of segment {at} sleeps {nearest:F0} units away, inside the fog's {fog}");
        }
    }

    internal readonly struct Station
    {
        public readonly TrackSegment segment;
        public readonly Vector3 centre, direction, right, up;
        public Station(TrackSegment segment, Vector3 centre, Vector3 direction, Vector3 right, Vector3 up)
        {
            this.segment = segment; this.centre = centre; this.direction = direction; this.right = right; this.up = up;
        }
    }

    static List<Station> Stations(TrackSegment s)
    {
        var list = new List<Station>();
        foreach (var (centre, direction, right, up) in BuiltLevelTests.Stations(s)) list.Add(new Station(s, centre, direction, right, up));
        return list;
    }
}
