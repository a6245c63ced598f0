/*
 * Filters a list of track segments down to usable ones, then spreads the wanted number of riders
 * evenly over them and drops each onto the track with a downward ray. The result replaces the
 * previous points on each call.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Track;

namespace TubeRacer.Shell;

/// <summary>Developer aid: where computer riders would be spawned on a list of segments. The points are
/// kept in <see cref="spawnPoints"/> for a debug view to draw.</summary>
public sealed class AiSpawnTest : Behaviour
{
    public List<TrackSegment> allSegments = new List<TrackSegment>();
    public int testAiCount = 10;
    public int validStartIndex = 10;
    public int validEndIndex = 10;
    public float validTrackWidth = 10f;
    public readonly List<Vector3> spawnPoints = new List<Vector3>();

    public void GetAiSpawnPoints()
    {
        // Cleared before the checks, so an early return leaves no old points.
        spawnPoints.Clear();
        if (allSegments.Count < validStartIndex + validEndIndex)
        {
            Log.Error("轨道数量不足");
            return;
        }
        var kept = new List<TrackSegment>();
        for (int i = validStartIndex; i < allSegments.Count - validEndIndex; i++)
        {
            var s = allSegments[i];
            if (s == null || s.haveBottomEmptyGround || s.Entrance == null || s.Exit == null) continue;
            bool curve = s is NormalTrackSegment n && n.curveCenter != null;
            if (!curve)
            {
                var a = s.Entrance.position;
                var b = s.Exit.position;
                // The sphere has the straight line from entrance to exit as its diameter, so only
                // segments without a curve centre are tested with it.
                if (Physics.CheckSphere((a + b) * 0.5f, Vector3.Distance(a, b) * 0.5f, GameLayerMask.Obstacle | GameLayerMask.Block)) continue;
            }
            kept.Add(s);
        }
        if (kept.Count == 0) return;
        // The fraction left over moves on to the next segment: 10 riders on 4 segments give a
        // share of 2.5 and 2, 3, 2, 3 tries.
        float share = (float)testAiCount / kept.Count, carried = 0f;
        for (int i = 0; i < kept.Count; i++)
        {
            carried += share;
            var s = kept[i];
            for (; carried >= 1f; carried -= 1f)
            {
                var along = Vector3.Lerp(s.Entrance.position, s.Exit.position, Random.value);
                var side = s.Entrance.right * Random.Range(-validTrackWidth * 0.5f, validTrackWidth * 0.5f);
                var from = along + side + s.Entrance.up * 2f;
                // A ray that misses the track adds no point and is not retried, so there may be
                // fewer points than testAiCount.
                if (Physics.Raycast(from, -s.Entrance.up, out var hit, 100f, GameLayerMask.Track)) spawnPoints.Add(hit.point);
            }
        }
    }
}
