/*
 * Answers questions about the running track and joins its pieces. The append overloads unwrap
 * assembly parts to their last or first segment, then hand two ports and the transform to move to
 * JoinPorts. The front piece must already stand in its final place, because its exit pose is what
 * the back piece is fitted to. The spawn search picks a point near the segment's centre line and
 * drops it onto the floor with a ray.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

public static partial class TrackUtility
{
    /// <summary>Returned when no spot on the segment can be found.</summary>
    public static readonly Vector3 FallbackPosition = new Vector3(1000f, 1000f, 1000f);

    /// <summary>The track loader of the running game procedure, or none outside it.</summary>
    public static TrackLoader GetCurrentTrackLoader() => CommonUtility.CurrentGameProcedure?.CurrentTrackLoader as TrackLoader;

    public static float GetTrackWidth()
    {
        // Either a missing setting system or a missing common setting leads to the default width.
        var setting = GameSystem.GetSystem<SettingSystem>()?.CommonSetting;
        return setting != null ? setting.trackWidth : DefaultTrackWidth;
    }

    public static void AppendTrackAssemblyPart(TrackAssemblyPart frontAssemblyPart, TrackAssemblyPart backAssemblyPart)
    {
        if (frontAssemblyPart == null || backAssemblyPart == null) return;
        var front = frontAssemblyPart.LastSegment;
        if (front == null) { Log.Error("front assembly part's last segment is null " + frontAssemblyPart.name); return; }
        AppendTrackAssemblyPart(front, backAssemblyPart);
    }

    /// <summary>
    /// Passes the assembly's own transform as the one to move, so its segments travel together and
    /// keep their layout.
    /// </summary>
    public static void AppendTrackAssemblyPart(TrackSegment frontSegment, TrackAssemblyPart backAssemblyPart)
    {
        if (frontSegment == null || backAssemblyPart == null) return;
        var back = backAssemblyPart.FirstSegment;
        if (back == null) { Log.Error("back assembly part's first segment is null " + backAssemblyPart.name); return; }
        JoinPorts(frontSegment.Exit, back.Entrance, backAssemblyPart.transform);
    }

    /// <summary>
    /// Here just the single segment moves, not an assembly around it.
    /// </summary>
    public static void AppendTrackSegment(TrackAssemblyPart frontAssemblyPart, TrackSegment backSegment)
    {
        if (frontAssemblyPart == null || backSegment == null) return;
        var front = frontAssemblyPart.LastSegment;
        if (front == null) { Log.Error("front assembly part's last segment is null " + frontAssemblyPart.name); return; }
        AppendTrackSegment(front, backSegment);
    }

    /// <summary>A random spot on the segment's floor, lifted 0.5 off it, for spawning computer riders;
    /// <see cref="FallbackPosition"/> on the start, the finish or when nothing is below.</summary>
    public static Vector3 FindRandomPositionAtTrackSegment(TrackSegment segment)
    {
        if (segment == null) return FallbackPosition;
        Vector3 origin, up;
        if (segment.TrackType == TrackType.Straight)
        {
            var entrance = segment.Entrance.position;
            var exit = segment.Exit.position;
            var mid = (entrance + exit) * 0.5f;
            segment.CalculateTrackCenterAndDirectionAtPoint(mid, out var centre, out var direction, out var right);
            float d = Vector3.Distance(entrance, exit);
            // Halved below, this shifts the point by up to half the length either way from the
            // middle: with d = 20 the shift is -10 to 10, so entrance to exit is covered.
            float u = Random.Range(-d, d);
            // Also halved, giving at most 3 to either side of the centre line.
            float w = Random.Range(-6f, 6f);
            origin = centre + direction * (u * 0.5f) + right * (w * 0.5f);
            up = segment.Entrance.up;
        }
        else if (segment.TrackType == TrackType.Curve)
        {
            if (!(segment is NormalTrackSegment bend) || bend.curveCenter == null) return FallbackPosition;
            var c = bend.CurveCenter;
            var e = segment.Entrance.position - c;
            float angle = Random.Range(0f, Mathf.Angle(e, segment.Exit.position - c));
            // Turns the unit spoke from curve centre to entrance by the random angle, then
            // stretches it to the radius, which lands on the centre arc between the ports.
            var g = c + Vector3.Transform(Mathf.Normalize(e), Mathf.AngleAxis(angle, bend.CurveCircleNormal)) * bend.CurveRadius;
            segment.CalculateTrackCenterAndDirectionAtPoint(g, out _, out var direction, out var right);
            // Cross order matters: forward Z and right X give up Y, while swapping them would send
            // the ray towards the ceiling.
            up = Vector3.Cross(direction, right);
            float w = Random.Range(-6f, 6f);
            origin = g + right * (w * 0.5f);
        }
        else return FallbackPosition;

        // Casting along the segment's own down, not the world's, finds the floor on tilted or
        // inverted track too.
        if (Physics.Raycast(origin, -up, out var hit, 100f, GameLayerMask.Track)) return hit.point + up * 0.5f;
        var assembly = segment.GetComponentInParent<TrackAssemblyPart>();
        Log.Error("track find position miss hit 联系研发看这个问题 问题track segment: " + segment.name + " 属于track assembly: " + (assembly != null ? assembly.name : ""));
        return FallbackPosition;
    }
}
