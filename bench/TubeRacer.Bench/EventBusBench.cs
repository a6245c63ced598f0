using TubeRacer.Platform.Framework;

namespace TubeRacer.Bench;

public static class EventBusBench
{
    sealed class Tick : GameEventArgs
    {
        public override int Id => 1;
        public int n;
        public override void Clear() => n = 0;
    }

    [Benchmark("event-bus", "100 pooled records raised queued and 100 immediately per frame, three handlers each")]
    static void Run()
    {
        using var host = new GameHost();
        var bus = new GameObject("fw").AddComponent<EventComponent>();
        int sum = 0;
        bus.Subscribe(1, (s, e) => sum += ((Tick)e).n);
        bus.Subscribe(1, (s, e) => sum -= 1);
        bus.Subscribe(1, (s, e) => sum += 2);
        Program.Measure("acquire + release of one record", 1000, 200000, () => ReferencePool.Release(ReferencePool.Acquire<Tick>()));
        Program.Measure("one immediate event, three handlers", 1000, 200000, () => bus.FireNow(null, ReferencePool.Acquire<Tick>()));
        Program.Measure("frame with 200 events", 200, 5000, () =>
        {
            for (int i = 0; i < 100; i++) { var t = ReferencePool.Acquire<Tick>(); t.n = i; bus.Fire(null, t); }
            for (int i = 0; i < 100; i++) { var t = ReferencePool.Acquire<Tick>(); t.n = i; bus.FireNow(null, t); }
            host.Step();
        });
        Console.WriteLine("(checksum " + sum + ")");
    }
}
