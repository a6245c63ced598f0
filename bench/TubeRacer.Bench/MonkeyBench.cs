using System.Diagnostics;
using TubeRacer.Shell;

namespace TubeRacer.Bench;

/// <summary>The input explorer over many seeds: per seed the screens reached, the races started and ended,
/// and any dead end or broken rule with the inputs that led there. Seeds and game minutes come from the
/// environment so that ranges can run in parallel processes.</summary>
public static class MonkeyBench
{
    [Benchmark("monkey", "random input on the real game (TUBERACER_MONKEY_SEEDS=first-last, TUBERACER_MONKEY_MINUTES=game minutes per seed, TUBERACER_MONKEY_LEVEL=start level): dead ends and broken rules")]
    static void Run()
    {
        var (first, last) = SeedRange(Environment.GetEnvironmentVariable("TUBERACER_MONKEY_SEEDS") ?? "1-10");
        float minutes = float.TryParse(Environment.GetEnvironmentVariable("TUBERACER_MONKEY_MINUTES"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out float m) && m > 0f ? m : 10f;
        // one start level for every seed, to replay a seed of the tests
        int.TryParse(Environment.GetEnvironmentVariable("TUBERACER_MONKEY_LEVEL"), out int level);
        bool trace = Environment.GetEnvironmentVariable("TUBERACER_MONKEY_TRACE") == "1";
        Log.ConsoleEnabled = false;
        int deadEnds = 0, faulty = 0, races = 0, ended = 0, quit = 0;
        var allScreens = new SortedSet<string>(StringComparer.Ordinal);
        var wall = Stopwatch.StartNew();
        for (int seed = first; seed <= last; seed++)
        {
            string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-monkey-" + Guid.NewGuid().ToString("N"));
            var sw = Stopwatch.StartNew();
            ExplorerReport r;
            using (var explorer = new InputExplorer(seed, dir, AppContext.BaseDirectory, level > 0 ? level : StartLevel(seed)))
            {
                if (trace) explorer.trace = new List<string>();
                r = explorer.Run(minutes * 60f);
                if (trace) foreach (var line in explorer.trace) Console.WriteLine("  " + line);
            }
            try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { }
            races += r.racesStarted;
            ended += r.racesEnded;
            quit += r.racesQuit;
            allScreens.UnionWith(r.screens);
            if (r.deadEnds.Count > 0) deadEnds++;
            if (r.faults.Count > 0) faulty++;
            Console.WriteLine($"seed {seed} (level {r.startLevel}): {r.frames / 3600f:F1} game min in {sw.Elapsed.TotalSeconds:F0} s, races {r.racesStarted} started, {r.racesEnded} ended, {r.racesQuit} quit; restarts {r.restarts}; screens: {string.Join(", ", r.screens)}");
            foreach (var d in r.deadEnds) Console.WriteLine("  DEAD END " + d);
            foreach (var f in r.faults) Console.WriteLine("  FAULT " + f);
        }
        Console.WriteLine($"seeds {first}-{last}: {deadEnds} with a dead end, {faulty} with a broken rule; races {races} started, {ended} ended, {quit} quit; {wall.Elapsed.TotalMinutes:F1} min");
        Console.WriteLine("screens reached: " + string.Join(", ", allScreens));
    }

    /// <summary>Seeds start on levels 1 to 12 in turn, so that hole levels and unlock levels come up.</summary>
    public static int StartLevel(int seed) => 1 + ((seed % 12) + 12) % 12;

    static (int, int) SeedRange(string s)
    {
        int dash = s.IndexOf('-', 1);
        if (dash < 0) { int one = int.Parse(s, System.Globalization.CultureInfo.InvariantCulture); return (one, one); }
        return (int.Parse(s.AsSpan(0, dash), System.Globalization.CultureInfo.InvariantCulture), int.Parse(s.AsSpan(dash + 1), System.Globalization.CultureInfo.InvariantCulture));
    }
}
