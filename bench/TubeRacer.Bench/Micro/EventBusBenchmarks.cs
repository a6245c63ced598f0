/*
 * Measures the record pool alone, one immediate event, and a frame that mixes queued and immediate
 * events. Setup builds one host and one bus with three handlers, which the measured methods share
 * until Cleanup disposes the host. The using inside the namespace makes Benchmark mean
 * BenchmarkDotNet's attribute here, not the two-string one that MicroRunner uses.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Bench.Micro;
using BenchmarkDotNet.Attributes;

/// <summary>The event bus with pooled records and three handlers per event.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    sealed class Tick : GameEventArgs
    {
        /// <summary>
        /// Must equal the id given to Subscribe, or the handlers are not the ones for this record.
        /// </summary>
        public override int Id => 1;
        public int n;
        public override void Clear() => n = 0;
    }

    GameHost host;
    EventComponent bus;
    int sum;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        bus = new GameObject("fw").AddComponent<EventComponent>();
        // The three handlers together add n + 1 per event, so one Frame call that delivers its 200
        // events adds 2 * 4950 + 200 = 10100.
        bus.Subscribe(1, (s, e) => sum += ((Tick)e).n);
        bus.Subscribe(1, (s, e) => sum -= 1);
        bus.Subscribe(1, (s, e) => sum += 2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "acquire and release one record")]
    public void AcquireRelease() => ReferencePool.Release(ReferencePool.Acquire<Tick>());

    [Benchmark(Description = "one immediate event, three handlers")]
    public void FireNow() => bus.FireNow(null, ReferencePool.Acquire<Tick>());

    [Benchmark(Description = "a frame with 100 queued and 100 immediate events")]
    public int Frame()
    {
        for (int i = 0; i < 100; i++) { var t = ReferencePool.Acquire<Tick>(); t.n = i; bus.Fire(null, t); }
        for (int i = 0; i < 100; i++) { var t = ReferencePool.Acquire<Tick>(); t.n = i; bus.FireNow(null, t); }
        host.Step();
        return sum;
    }
}
