/*
 * Plays levels back to back on one headless host, so that memory or world objects left behind by a
 * level show up as growing figures. Run silences and captures the log, brings the game to its main
 * menu, then lets BotLevelRunner play level after level. Report prints a baseline row before the
 * first level and a row after every tenth. The log is summarised only once the host is disposed,
 * so messages from its shutdown are counted too.
 */
using System.Diagnostics;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Bench;

/// <summary>100 levels in a row on the headless host with the autopilot, through the real game flow. Every
/// 10 levels: managed memory after a full collection and what the world holds on the main menu.</summary>
public static class SoakBench
{
    const int Levels = 100;
    /// <summary>
    /// 54,000 frames, which is 15 game minutes at the 60 frames a second the summary line counts
    /// with.
    /// </summary>
    const int MaxFramesPerLevel = 60 * 900;

    [Benchmark("soak", "100 levels in a row with the autopilot: memory after a full GC and world counts every 10 levels, errors in the log")]
    static void Run()
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-soak-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        Log.StartCapture();
        Log.ResetCounts();
        var wall = Stopwatch.StartNew();
        using (var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = dir, AssetsRoot = AppContext.BaseDirectory, Seed = 99 }))
        {
            var runner = new BotLevelRunner(host);
            if (!runner.UntilWaitingForStart(60 * 60)) { Console.WriteLine("the game never reached the main menu"); return; }
            Console.WriteLine("levels  managed MB  heap MB  world on the main menu");
            Report(0);
            int reloads = 0;
            // One subscription serves the whole run; the counter is zeroed before each level, so a
            // failure message gives that level's loads only.
            TubeRacer.Shell.Framework.Event.Subscribe(GameEventIds.MatchAssetsStartLoad, (_, _) => reloads++);
            for (int level = 1; level <= Levels; level++)
            {
                reloads = 0;
                if (!runner.PlayLevel(MaxFramesPerLevel))
                {
                    var g = CommonUtility.CurrentGameProcedure;
                    var player = g?.LocalPlayer;
                    var info = GameSystem.GetSystem<TubeRacer.Match.MatchInfoSystem>();
                    Console.WriteLine($"level {level} did not finish (state {g?.State}, {reloads} reloads on it, player at "
                        + (player ? player.transform.position.ToString() : "-") + $", progress {info?.LocalPlayerMatchProgress:F3})");
                    // Leaves only the loop: the frame total and the log summary still print for a
                    // run that stopped early.
                    break;
                }
                if (level % 10 == 0) Report(level);
            }
            Console.WriteLine($"{runner.Frames} frames ({runner.Frames / 60f / 60f:F1} game minutes) in {wall.Elapsed.TotalSeconds:F1} s");
        }
        Console.WriteLine($"log: {Log.ErrorCount} errors, {Log.WarningCount} warnings");
        // the same fault repeats every level: each distinct message once, with how often it came
        var distinct = new Dictionary<string, int>();
        // Keeps the messages in the order they first appeared, which a Dictionary does not
        // promise.
        var order = new List<string>();
        foreach (var e in Log.Captured)
        {
            if (e.level == LogLevel.Info) continue;
            string key = e.ToString();
            if (distinct.TryGetValue(key, out int n)) distinct[key] = n + 1;
            else { distinct[key] = 1; order.Add(key); }
        }
        foreach (var key in order) Console.WriteLine($"  {distinct[key],5} x {key}");
        try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { }
    }

    static void Report(int levels)
    {
        // The first collection queues dead objects that have finalizers, the wait lets those run,
        // and the second frees them. HeapSizeBytes below describes the latest collection, so it
        // depends on this too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double managed = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        double heap = GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0);
        Console.WriteLine($"{levels,6}  {managed,10:F1}  {heap,7:F1}  {WorldCensus.Take()}");
    }
}
