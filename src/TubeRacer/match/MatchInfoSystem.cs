namespace TubeRacer.Match;

/// <summary>The standings of the current match: who is ahead, finishers in order, places and knock-outs.</summary>
public partial class MatchInfoSystem
{
    /// <summary>The ranking rule on plain keys: negative when x ranks before y. A rider without a segment
    /// sorts last; further along the segment list ranks first; on one segment the larger percent.</summary>
    public static int ComparePlaceKeys(bool xHasSegment, int xIndex, float xPercent, bool yHasSegment, int yIndex, float yPercent)
    {
        if (!xHasSegment && !yHasSegment) return 0;
        if (!xHasSegment) return 1;
        if (!yHasSegment) return -1;
        if (xIndex != yIndex) return yIndex - xIndex;
        // equal percents stay unordered; 0 keeps the comparison consistent for the sort
        if (xPercent > yPercent) return -1;
        if (xPercent < yPercent) return 1;
        return 0;
    }
}
