/*
 * Hands the event bus measurements to the shared BenchmarkDotNet runner under the event-bus name.
 */
namespace TubeRacer.Bench;

public static class EventBusBench
{
    [Benchmark("event-bus", "pooled records raised queued and at once, three handlers each (BenchmarkDotNet)")]
    static void Run() => Micro.MicroRunner.Run(typeof(Micro.EventBusBenchmarks));
}
