using System;
using System.Globalization;

namespace TubeRacer.Desktop;

/// <summary>Frame times of a scripted run (from the start of a frame to the end of its swap, without
/// the wait for the next one), with the scene's triangles and draw calls, over every frame and over the
/// frames of a race. Sized up front so that recording allocates nothing.</summary>
sealed class FrameStats
{
    readonly double[] all, race;
    long raceTriangles, raceDraws, allTriangles, allDraws;
    int allCount, raceCount;

    public FrameStats(int frames)
    {
        all = new double[Math.Max(1, frames)];
        race = new double[Math.Max(1, frames)];
    }

    public void Add(double ms, int triangles, int draws, bool racing)
    {
        if (allCount < all.Length) { all[allCount++] = ms; allTriangles += triangles; allDraws += draws; }
        if (racing && raceCount < race.Length) { race[raceCount++] = ms; raceTriangles += triangles; raceDraws += draws; }
    }

    /// <summary>The value below which the given share of the sorted values lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, int count, double share)
    {
        if (count == 0) return 0;
        int rank = (int)Math.Ceiling(share * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
    }

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        string Line(string what, double[] v, int n, long tris, long draws)
        {
            Array.Sort(v, 0, n);
            return string.Format(c, "TubeRacer: {0}: {1} frames, median {2:F2} ms, p95 {3:F2} ms a frame incl. swap; {4:F0} triangles, {5:F0} draw calls a frame",
                what, n, Percentile(v, n, 0.5), Percentile(v, n, 0.95), tris / (double)Math.Max(1, n), draws / (double)Math.Max(1, n));
        }
        string s = Line("all frames", all, allCount, allTriangles, allDraws);
        if (raceCount > 0) s += Environment.NewLine + Line("race frames", race, raceCount, raceTriangles, raceDraws);
        return s;
    }
}
