using System.Diagnostics;
using System.IO;
using TubeRacer.Match;

namespace TubeRacer.Bench;

/// <summary>Whole races of levels 1-10 with the bot in the player's seat: where the player ends up, how
/// long a race takes, and what a simulated frame costs.</summary>
static class RaceStatsBench
{
    const int RacesPerLevel = 20;

    [Benchmark("race-stats", "20 bot races per level for levels 1-10: player's places and race durations")]
    static void Run()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tuberacer-race-stats-" + Environment.ProcessId);
        Console.WriteLine("level  riders  places 1..N (count)                 win%   mean s   min s   max s   KOs/race  unfinished");
        long frames = 0;
        var clock = Stopwatch.StartNew();
        for (int level = 1; level <= 10; level++)
        {
            var places = new int[32];
            float sum = 0f, min = float.MaxValue, max = 0f;
            int riders = 0, kos = 0, unfinished = 0, wins = 0;
            for (int r = 0; r < RacesPerLevel; r++)
            {
                using var sim = new RaceSimulation(1000 * level + r, dataDir);
                var result = sim.Run(level, 240f);
                frames += (long)(result.duration / RaceSimulation.FrameTime);
                riders = result.riderCount;
                kos += result.knockedOut;
                if (!result.playerFinished) { unfinished++; continue; }
                places[Math.Min(result.playerPlace, places.Length - 1)]++;
                if (result.playerPlace == 1) wins++;
                sum += result.duration;
                min = Math.Min(min, result.duration);
                max = Math.Max(max, result.duration);
            }
            int finished = RacesPerLevel - unfinished;
            var dist = new System.Text.StringBuilder();
            for (int p = 1; p <= riders && p < places.Length; p++) dist.Append(places[p]).Append(' ');
            Console.WriteLine(string.Format("{0,5}  {1,6}  {2,-36} {3,4:F0}  {4,7:F1}  {5,6:F1}  {6,6:F1}  {7,8:F1}  {8,10}",
                level, riders, dist.ToString().TrimEnd(), 100f * wins / RacesPerLevel,
                finished > 0 ? sum / finished : 0f, finished > 0 ? min : 0f, max, (float)kos / RacesPerLevel, unfinished));
        }
        Console.WriteLine(string.Format("simulated {0} race frames in {1:F1} s ({2:F3} ms a frame incl. set-up)",
            frames, clock.Elapsed.TotalSeconds, clock.Elapsed.TotalMilliseconds / Math.Max(1, frames)));
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
