namespace TubeRacer.Track;

/// <summary>What a rider sees where a floor part is missing: a dark pit under the gap whose walls glow at
/// the rim. A wall stands only where the neighbouring part is floor, so a hole made of several parts
/// reads as one drop with one edge round it.</summary>
public class HoleView : Component
{
    /// <summary>Walls at the part's entrance and exit ends and along its two sides (lower and higher
    /// angle round the ring).</summary>
    public GameObject entranceWall, exitWall, lowSideWall, highSideWall;
    /// <summary>Indexes of the parts beside this one round the ring (−1: none).</summary>
    public int lowSidePart = -1, highSidePart = -1;

    /// <summary>True when any wall changed.</summary>
    public bool SetWalls(bool entrance, bool exit, bool lowSide, bool highSide)
    {
        bool changed = Show(entranceWall, entrance);
        changed |= Show(exitWall, exit);
        changed |= Show(lowSideWall, lowSide);
        changed |= Show(highSideWall, highSide);
        return changed;
    }

    static bool Show(GameObject wall, bool on)
    {
        if (wall == null || wall.activeSelf == on) return false;
        wall.SetActive(on);
        return true;
    }

    /// <summary>Raises the walls of every hole of a built track: against floor round the ring within the
    /// segment, and against the same part of the segments before and after it.</summary>
    public static void ResolveWalls(IReadOnlyList<TrackSegment> segments)
    {
        for (int s = 0; s < segments.Count; s++)
        {
            var parts = segments[s]?.allTrackPartList;
            if (parts == null) continue;
            bool changed = false;
            for (int i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                if (part == null || part.holeView == null || part.IsGround || !part.gameObject.activeSelf) continue;
                int index = part.PartIndex;
                bool entrance = IsGround(s > 0 ? segments[s - 1] : null, index);
                bool exit = IsGround(s + 1 < segments.Count ? segments[s + 1] : null, index);
                var view = part.holeView;
                bool low = view.lowSidePart < 0 || IsGround(parts, view.lowSidePart);
                bool high = view.highSidePart < 0 || IsGround(parts, view.highSidePart);
                changed |= view.SetWalls(entrance, exit, low, high);
            }
            // a wall shown or hidden broke the segment's merged meshes up: merge them again as they stand
            if (changed) StaticBatching.Combine(segments[s].gameObject);
        }
    }

    /// <summary>A neighbour that is not a hole of its own (floor, a missing segment, a part without a pit)
    /// closes the pit with a wall.</summary>
    static bool IsGround(TrackSegment segment, int index) => segment == null || IsGround(segment.allTrackPartList, index);

    static bool IsGround(List<TrackSegmentPart> parts, int index)
    {
        if (parts == null) return true;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            // an acceleration strip laid over a part stands in for its floor
            if (p != null && p.PartIndex == index) return p.IsGround || p.holeView == null || !p.gameObject.activeSelf;
        }
        return true;
    }
}
