/*
 * Plays the levels in order in one headless host and measures what the race frames cost. Run waits
 * with Until for a level to be ready, then for the next one to be unlocked and ready, while a
 * closure watches the state for falls, race time and place. Until is the frame loop: it checks the
 * condition, feeds the bot's pointer to the host, steps it and adds time and bytes to static
 * counters, which Run reads for the level lines and the totals. RunTraced does the same with an
 * AllocationTracer attached to the race frames.
 */
using System.Diagnostics;
using TubeRacer.Match;
using TubeRacer.Shell;

namespace TubeRacer.Bench;

/// <summary>The autopilot plays levels 1 to 25 in a row on the headless host and prints a line per level.</summary>
public static class BotRunBench
{
    const int Levels = 25;
    /// <summary>
    /// 18000 steps to get a level ready; playing it, retries included, may take three times that,
    /// 54000.
    /// </summary>
    const int MaxFramesPerLevel = 60 * 300;

    [Benchmark("bot-run", "the autopilot plays levels 1-25 headless: place, race time and coins per level")]
    static void Run() => Run(null);

    [Benchmark("bot-run-allocs", "bot-run with every race frame's allocations split by stage, manager, behaviour and routine (BOT_TRACE_FROM, BOT_TRACE_TO: levels)")]
    static void RunTraced()
    {
        var t = new AllocationTracer();
        Run(t);
        t.Uninstall();
        t.Print();
    }

    /// <summary>
    /// Null in the plain run, in which case Until leaves out the tracing steps.
    /// </summary>
    static AllocationTracer tracer;
    // BOT_TRACE_FROM=N (and BOT_TRACE_TO=M) trace the races of those levels only: what is left once the early
    // levels warmed the pools, or what the first race costs
    static readonly int TraceFrom = int.TryParse(Environment.GetEnvironmentVariable("BOT_TRACE_FROM"), out int from) ? from : 1;
    static readonly int TraceTo = int.TryParse(Environment.GetEnvironmentVariable("BOT_TRACE_TO"), out int to) ? to : int.MaxValue;
    /// <summary>
    /// Set by Run for Until, which picks the traced and the warm levels by it.
    /// </summary>
    static int currentLevel;

    static void Run(AllocationTracer t)
    {
        tracer = t;
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-botrun-" + Guid.NewGuid().ToString("N"));
        // The console stays free for the table, while the capture feeds the error summary at the
        // end.
        Log.ConsoleEnabled = false;
        Log.StartCapture();
        Log.ResetCounts();
        var bot = new BotPlayer();
        var wall = Stopwatch.StartNew();
        using var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = dir, AssetsRoot = AppContext.BaseDirectory, Seed = 2024 });
        Console.WriteLine("level  place  race time  coins earned  coin total  bytes in race frames (the finish's apart)");
        for (int level = 1; level <= Levels; level++)
        {
            currentLevel = level;
            var game = (ProcedureGame)null;
            // The condition assigns game while testing it, so after success the code below has the
            // current procedure; on a timeout game is the last one seen, possibly null.
            if (!Until(host, bot, () => (game = CommonUtility.CurrentGameProcedure) != null && game.State == GameFlowState.WaitingForStart, MaxFramesPerLevel))
            {
                Console.WriteLine($"level {level}: never got ready (state {game?.State})");
                break;
            }
            var data = SystemUtility.GetGameDataSystem();
            int coinsBefore = data.Data.coin;
            int attempts = 1;
            float raceStart = -1f, raceTime = 0f;
            int place = 0;
            // The counters run on over the whole bench, so a level's share is the difference from
            // these readings.
            long steadyBefore = steadyBytes, finishBefore = finishBytes;
            string lastSegment = "";
            // The level is done when the saved level number has gone up by one and the game waits
            // for a start again. Until then, Reloading on the same number after a race began means
            // a failed attempt.
            bool done = Until(host, bot, () =>
            {
                if (game.State == GameFlowState.Racing && raceStart < 0f) raceStart = Time.time;
                var seg = game.LocalPlayer ? game.LocalPlayer.TrackDetector?.CurrentDetectedTrackSegment : null;
                // The figure after x is the signed distance from the track centre along the
                // track's right direction.
                if (seg != null && game.LocalPlayer.TrackDetectorProbeMovement.enabled) lastSegment = seg.transform.parent?.name + " " + seg.name + " x " + Vector3.Dot(game.LocalPlayer.transform.position - game.LocalPlayer.TrackDetector.TrackCenterPosition, game.LocalPlayer.TrackDetector.TrackRightDirection).ToString("F1");
                // raceStart goes back to -1 below, so the further frames of the same reload do not
                // count again. The first fall makes attempts 2 and the second 3, both printed;
                // later ones are only counted.
                if (game.State == GameFlowState.Reloading && raceStart >= 0f && data.Data.level == level)
                {
                    attempts++;
                    raceStart = -1f;
                    if (attempts < 4) Console.WriteLine("   fell on " + lastSegment);
                }
                // A non-zero place works as the latch that keeps the first reading. raceStart
                // belongs to the latest attempt, so earlier falls do not lengthen the time.
                if (game.State == GameFlowState.Evaluating && place == 0)
                {
                    raceTime = Time.time - raceStart;
                    place = GameSystem.GetSystem<MatchInfoSystem>()?.LocalPlayerPlace ?? 0;
                }
                return data.Data.level == level + 1 && game.State == GameFlowState.WaitingForStart;
            }, MaxFramesPerLevel * 3);
            if (!done)
            {
                var info = GameSystem.GetSystem<MatchInfoSystem>();
                Console.WriteLine($"level {level}: did not finish in {attempts} attempts (state {game.State}, at {info?.LocalPlayerMatchProgress:P0} of the track)");
                break;
            }
            string retries = attempts > 1 ? $"  ({attempts} attempts)" : "";
            Console.WriteLine($"{level,5}  {place,5}  {raceTime,8:F1} s  {data.Data.coin - coinsBefore,12}  {data.Data.coin,10}  {steadyBytes - steadyBefore,10} ({finishBytes - finishBefore}){retries}");
        }
        Console.WriteLine($"{Time.frameCount} frames in {wall.Elapsed.TotalSeconds:F1} s; race frames: {raceTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, raceFrames):F3} ms and {(double)raceBytes / Math.Max(1, raceFrames):F0} bytes allocated each on average");
        Console.WriteLine($"race frames apart from the finishes: {(double)steadyBytes / Math.Max(1, steadyFrames):F1} bytes a frame ({steadyBytes} in {steadyFrames}); after level {WarmLevels}: {(double)warmBytes / Math.Max(1, warmFrames):F1}");
        // Sorted for the median and the maximum. With an even count the median index takes the
        // upper middle value, such as the third of four.
        reloads.Sort();
        if (reloads.Count > 0)
            Console.WriteLine($"level reload (assets start loading to match ready): median {reloads[reloads.Count / 2]:F1} ms, max {reloads[^1]:F1} ms over {reloads.Count} loads");
        Console.WriteLine($"cold start to the main menu (process start to the main form opened, headless): {coldStartMs:F0} ms");
        Console.WriteLine($"log: {Log.ErrorCount} errors, {Log.WarningCount} warnings");
        // Equal messages are folded into one line with their count.
        var errors = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in Log.Captured)
            if (e.level == LogLevel.Error) errors[e.message] = errors.TryGetValue(e.message, out int n) ? n + 1 : 1;
        foreach (var kv in errors) Console.WriteLine($"  {kv.Value} x error: {kv.Key}");
        // If the folder cannot be deleted because of an IOException, it is left behind and the
        // bench still ends normally.
        try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { }
    }

    static long raceFrames, raceBytes, raceTicks;
    // race frames apart from the one where the race ends (the player's finish or fall)
    static long steadyBytes, finishBytes, steadyFrames, warmBytes, warmFrames;
    // the first levels fill the pools, load the forms and show every kind of rider once
    const int WarmLevels = 5;
    static readonly List<double> reloads = new List<double>();
    /// <summary>
    /// 0 means that no load is being timed, so a MatchReady without a start adds no figure.
    /// </summary>
    static long reloadStart;
    /// <summary>
    /// Negative until the first main form has opened; WatchLoads ignores later ones by that sign.
    /// </summary>
    static double coldStartMs = -1;
    static bool subscribed;

    // level reloads and the first main menu are timed on the wall clock from the game's own events
    static void WatchLoads()
    {
        var ev = TubeRacer.Shell.Framework.Event;
        // Until calls this before each step, because the event hub may still be null at first;
        // subscribed keeps the handlers from being added again.
        if (subscribed || ev == null) return;
        subscribed = true;
        ev.Subscribe(GameEventIds.MatchAssetsStartLoad, (s, e) => reloadStart = Stopwatch.GetTimestamp());
        ev.Subscribe(GameEventIds.MatchReady, (s, e) =>
        {
            if (reloadStart != 0) reloads.Add((Stopwatch.GetTimestamp() - reloadStart) * 1000.0 / Stopwatch.Frequency);
            reloadStart = 0;
        });
        ev.Subscribe(TubeRacer.Platform.Framework.FrameworkEventIds.OpenUIFormSuccess, (s, e) =>
        {
            if (coldStartMs >= 0 || e is not TubeRacer.Platform.UI.OpenUIFormSuccessEventArgs f || f.UIForm?.UIFormAssetName == null) return;
            // StartTime is given in local time, hence DateTime.Now on the other side.
            if (f.UIForm.UIFormAssetName.Contains("MainForm"))
                coldStartMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        });
    }

    static bool Until(GameHost host, BotPlayer bot, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            WatchLoads();
            // Tested before the step, so a condition that already holds costs no frame.
            if (condition()) return true;
            bot.Update();
            if (bot.Pressed) host.PointerDown(bot.Pointer);
            else host.PointerUp(bot.Pointer);
            // Taken before the step, so the frame in which the race ends still counts as a race
            // frame.
            bool racing = CommonUtility.CurrentGameProcedure?.State == GameFlowState.Racing;
            // Hooking comes before the readings below, which keeps Install out of the measured
            // bytes and time.
            if (tracer != null) { tracer.Install(); tracer.Active = racing && currentLevel >= TraceFrom && currentLevel <= TraceTo; }
            long bytes = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            host.Step();
            // The var pattern matches null too, so a procedure that has gone also counts as the
            // end of the race.
            if (racing && tracer != null && CommonUtility.CurrentGameProcedure?.State is var after && after != GameFlowState.Racing)
                tracer.Retag("race ends: " + after);
            if (racing)
            {
                raceTicks += Stopwatch.GetTimestamp() - t0;
                long b = GC.GetAllocatedBytesForCurrentThread() - bytes;
                raceBytes += b;
                // Still racing after the step makes a steady frame, and from level 6 on a warm one
                // too; a step that leaves Racing goes to finishBytes.
                if (CommonUtility.CurrentGameProcedure?.State == GameFlowState.Racing)
                {
                    steadyBytes += b;
                    steadyFrames++;
                    if (currentLevel > WarmLevels) { warmBytes += b; warmFrames++; }
                }
                else finishBytes += b;
                raceFrames++;
            }
        }
        // The loop tests before stepping, so the outcome of the last step still has to be checked.
        return condition();
    }
}
