using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Tests.Flow;

namespace TubeRacer.Tests.Reliability;

// A short soak: several levels in a row with the autopilot through the real flow. Every reload must hand back
// what the level took: on each main menu the same forms, tweens and routines as on the first, no queued event,
// and exactly the long-lived entities plus this level's riders. (The long run is the "soak" benchmark.)
[Collection("engine")]
public sealed class SoakTests
{
    const int MaxFramesPerLevel = 60 * 240;

    [Fact]
    public void LevelsInARow_GiveBackEveryEntityFormTweenAndRoutine_AndLogNoError()
    {
        // levels 6-10: the rating request, a level the autopilot tends to fall on (restarts) and a goods pop-up
        using var w = new FlowWorld(seed: 11, level: 6);
        var runner = new BotLevelRunner(w.host);
        Assert.True(runner.UntilWaitingForStart(60 * 30), "not ready: " + w.State);
        // the first level warms the pools and opens the one-off forms
        Assert.True(runner.PlayLevel(MaxFramesPerLevel), "level 6 not finished: " + w.State);
        var first = WorldCensus.Take();
        int firstOwn = first.entities - RiderCount();

        for (int level = 7; level <= 10; level++)
        {
            Assert.True(runner.PlayLevel(MaxFramesPerLevel), $"level {level} not finished: {w.State}");
            var now = WorldCensus.Take();
            string at = $"after level {level}: {now} (first: {first})";
            Assert.True(now.forms == first.forms, "forms, " + at);
            Assert.True(now.tweens == first.tweens, "tweens, " + at);
            Assert.True(now.routines == first.routines, "routines, " + at);
            Assert.True(now.queuedEvents == 0, "queued events, " + at);
            Assert.True(now.entities - RiderCount() == firstOwn, "entities beside the riders, " + at);
        }
        Assert.Equal(11, SystemUtility.GetGameDataSystem().Data.showLevel);
        // the goods icons are not drawn by the content builder yet; any other error is a fault
        Assert.Empty(ReliabilityLog.Errors().FindAll(e => !e.Contains("UI/Sprites/GoodsIcon/")));
    }

    static int RiderCount() => GameSystem.GetSystem<AiSystem>()?.AiCharacterList.Count ?? 0;
}
