using System.Diagnostics;
using TubeRacer.Shell;

namespace TubeRacer.Bench;

/// <summary>The first races of a fresh process with the full field, one after another: what one simulation
/// frame costs in each, so that a cold first race (code not yet optimised, first uses) shows against the
/// later ones. Unpaced, a race's first 10 s pass in a third of a second of wall time, far less than the
/// runtime needs to compile the optimised code in the background; with the argument "paced" they run at
/// 60 frames a second as in the window.</summary>
public static class FirstRaceBench
{
    const int FirstLevel = 20;
    const int Races = 4;
    const int MaxFrames = 60 * 300;

    [Benchmark("first-race", "the autopilot's first four races of a process from level 20: median and p95 of a simulation frame in each (argument paced: their first 10 s at 60 frames a second of wall time, as in the window)")]
    static void Run()
    {
        bool paced = Array.IndexOf(Program.Arguments ?? Array.Empty<string>(), "paced") >= 0;
        long period = Stopwatch.Frequency / 60;
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-firstrace-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        var bot = new BotPlayer();
        LaunchArguments.level = FirstLevel;
        try
        {
            using var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = dir, AssetsRoot = AppContext.BaseDirectory, Seed = 2024 });
            var frames = new List<double>(MaxFrames);
            for (int race = 1; race <= Races; race++)
            {
                frames.Clear();
                int level = -1;
                int gc0 = -1, gc1 = 0, gc2 = 0;
                long allocated = 0;
                double compiled = 0;
                bool finished = false;
                for (int i = 0; i < MaxFrames && !finished; i++)
                {
                    var game = CommonUtility.CurrentGameProcedure;
                    bool racing = game != null && game.State == GameFlowState.Racing;
                    bot.Update();
                    if (bot.Pressed) host.PointerDown(bot.Pointer);
                    else host.PointerUp(bot.Pointer);
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    if (!racing) { finished = frames.Count > 0; continue; }
                    if (level < 0) level = SystemUtility.GetGameDataSystem()?.Data.level ?? 0;
                    if (gc0 < 0)
                    {
                        gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2);
                        allocated = GC.GetAllocatedBytesForCurrentThread();
                        compiled = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
                    }
                    else if (frames.Count == 600)
                    {
                        // what the first 10 s cost besides the step itself: collections, allocation, compiling
                        gc0 = GC.CollectionCount(0) - gc0; gc1 = GC.CollectionCount(1) - gc1; gc2 = GC.CollectionCount(2) - gc2;
                        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                        compiled = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds - compiled;
                    }
                    frames.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                    if (paced && frames.Count <= 600)
                    {
                        long until = t0 + period;
                        long ms = (until - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                        if (ms > 2) System.Threading.Thread.Sleep((int)(ms - 1));
                        while (Stopwatch.GetTimestamp() < until) System.Threading.Thread.SpinWait(20);
                    }
                }
                if (frames.Count == 0) { Console.WriteLine($"race {race}: never raced"); break; }
                var early = frames.GetRange(0, Math.Min(600, frames.Count)).ToArray();
                Array.Sort(early);
                var sorted = frames.ToArray();
                double sum = 0;
                foreach (var f in sorted) sum += f;
                Array.Sort(sorted);
                Console.WriteLine($"race {race} (level {level}): {sorted.Length} frames, median {sorted[sorted.Length / 2]:F3} ms, " +
                                  $"p95 {sorted[(int)(0.95 * sorted.Length)]:F3} ms, mean {sum / sorted.Length:F3} ms, worst {sorted[^1]:F1} ms; " +
                                  $"its first 10 s: median {early[early.Length / 2]:F3} ms, p95 {early[(int)(0.95 * early.Length)]:F3} ms, " +
                                  $"{gc0}/{gc1}/{gc2} collections (gen 0/1/2), {allocated / 1024.0:F0} KiB allocated, {compiled:F0} ms compiling on all threads");
            }
        }
        finally
        {
            LaunchArguments.level = 0;
            try { System.IO.Directory.Delete(dir, true); }
            catch (System.IO.IOException) { } // a leftover temp folder is harmless
        }
    }
}
