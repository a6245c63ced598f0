/*
 * Gives the micro-benchmark classes one common configuration and runs them. The named benchmarks
 * elsewhere call Run with their own class, while RunAll passes the whole list.
 */
using System.IO;
using System.Linq;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace TubeRacer.Bench.Micro;

/// <summary>Runs micro-benchmark classes through BenchmarkDotNet: in this process (the engine and its
/// built content are here already), with medians, spread, p95 and allocated bytes per operation.</summary>
public static class MicroRunner
{
    /// <summary>
    /// A new benchmark class has to be added here for the micro benchmark to run it.
    /// </summary>
    public static readonly Type[] All = { typeof(RayBenchmarks), typeof(EventBusBenchmarks), typeof(TableBenchmarks), typeof(FrameLoopBenchmarks) };

    public static void Run(params Type[] types)
    {
        // An empty configuration brings no columns or loggers of its own, so each one wanted is
        // added here; without the console logger the results would not be printed.
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(4).WithIterationCount(15))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Min, StatisticColumn.Max)
            .AddLogger(ConsoleLogger.Default)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tuberacer-bench"))
            .WithOptions(ConfigOptions.DisableLogFile);
        var summaries = BenchmarkRunner.Run(types, config);
        // BenchmarkDotNet reports a set that fails validation in its summary instead of throwing,
        // so this names it on the error stream.
        foreach (var s in summaries.Where(s => s.HasCriticalValidationErrors))
            Console.Error.WriteLine("benchmark set " + s.Title + " did not run: " + string.Join("; ", s.ValidationErrors.Select(e => e.Message)));
    }

    [Benchmark("micro", "every micro-benchmark below through BenchmarkDotNet (median, spread, p95, bytes per operation)")]
    static void RunAll() => Run(All);
}
