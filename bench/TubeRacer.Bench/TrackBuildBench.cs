using System.Diagnostics;
using System.IO;
using TubeRacer.Content;
using TubeRacer.Data.Table;
using TubeRacer.Track;
using EngineCore = TubeRacer.Platform.Engine.Engine;

namespace TubeRacer.Bench;

public static class TrackBuildBench
{
    const int PatternCount = 30;
    const int Level = 7;

    [Benchmark("track-build", "building a 30-pattern level from preloaded track data (pooled rebuild; goal under 5 ms)")]
    static void Run()
    {
        EngineCore.ResetWorld();
        string root = Path.Combine(AppContext.BaseDirectory, "Assets", "Game");
        var names = TrackLoader.ReadPatternNames(File.ReadAllBytes(Path.Combine(root, TrackUtility.TrackPatternNamesFilePath)));
        var patterns = new Dictionary<int, byte[]>();
        foreach (var name in names)
            patterns[int.Parse(name)] = File.ReadAllBytes(Path.Combine(root, TrackUtility.TrackPatternConfigFileRootPath, name + ".bytes"));

        var models = new Dictionary<int, GameObject>();
        GameObject loaderTemplate;
        using (EngineCore.BuildTemplates())
        {
            foreach (var (id, _) in TrackPartCatalog.AllAssets()) models[id] = TrackPartCatalog.BuildModel(id);
            loaderTemplate = TrackEntityPrefabs.TrackLoaderPrefab();
        }
        var loader = Object.Instantiate(loaderTemplate).GetComponent<TrackLoader>();
        loader.SetPreloadedData(models, patterns);

        // every tenth pattern of the sixty, three times round: a long level touching every group
        var ids = new List<int>();
        for (int i = 0; i < PatternCount; i++) ids.Add(1001 + (i * 7) % 60);
        LevelTable.Parse(TableWriter.Write<LevelTable.Value>(
            new object[] { Level, ids, 0, "Track01", "Sky01", "Block01", 3, 3, 3, 3, 1, 3, 3, "9FD8F5" }));

        var sw = new Stopwatch();
        sw.Start();
        loader.LoadLevelTrackParts(Level, null);
        sw.Stop();
        EngineCore.Step(1f / 60f);
        Console.WriteLine($"first build (making {loader.AssetPool.CreatedCount} copies): {sw.Elapsed.TotalMilliseconds:F2} ms, {loader.TrackSegmentCount} segments");

        const int runs = 40;
        var times = new double[runs];
        var settle = new double[runs];
        var frame = new Stopwatch();
        long allocated = 0;
        for (int r = 0; r < runs; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            loader.LoadLevelTrackParts(Level, null);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[r] = sw.Elapsed.TotalMilliseconds;
            // the frame after a build: old pattern objects go, colliders settle
            frame.Restart();
            EngineCore.Step(1f / 60f);
            frame.Stop();
            settle[r] = frame.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Array.Sort(settle);
        Console.WriteLine($"rebuild: median {times[runs / 2]:F2} ms, best {times[0]:F2} ms, worst {times[runs - 1]:F2} ms; " +
            $"{allocated / runs / 1024.0:F1} KiB allocated per build; copies made {loader.AssetPool.CreatedCount}");
        Console.WriteLine($"the frame after a build (destroys, physics settling): median {settle[runs / 2]:F2} ms");
    }
}
