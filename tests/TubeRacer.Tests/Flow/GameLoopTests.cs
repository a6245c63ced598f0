using TubeRacer.Data;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Flow;

[Collection("engine")]
public sealed class GameLoopTests
{
    [Fact]
    public void Boot_ReachesThePreparedLevelWithTheMainForm()
    {
        using var w = new FlowWorld();
        bool ok = w.ReachWaitingForStart();
        Assert.True(ok, "state " + w.State);
        int frames = 0;
        var last = w.State;
        ok = w.BotUntil(() =>
        {
            frames++;
            if (w.State != last) { Console.WriteLine(frames + ": " + last + " -> " + w.State); last = w.State; }
            if (frames % 600 == 0) Console.WriteLine(frames + ": " + w.State + " pos " + w.Game.LocalPlayer?.transform.position + " prog " + GameSystem.GetSystem<TubeRacer.Match.MatchInfoSystem>()?.LocalPlayerMatchProgress);
            return SystemUtility.GetGameDataSystem().Data.level == 2 && w.State == GameFlowState.WaitingForStart;
        }, 60 * 240);
        foreach (var l in Log.Captured) if (!l.message.StartsWith("loading")) Console.WriteLine(l);
        Assert.True(ok, "state " + w.State);
    }
}
