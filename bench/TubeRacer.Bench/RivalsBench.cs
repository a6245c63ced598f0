/*
 * Watches the computer riders frame by frame over many races and prints a block of figures for
 * each level. RunLevel sets a FrameChecked callback on each simulation, which keeps a small Rider
 * state per character and adds to the level's totals. Speed areas come from FindAreas, which is
 * run once per race on the first checked frame, when the track exists. A rider's areas are settled
 * when it moves on to the next segment. Falls and race times come from the simulation's result
 * instead.
 */
using System.IO;
using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Bench;

/// <summary>How the computer riders race: falls through holes, time stood still within sight of the player and
/// inside the follow camera's picture (with the patterns where riders stood there),
/// and how many of the speed areas they pass they actually ride over, on the beacons' lines or off them.</summary>
static class RivalsBench
{
    // RIVALS_RACES and RIVALS_LEVELS (comma list) override the defaults for quick tuning runs
    static readonly int Races = int.TryParse(Environment.GetEnvironmentVariable("RIVALS_RACES"), out int n) && n > 0 ? n : 50;
    static readonly int[] Levels = ParseLevels(Environment.GetEnvironmentVariable("RIVALS_LEVELS")) ?? new[] { 8, 15 };

    // RIVALS_BIAS: the computer riders' saved difficulty bias (0 is a new player's)
    static readonly float Bias = float.TryParse(Environment.GetEnvironmentVariable("RIVALS_BIAS"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float b) ? b : 0f;

    /// <summary>
    /// Returns null for a missing or blank list, so the default levels apply. Empty entries are
    /// dropped, so "8,,15" gives 8 and 15; an entry that is not a number throws while the class is
    /// being initialised.
    /// </summary>
    static int[] ParseLevels(string s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        var parts = s.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var levels = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) levels[i] = int.Parse(parts[i]);
        return levels;
    }

    /// <summary>A speed area of the built track: an acceleration strip of a segment or a pad lying on it.</summary>
    sealed class Area
    {
        /// <summary>
        /// Position in the loader's segment list, which is also the index into the array from
        /// FindAreas.
        /// </summary>
        public int segment;
        /// <summary>
        /// Null for a strip, which is part of the segment itself; this is how the hit test tells
        /// the two kinds apart.
        /// </summary>
        public GameObject pad;
    }

    /// <summary>
    /// What is remembered about one computer rider between frames. The middle fields belong to the
    /// segment it is on and are cleared when that changes.
    /// </summary>
    sealed class Rider
    {
        /// <summary>
        /// -1 until the first checked frame, so arriving on the first segment does not count as
        /// passing one.
        /// </summary>
        public int segment = -1;
        /// <summary>
        /// Set once any frame on the segment had a nearest beacon, and kept until the rider leaves
        /// it.
        /// </summary>
        public bool onBeacon;
        /// <summary>
        /// Bit a stands for area a in the current segment's list: 5 (binary 101) means areas 0 and
        /// 2 were ridden over. An int has room for 32 areas.
        /// </summary>
        public int touchedMask;
        /// <summary>
        /// Seconds in a row spent below 1 unit/s.
        /// </summary>
        public float stillFor;
        /// <summary>
        /// True once the present stop has been noted by pattern, so a long stop is counted once and
        /// not every frame.
        /// </summary>
        public bool seenStill;
    }

    /// <summary>Inside the follow camera's picture (portrait, 9:16) and nearer than the fog's end.</summary>
    static bool InView(Camera camera, Vector3 p, float reach)
    {
        var t = camera.transform;
        // Turns the world position into the camera's own axes, with Z pointing forward.
        var local = Vector3.Transform(p - t.position, Quaternion.Inverse(t.rotation));
        if (local.Z <= camera.nearClipPlane || local.Length() > reach) return false;
        // Half the picture's height at depth 1. With a 60 degree field of view it is 0.577, so at
        // depth 10 a point may lie 5.77 up or down and 3.25 to either side. Only this one point is
        // tested, so a rider hidden behind the track still counts as in view.
        float tanV = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        return MathF.Abs(local.Y) <= local.Z * tanV && MathF.Abs(local.X) <= local.Z * tanV * (9f / 16f);
    }

    [Benchmark("rivals", "50 races (RIVALS_RACES) at levels 8 and 15 (RIVALS_LEVELS): computer riders' hole falls, standing still in sight, speed areas ridden")]
    static void Run()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tuberacer-rivals-" + Environment.ProcessId);
        Console.WriteLine(Races + " races per level, difficulty bias " + Bias + ". falls: computer riders through a hole per race (median, mean, max); "
            + "still in sight: share of rider frames within the fog's reach of the player at under 1 unit/s "
            + "(any time, and for half a second or more); speed areas: ridden over / passed, on a beacon's line and off");
        Console.WriteLine("level  race s (median)  falls med  mean  max   still in sight  >=0.5 s   asleep   areas on line     areas off line");
        for (int li = 0; li < Levels.Length; li++) RunLevel(Levels[li], dataDir);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the races of one level and prints its row, the camera line and the falls by pattern.
    /// The totals declared first span the races; what is declared inside the loop starts afresh
    /// with each one.
    /// </summary>
    static void RunLevel(int level, string dataDir)
    {
        var falls = new List<int>();
        var fallsByPattern = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var times = new List<float>();
        long inSight = 0, still = 0, stillLong = 0, asleep = 0, inView = 0, stillInView = 0, stillLongInView = 0;
        var stillWhere = new SortedDictionary<string, int>(StringComparer.Ordinal);
        long passedOn = 0, touchedOn = 0, passedOff = 0, touchedOff = 0;
        for (int r = 0; r < Races; r++)
        {
            // The camera is asked for because the in-view figures need one. The number differs per
            // race and repeats from run to run: race 3 of level 8 gets 40003.
            using var sim = new RaceSimulation(5000 * level + r, dataDir, Bias) { ShowCamera = true };
            List<Area>[] areas = null;
            var riders = new Dictionary<CharacterLogicEntity, Rider>();
            // Files each computer rider's fall under the name of the pattern that holds the
            // segment it last detected, or "?" when there is none.
            EventHandler<GameEventArgs> onDropOut = (_, e) =>
            {
                if (!(e is OnCharacterDropOutTrackEventArgs d) || !(d.dropOutCharacter is CharacterLogicEntity c) || !c.IsAi) return;
                var seg = c.TrackDetector?.CurrentDetectedTrackSegment;
                string where = seg != null && seg.transform.parent != null ? seg.transform.parent.name : "?";
                fallsByPattern[where] = fallsByPattern.TryGetValue(where, out int k) ? k + 1 : 1;
            };
            sim.FrameChecked = (s, _) =>
            {
                // areas is still null only on the race's first checked frame, so this subscribes
                // once per race. It has to stand before the next line, which fills areas.
                if (areas == null) TubeRacer.Shell.Framework.Event.Subscribe(GameEventIds.OnCharacterDropOutTrack, onDropOut);
                areas ??= FindAreas(s.Loader);
                var ai = s.Ai.AiCharacterList;
                Vector3 eye = s.Player.CachedTransform.position;
                float reach = RenderSettings.fogEndDistance;
                for (int i = 0; i < ai.Count; i++)
                {
                    var c = ai[i];
                    // Riders that have finished, are dying or are falling would look like they
                    // stand still, so they are left out. Their stored state stays as it was.
                    if (c == null || c.IsCrossFinishLine || c.IsDying || c.GetComponent<DropOutTrackMovement>() != null) continue;
                    var d = c.TrackDetector;
                    var m = c.TrackDetectorProbeMovement;
                    if (d == null || m == null || !d.CanCheckTrack) continue;
                    if (!riders.TryGetValue(c, out var rider)) riders[c] = rider = new Rider();
                    bool slow = m.ForwardSpeed < 1f;
                    // One frame at 1 unit/s or more sets the time back to zero, so only unbroken
                    // stops reach the half second.
                    rider.stillFor = slow ? rider.stillFor + RaceSimulation.FrameTime : 0f;
                    var camera = Camera.All.Count > 0 ? Camera.All[0] : null;
                    if (camera != null && InView(camera, c.CachedTransform.position, reach))
                    {
                        inView++;
                        if (slow) stillInView++;
                        if (rider.stillFor >= 0.5f)
                        {
                            stillLongInView++;
                            if (!rider.seenStill)
                            {
                                // Noted on the first frame in view after half a second of
                                // standing, under the pattern where the rider is then.
                                rider.seenStill = true;
                                var at = d.CurrentDetectedTrackSegment;
                                string where = at != null && at.transform.parent != null ? at.transform.parent.name.Replace("Track Pattern - ", "") : "?";
                                stillWhere[where] = stillWhere.TryGetValue(where, out int k) ? k + 1 : 1;
                            }
                        }
                    }
                    // Moving again arms the flag, so the next stop is counted as a new one.
                    if (!slow) rider.seenStill = false;
                    // Plain distance from the player in any direction, behind included, so these
                    // figures differ from the camera's.
                    if (Vector3.Distance(c.CachedTransform.position, eye) < reach)
                    {
                        inSight++;
                        if (slow) still++;
                        if (rider.stillFor >= 0.5f) stillLong++;
                        // Asleep means the steering component is switched off, whether or not the
                        // rider is still moving.
                        if (c.AiComponent != null && !c.AiComponent.enabled) asleep++;
                    }
                    int seg = s.Loader.GetTrackSegmentIndex(d.CurrentDetectedTrackSegment);
                    // On a change of segment the old one is settled before its fields are cleared.
                    // Going from 12 to 13 with two areas on 12 and mask 1 adds two passed and one
                    // touched; a jump from 12 to 40 adds nothing and only resets.
                    if (seg != rider.segment)
                    {
                        // a step to the next segment passes its areas; jumps (spawn, the finish-line move) do not count
                        if (rider.segment >= 0 && seg == rider.segment + 1 && rider.segment < areas.Length && areas[rider.segment] != null)
                        {
                            var list = areas[rider.segment];
                            for (int a = 0; a < list.Count; a++)
                            {
                                bool touched = (rider.touchedMask & (1 << a)) != 0;
                                // The beacon flag covers the whole segment, so its areas all go to
                                // the same side, on the line or off it.
                                if (rider.onBeacon) { passedOn++; if (touched) touchedOn++; }
                                else { passedOff++; if (touched) touchedOff++; }
                            }
                        }
                        rider.segment = seg;
                        rider.onBeacon = false;
                        rider.touchedMask = 0;
                    }
                    // Nothing can be touched on a segment without areas, and FindAreas leaves null
                    // for those.
                    if (seg < 0 || seg >= areas.Length || areas[seg] == null) continue;
                    if (c.AiComponent != null && c.AiComponent.CurrentNearestPathBeacon != null) rider.onBeacon = true;
                    var here = areas[seg];
                    var adjuster = d.CheckedSpeedAdjuster;
                    for (int a = 0; a < here.Count; a++)
                    {
                        // A pad counts when the rider's detected adjuster is that very object. A
                        // strip counts as soon as the movement has a last checked acceleration
                        // part.
                        bool hit = here[a].pad != null
                            ? adjuster != null && adjuster.gameObject == here[a].pad
                            : m.lastCheckedAccelerationTrackSegmentPart != null;
                        if (hit) rider.touchedMask |= 1 << a;
                    }
                }
            };
            var result = sim.Run(level, 300f);
            falls.Add(result.aiDropOuts);
            // Falls are kept for each race, but times only for those the player finished, so the
            // two lists can differ in length.
            if (result.playerFinished) times.Add(result.duration);
        }
        // The median and the maximum below are read by position, so both lists must be sorted
        // first. With 50 races the median is element 25, the upper of the two middle ones.
        falls.Sort();
        times.Sort();
        double mean = 0; foreach (var f in falls) mean += f; mean /= Math.Max(1, falls.Count);
        Console.WriteLine(string.Format("{0,5}  {1,15:F1}  {2,9}  {3,4:F1}  {4,3}   {5,13:P1}  {6,7:P1}  {7,7:P1}   {8,5}/{9,-5} {10,4:P0}   {11,5}/{12,-5} {13,4:P0}",
            level, times.Count > 0 ? times[times.Count / 2] : 0f, falls[falls.Count / 2], mean, falls[^1],
            Share(still, inSight), Share(stillLong, inSight), Share(asleep, inSight),
            touchedOn, passedOn, Share(touchedOn, passedOn), touchedOff, passedOff, Share(touchedOff, passedOff)));
        Console.WriteLine(string.Format("       in the camera's view: {0:P1} of rider frames under 1 unit/s, {1:P2} standing still for 0.5 s or more ({2} of {3} frames){4}",
            Share(stillInView, inView), Share(stillLongInView, inView), stillLongInView, inView, stillWhere.Count > 0 ? "; stood in view at " + string.Join(" ", System.Linq.Enumerable.Select(stillWhere, kv => kv.Key + "=" + kv.Value)) : ""));
        // Copied to a list because the dictionary is ordered by name, while the line shows the
        // eight patterns with the most falls.
        var where = new List<KeyValuePair<string, int>>(fallsByPattern);
        where.Sort((a, b) => b.Value.CompareTo(a.Value));
        var top = new System.Text.StringBuilder("       falls by pattern:");
        for (int i = 0; i < where.Count && i < 8; i++) top.Append(' ').Append(where[i].Key.Replace("Track Pattern - ", "")).Append('=').Append(where[i].Value);
        Console.WriteLine(top.ToString());
    }

    /// <summary>
    /// An empty whole gives 0, where the division would give NaN and spoil the table.
    /// </summary>
    static double Share(long part, long whole) => whole > 0 ? (double)part / whole : 0;

    /// <summary>Speed areas by segment index: each segment's acceleration strip and the pads standing on it.</summary>
    static List<Area>[] FindAreas(TrackLoader loader)
    {
        // The result has one slot per segment, null where there is no speed area. A strip is added
        // before any pads, and the order must not change during a race because the riders' masks
        // refer to it.
        var segments = loader.AllTrackSegmentList;
        var byIndex = new List<Area>[segments.Count];
        for (int i = 0; i < segments.Count; i++)
        {
            if (!(segments[i] is NormalTrackSegment n)) continue;
            bool strip = false;
            // However many active acceleration parts a segment has, they make up one area.
            foreach (var part in n.AllAccelerationTrackPartList)
                if (part != null && part.gameObject.activeSelf) strip = true;
            if (strip) (byIndex[i] ??= new List<Area>()).Add(new Area { segment = i });
        }
        // Reused for each pad; at most 8 colliders are looked at per query.
        var hits = new Collider[8];
        foreach (var pattern in loader.TrackPatternList)
            foreach (var asset in pattern.assetList)
            {
                var go = asset.assetObject;
                var adjuster = go != null ? go.GetComponent<SpeedAdjuster>() : null;
                if (adjuster == null || adjuster.AdjustType != SpeedAdjustType.Acceleration) continue;
                // A pad does not say which segment it lies on, so the track colliders within 3
                // units of it are searched.
                int count = Physics.OverlapSphereNonAlloc(go.transform.position, 3f, hits, GameLayerMask.Track);
                for (int h = 0; h < count; h++)
                {
                    var part = hits[h].GetComponent<TrackSegmentPart>();
                    int index = part != null ? loader.GetTrackSegmentIndex(part.ownerSegment) : -1;
                    if (index < 0) continue;
                    (byIndex[index] ??= new List<Area>()).Add(new Area { segment = index, pad = go });
                    // The first collider with a known segment decides, so a pad near a joint is
                    // counted on one segment only. A pad with no such collider is left out.
                    break;
                }
            }
        return byIndex;
    }
}
