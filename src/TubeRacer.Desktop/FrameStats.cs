using System;
using System.Globalization;

namespace TubeRacer.Desktop;

/// <summary>Frame times of a scripted run (from the start of a frame to the end of its swap, without
/// the wait for the next one), with the scene's triangles and draw calls, over every frame and over the
/// frames of a race, with the CPU the main thread and the rasteriser's threads spent a frame. Sized up
/// front so that recording allocates nothing; the CPU counters are read only where a span starts and ends.</summary>
sealed class FrameStats
{
    readonly double[] all, race;
    long raceTriangles, raceDraws, allTriangles, allDraws;
    int allCount, raceCount;
    CpuSpan allCpu, raceCpu;

    /// <summary>CPU counters at the start and end of a span of frames, and the frames in between.</summary>
    struct CpuSpan
    {
        public bool started, ended;
        public int frames;
        double main0, raster0, main1, raster1;

        public void Start() { started = ThreadCpu.Read(out main0, out raster0); frames = 0; }
        public void End() { ended = ThreadCpu.Read(out main1, out raster1); }

        public string Line(string what, CultureInfo c) => started && ended && frames > 0
            ? string.Format(c, "TubeRacer: {0} CPU: main thread {1:F2} ms, raster threads {2:F2} ms (all together) a frame",
                what, (main1 - main0) / frames, (raster1 - raster0) / frames)
            : null;
    }

    public FrameStats(int frames)
    {
        all = new double[Math.Max(1, frames)];
        race = new double[Math.Max(1, frames)];
    }

    public int RaceFrames => raceCount;

    public void Add(double ms, int triangles, int draws, bool racing)
    {
        if (allCpu.started && !allCpu.ended) { allCpu.frames++; if (allCount == all.Length) allCpu.End(); }
        if (raceCpu.started && !raceCpu.ended)
        {
            // counted up to and with the first frame after the race (or past the buffer)
            raceCpu.frames++;
            if (!racing || raceCount == race.Length) raceCpu.End();
        }
        if (allCount < all.Length)
        {
            all[allCount++] = ms; allTriangles += triangles; allDraws += draws;
            // from the end of the first frame: the frames after it are counted
            if (allCount == 1) allCpu.Start();
        }
        if (racing && raceCount < race.Length)
        {
            race[raceCount++] = ms; raceTriangles += triangles; raceDraws += draws;
            if (raceCount == 1) raceCpu.Start();
        }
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
            int over = 0;
            for (int i = 0; i < n; i++) if (v[i] > 20.0) over++;
            return string.Format(c, "TubeRacer: {0}: {1} frames, median {2:F2} ms, p95 {3:F2} ms, max {6:F2} ms ({7} over 20 ms) a frame incl. swap; {4:F0} triangles, {5:F0} draw calls a frame",
                what, n, Percentile(v, n, 0.5), Percentile(v, n, 0.95), tris / (double)Math.Max(1, n), draws / (double)Math.Max(1, n), n > 0 ? v[n - 1] : 0, over);
        }
        // before the sorting below, which is no frame's work
        if (allCpu.started && !allCpu.ended) allCpu.End();
        if (raceCpu.started && !raceCpu.ended) raceCpu.End();
        string s = Line("all frames", all, allCount, allTriangles, allDraws);
        if (allCpu.Line("all frames", c) is string a) s += Environment.NewLine + a;
        if (raceCount > 0) s += Environment.NewLine + Line("race frames", race, raceCount, raceTriangles, raceDraws);
        if (raceCpu.Line("race frames", c) is string r) s += Environment.NewLine + r;
        return s;
    }
}
