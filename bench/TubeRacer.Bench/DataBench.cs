/*
 * Hands Micro.TableBenchmarks to MicroRunner when the tables-parse benchmark is run.
 */
namespace TubeRacer.Bench;

public static class DataBench
{
    [Benchmark("tables-parse", "parsing all seventeen built tables, and the save file's encode and decode (BenchmarkDotNet)")]
    static void Run() => Micro.MicroRunner.Run(typeof(Micro.TableBenchmarks));
}
