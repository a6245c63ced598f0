/*
 * Measures one host step with 0 and with 1,000 updating behaviours. BenchmarkDotNet runs Setup
 * anew for each value of Behaviours, so the difference between the two results, divided by 1,000,
 * approximates the cost of one Update.
 */
namespace TubeRacer.Bench.Micro;
using BenchmarkDotNet.Attributes;

/// <summary>One frame of the engine loop, empty and with behaviours that update.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    [Params(0, 1000)]
    public int Behaviours;

    GameHost host;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<Spinner>();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one frame")]
    public void Frame() => host.Step();
}
