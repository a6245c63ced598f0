/*
 * Checks GameHost as the driver of the engine: pointer input given to it must reach Input as down,
 * held and up on successive frames, and its options must apply while it lives and be undone by
 * Dispose. PointerProbe notes what a Behaviour sees in Update.
 */
namespace TubeRacer.Tests.Framework;

[Collection("engine")]
public class GameHostTests
{
    sealed class PointerProbe : Behaviour
    {
        public readonly List<string> seen = new List<string>();
        protected override void Update()
        {
            // Down and up are asked before held, so a frame on which several are true adds one
            // entry.
            if (Input.GetMouseButtonDown(0)) seen.Add("down@" + Input.mousePosition.X);
            else if (Input.GetMouseButtonUp(0)) seen.Add("up@" + Input.mousePosition.X);
            else if (Input.GetMouseButton(0)) seen.Add("held@" + Input.mousePosition.X);
        }
    }

    [Fact]
    public void InjectedPointer_ArrivesAsDownHeldUp_InPixels()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3 });
        var probe = new GameObject("p").AddComponent<PointerProbe>();
        host.Step();
        host.PointerDown(new Vector2(10, 20));
        host.Step();
        host.PointerMove(new Vector2(30, 20));
        host.Step();
        host.PointerUp(new Vector2(40, 20));
        // The second step must add nothing, which shows that up lasts a single frame.
        host.Step(2);
        Assert.Equal(new[] { "down@10", "held@30", "up@40" }, probe.seen);
    }

    [Fact]
    public void Host_StepsAFixedFrameTime_AppliesOverrides_AndRestoresThem()
    {
        string before = Application.persistentDataPath;
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-host-" + Guid.NewGuid().ToString("N"));
        float r1, r2;
        using (var host = new GameHost(new GameHostOptions { FixedDeltaTime = 0.05f, DataDir = dir, Seed = 11, ScreenWidth = 300 }))
        {
            r1 = Random.value;
            host.Step(4);
            Assert.Equal(4, Time.frameCount);
            // Four steps of 0.05 s give 0.2 s.
            Assert.Equal(0.2f, Time.time, 4);
            Assert.Equal(System.IO.Path.GetFullPath(dir), Application.persistentDataPath);
            Assert.Equal(300, Screen.width);
            // Frame 4 is already reached, so six more steps meet the condition, well within the
            // limit of 20.
            Assert.True(host.StepUntil(() => Time.frameCount >= 10, 20));
            Assert.False(host.StepUntil(() => false, 3));
        }
        using (new GameHost(new GameHostOptions { Seed = 11 })) r2 = Random.value;
        Assert.Equal(r1, r2);
        Assert.Equal(before, Application.persistentDataPath);
    }
}
