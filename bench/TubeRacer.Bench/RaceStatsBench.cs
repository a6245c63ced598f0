/*
 * Races the bot through levels 1-10 and prints one table row a level, then repeats the levels as
 * campaigns. Both benchmark entries go through the same Run, which takes a tracer or null. Each
 * race gets its own RaceSimulation, whose result is added to the level's sums. Campaigns must go
 * through the levels in rising order, because each race's outcome sets the bias for that
 * campaign's next level. The frame count and the clock run across both parts, so the closing line
 * covers them together.
 */
using System.Diagnostics;
using System.IO;
using TubeRacer.Match;

namespace TubeRacer.Bench;

/// <summary>Whole races of levels 1-10 with the bot in the player's seat: where the player ends up, how
/// long a race takes, and what a simulated frame costs.</summary>
static class RaceStatsBench
{
    // RACE_STATS_RACES overrides the count for quick tuning runs
    static readonly int RacesPerLevel = int.TryParse(Environment.GetEnvironmentVariable("RACE_STATS_RACES"), out int n) && n > 0 ? n : 20;

    [Benchmark("race-stats", "20 bot races per level (RACE_STATS_RACES) for levels 1-10: player's places and race durations")]
    static void Run() => Run(null);

    /// <summary>
    /// The name has to end in "-allocs": Program.Main looks for that ending and turns on
    /// AllocationProbe.Switch before the first frame. Running "all" includes this name, so the
    /// switch is then on for the other benchmarks too.
    /// </summary>
    [Benchmark("race-stats-allocs", "race-stats with every race frame's allocations split by stage, manager, behaviour and routine")]
    static void RunTraced()
    {
        var t = new AllocationTracer();
        Run(t);
        t.Uninstall();
        t.Print();
    }

    /// <summary>
    /// A null tracer means a plain run. With one, each race hooks it through FrameChecked, and it
    /// is switched off again as soon as the race returns.
    /// </summary>
    static void Run(AllocationTracer tracer)
    {
        // The process id keeps two runs at the same time out of each other's directory.
        string dataDir = Path.Combine(Path.GetTempPath(), "tuberacer-race-stats-" + Environment.ProcessId);
        Console.WriteLine(RacesPerLevel + " races per level; per race: KO = riders the player knocked out, stops = computer riders stopped by an obstacle, bumps = rider-to-rider hits among computer riders, falls = computer riders through a hole");
        Console.WriteLine("level  riders  player's places 1..N (count)      win%   mean s   min s   max s     KO  stops  bumps  falls  unfinished");
        long frames = 0, steadyBytes = 0, steadyFrames = 0;
        var clock = Stopwatch.StartNew();
        for (int level = 1; level <= 10; level++)
        {
            // Indexed by the place itself, so first place is places[1]. The last slot, 31, also
            // takes any higher place.
            var places = new int[32];
            float sum = 0f, min = float.MaxValue, max = 0f;
            int riders = 0, kos = 0, unfinished = 0, wins = 0, stops = 0, bumps = 0, falls = 0;
            for (int r = 0; r < RacesPerLevel; r++)
            {
                // Race 4 of level 3 gets 3004, the same in each run, so results can be compared.
                // From 1000 races a level on, the numbers would run into the next level's.
                using var sim = new RaceSimulation(1000 * level + r, dataDir);
                // each race is a new world: hooked again from its first race frame on
                if (tracer != null) sim.FrameChecked = (s, _) => { tracer.Install(); tracer.Active = true; };
                var result = sim.Run(level, 240f);
                if (tracer != null) tracer.Active = false;
                // Worked out from the race's duration and rounded down, so set-up frames are not
                // in the count although their time is on the clock.
                frames += (long)(result.duration / RaceSimulation.FrameTime);
                steadyBytes += result.steadyAllocatedBytes;
                steadyFrames += result.steadyFrames;
                riders = result.riderCount;
                kos += result.knockedOut;
                stops += result.aiObstacleStops;
                bumps += result.aiBumps;
                falls += result.aiDropOuts;
                // An unfinished race still counts in the knock-outs, stops, bumps and falls above,
                // but not in the places or times. So win% divides by the races run and the mean
                // time by those finished: with 20 races, 2 unfinished and 9 won, that is 45% and a
                // mean over 18.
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
            float n = RacesPerLevel;
            // With no finished race, sum / finished would divide by zero and min would still be
            // float.MaxValue, so both print 0. max starts at 0 and needs no such check.
            Console.WriteLine(string.Format("{0,5}  {1,6}  {2,-32} {3,4:F0}  {4,7:F1}  {5,6:F1}  {6,6:F1}  {7,5:F1}  {8,5:F1}  {9,5:F1}  {10,5:F1}  {11,10}",
                level, riders, dist.ToString().TrimEnd(), 100f * wins / n,
                finished > 0 ? sum / finished : 0f, finished > 0 ? min : 0f, max, kos / n, stops / n, bumps / n, falls / n, unfinished));
        }
        Console.WriteLine(string.Format("race frames after the first second allocate {0:F0} bytes a frame on average (checks and the bot included)",
            (double)steadyBytes / Math.Max(1, steadyFrames)));
        Campaigns(dataDir, ref frames);
        Console.WriteLine(string.Format("simulated {0} race frames in {1:F1} s ({2:F3} ms a frame incl. set-up)",
            frames, clock.Elapsed.TotalSeconds, clock.Elapsed.TotalMilliseconds / Math.Max(1, frames)));
        // Also covers a directory that was never created, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>Levels 1-10 in a row, the difficulty bias carried from level to level as the evaluation
    /// moves it: how the adjustment keeps the bot's results from running away.</summary>
    static void Campaigns(string dataDir, ref long frames)
    {
        var common = new TubeRacer.Shell.CommonSetting();
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "Game", "Setting", "CommonSetting.asset");
        // Without the asset, or if it holds a JSON null, the defaults of CommonSetting stay in
        // use.
        if (File.Exists(path)) common = System.Text.Json.JsonSerializer.Deserialize<TubeRacer.Shell.CommonSetting>(File.ReadAllText(path), new System.Text.Json.JsonSerializerOptions { IncludeFields = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip }) ?? common;
        const float unbiased = 20f;   // AiCharacterSetting.playerForwardMaxSpeed
        Console.WriteLine(RacesPerLevel + " campaigns of levels 1-10 with the difficulty bias carried over (start 0)");
        Console.WriteLine("level  win%   mean place   mean bias before");
        // One bias per campaign, carried through the ten levels.
        var bias = new float[RacesPerLevel];
        for (int level = 1; level <= 10; level++)
        {
            int wins = 0; float placeSum = 0f, biasSum = 0f;
            for (int c = 0; c < RacesPerLevel; c++)
            {
                using var sim = new RaceSimulation(77 * level + c, dataDir, bias[c]);
                var result = sim.Run(level, 240f);
                frames += (long)(result.duration / RaceSimulation.FrameTime);
                // Added before the update below, so the column shows the bias the race was run
                // with.
                biasSum += bias[c];
                placeSum += result.playerPlace;
                if (result.playerPlace == 1) wins++;
                // Only first place counts as a victory here. The new value is what this campaign's
                // race on the next level starts from.
                bias[c] = TubeRacer.Data.EvaluationSystem.CalculateAiSpeedBias(bias[c], unbiased, result.playerPlace == 1,
                    common.aiMaxSpeedMinValueIncreaseWhenVictory, common.aiMaxSpeedMinValueDecreaseWhenLost,
                    common.aiMaxSpeedMinValueRangeMin, common.aiMaxSpeedMinValueRangeMax);
            }
            Console.WriteLine(string.Format("{0,5}  {1,4:F0}  {2,11:F1}  {3,16:F1}", level, 100f * wins / RacesPerLevel, placeSum / RacesPerLevel, biasSum / RacesPerLevel));
        }
    }
}
