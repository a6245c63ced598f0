using System.Diagnostics;
using System.IO;
using System.Threading;
using TubeRacer.Content;
using TubeRacer.Data.Table;
using TubeRacer.Track;

namespace TubeRacer.Bench;

/// <summary>Builds a long level again and again from the pool. A few dozen builds in a row mostly measure
/// the runtime's compiler (the build code runs unoptimised until it has been called often enough and the
/// optimised code arrives in the background), so the figures come in groups: the first rebuilds one
/// after another as a fresh process meets them, the same code once it is optimised, and optimised builds
/// each after a pause, as a game builds a level only after a race, with its caches cold. The last group builds
/// two levels in turn: the next level after a race puts most copies in new places.</summary>
public static class TrackBuildBench
{
    const int PatternCount = 30;
    const int Level = 7;
    // another long level from the same patterns in another order: most copies move to new places
    const int OtherLevel = 8;
    const int FirstRuns = 40;
    const int SteadyAfter = 300;
    const int PausedRuns = 30;
    const int PauseMs = 100;

    [Benchmark("track-build", "building a 30-pattern level from preloaded track data (pooled rebuild; goal under 5 ms with the frame after)")]
    static void Run()
    {
        Engine.ResetWorld();
        string root = Path.Combine(AppContext.BaseDirectory, "Assets", "Game");
        var names = TrackLoader.ReadPatternNames(File.ReadAllBytes(Path.Combine(root, TrackUtility.TrackPatternNamesFilePath)));
        var patterns = new Dictionary<int, byte[]>();
        foreach (var name in names)
            patterns[int.Parse(name)] = File.ReadAllBytes(Path.Combine(root, TrackUtility.TrackPatternConfigFileRootPath, name + ".bytes"));

        var models = new Dictionary<int, GameObject>();
        GameObject loaderTemplate;
        using (Engine.BuildTemplates())
        {
            foreach (var (id, _) in TrackPartCatalog.AllAssets()) models[id] = TrackPartCatalog.BuildModel(id);
            loaderTemplate = TrackEntityPrefabs.TrackLoaderPrefab();
        }
        var loader = Object.Instantiate(loaderTemplate).GetComponent<TrackLoader>();
        loader.SetPreloadedData(models, patterns);

        // every tenth pattern of the sixty, three times round: a long level touching every group
        var ids = new List<int>();
        var otherIds = new List<int>();
        for (int i = 0; i < PatternCount; i++) { ids.Add(1001 + (i * 7) % 60); otherIds.Add(1001 + (i * 11 + 3) % 60); }
        LevelTable.Parse(TableWriter.Write<LevelTable.Value>(
            new object[] { Level, ids, 0, "Track01", "Sky01", "Block01", 3, 3, 3, 3, 1, 3, 3, "9FD8F5" },
            new object[] { OtherLevel, otherIds, 0, "Track01", "Sky01", "Block01", 3, 3, 3, 3, 1, 3, 3, "9FD8F5" }));

        var sw = Stopwatch.StartNew();
        loader.LoadLevelTrackParts(Level, null);
        sw.Stop();
        Engine.Step(1f / 60f);
        Console.WriteLine($"first build (making {loader.AssetPool.CreatedCount} copies): {sw.Elapsed.TotalMilliseconds:F2} ms, {loader.TrackSegmentCount} segments");

        var first = Rebuild(loader, FirstRuns, 0, out long allocated);
        Console.Write("the first rebuilds in a row, build + frame after (ms):");
        for (int i = 0; i < 12; i++) Console.Write($" {first.build[i]:F1}+{first.after[i]:F1}");
        Console.WriteLine();
        Report($"rebuilds 1-{FirstRuns} in a row", first);
        Console.WriteLine($"  {allocated / FirstRuns / 1024.0:F1} KiB allocated per build; copies made {loader.AssetPool.CreatedCount}");

        Rebuild(loader, SteadyAfter - FirstRuns, 0, out _);
        Report($"optimised code, in a row (after {SteadyAfter} builds)", Rebuild(loader, PausedRuns, 0, out _));
        Report($"optimised code, each after a {PauseMs} ms pause", Rebuild(loader, PausedRuns, PauseMs, out _));
        Report($"optimised code, the other level and this one in turn, each after a {PauseMs} ms pause", Rebuild(loader, PausedRuns, PauseMs, out _, true));
    }

    static (double[] build, double[] after) Rebuild(TrackLoader loader, int runs, int pauseMs, out long allocated, bool alternate = false)
    {
        var build = new double[runs];
        var after = new double[runs];
        allocated = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < runs; r++)
        {
            if (pauseMs > 0) Thread.Sleep(pauseMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            loader.LoadLevelTrackParts(alternate && r % 2 == 0 ? OtherLevel : Level, null);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            build[r] = sw.Elapsed.TotalMilliseconds;
            // the frame after a build: old pattern objects go, colliders settle
            sw.Restart();
            Engine.Step(1f / 60f);
            sw.Stop();
            after[r] = sw.Elapsed.TotalMilliseconds;
        }
        return (build, after);
    }

    static void Report(string label, (double[] build, double[] after) t)
    {
        int n = t.build.Length;
        var sum = new double[n];
        for (int i = 0; i < n; i++) sum[i] = t.build[i] + t.after[i];
        var b = (double[])t.build.Clone();
        var a = (double[])t.after.Clone();
        Array.Sort(b);
        Array.Sort(a);
        Array.Sort(sum);
        int p95 = (int)Math.Ceiling(0.95 * n) - 1;
        Console.WriteLine($"{label}: build median {b[n / 2]:F2} ms (best {b[0]:F2}, p95 {b[p95]:F2}); frame after median {a[n / 2]:F2} ms (p95 {a[p95]:F2}); " +
                          $"together median {sum[n / 2]:F2} ms (p95 {sum[p95]:F2})");
    }
}
