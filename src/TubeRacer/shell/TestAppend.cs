using TubeRacer.Track;

namespace TubeRacer.Shell;

/// <summary>Developer aid: four buttons that join two track pieces set by hand.</summary>
public sealed class TestAppend : Behaviour
{
    public TrackAssemblyPart a, b, c, e, f;
    public TrackSegment d, g, h;

    public void Append() { if (a != null && b != null) TrackUtility.AppendTrackAssemblyPart(a, b); }
    public void Append2() { if (c != null && d != null) TrackUtility.AppendTrackSegment(c, d); }
    public void Append3() { if (e != null && f != null) TrackUtility.AppendTrackAssemblyPart(e, f); }
    public void Append4() { if (g != null && h != null) TrackUtility.AppendTrackSegment(g, h); }
}
