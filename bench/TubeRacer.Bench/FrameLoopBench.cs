
namespace TubeRacer.Bench;

public static class FrameLoopBench
{
    sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    [Benchmark("frame-loop", "one frame of the engine loop with 1,000 behaviours that update")]
    static void Run()
    {
        using var host = new GameHost();
        Program.Measure("frame of an empty world", 200, 20000, () => host.Step());
        for (int i = 0; i < 1000; i++) new GameObject("b" + i).AddComponent<Spinner>();
        Program.Measure("frame with 1,000 behaviours", 200, 5000, () => host.Step());
    }
}
