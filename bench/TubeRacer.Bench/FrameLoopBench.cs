/*
 * Hands the engine frame measurements to the shared BenchmarkDotNet runner under the frame-loop
 * name.
 */
namespace TubeRacer.Bench;

public static class FrameLoopBench
{
    [Benchmark("frame-loop", "one frame of the engine loop, empty and with 1,000 behaviours that update (BenchmarkDotNet)")]
    static void Run() => Micro.MicroRunner.Run(typeof(Micro.FrameLoopBenchmarks));
}
