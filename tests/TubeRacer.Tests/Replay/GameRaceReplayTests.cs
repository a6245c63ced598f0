using System.Linq;
using TubeRacer.Match;
using TubeRacer.Replay;
using TubeRacer.Shell;
using TubeRacer.Tests.Flow;
using TubeRacer.UI;

namespace TubeRacer.Tests.Replay;

// A race ridden through the real game flow, replayed through it again in a fresh world.
[Collection("engine")]
public class GameRaceReplayTests
{
    const int Second = 60;

    [Theory]
    [InlineData(2, 7)]
    [InlineData(6, 140)]    // the rating request over the menu, a longer look at it, a random level's field
    public void ARaceRiddenInTheGame_ReplaysToTheBit(int level, int waitAtMenu)
    {
        RaceRecording race;
        using (var w = new FlowWorld(seed: 11, level: level))
        {
            Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
            w.DismissRatingRequest();
            // however long the player looks at the menu, the race is the same
            w.StepUntil(() => false, waitAtMenu);
            Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 150 * Second), "no finish: " + w.State);
            race = GameSystem.GetSystem<GhostSystem>().LastRace;
        }
        Assert.NotNull(race);
        Assert.True(race.fromGame && race.seed != 0 && race.level == level);
        Assert.True(race.outcome.finishSteps[0] > 0, "the player did not finish");
        Assert.True(race.outcome.places.Length > 1, "no field to compare");

        // kept on disk and read back, as the window's --replay reads it
        var read = ReplayFile.Read(ReplayFile.Write(race), out string fileError);
        Assert.Null(fileError);
        var replayed = GameReplay.Play(read, AppContext.BaseDirectory, out string error);
        Assert.Null(error);
        Assert.Null(race.outcome.FirstDifference(replayed));
        Assert.Equal(race.outcome, replayed);
    }

    // with seed 1 a track rider of level 2 stands on a bend, where a rider left to itself never comes
    // fully to rest: the later race starts after a longer look at the menu than its replay
    [Theory]
    [InlineData(1, 1, false)]   // level 1 won and collected: level 2 built in the same session
    [InlineData(1, 2, true)]    // level 2 given up half way: the same level built again from the pool
    [InlineData(5, 4, false)]
    public void ARaceAfterALevelReload_ReplaysToTheBit(int seed, int firstLevel, bool giveUp)
    {
        RaceRecording race;
        using (var w = new FlowWorld(seed: seed, level: firstLevel))
        {
            Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
            if (giveUp)
            {
                w.BotUntil(() => false, 20 * Second);
                Assert.Equal(GameFlowState.Racing, w.State);
                // what giving up on the fall screen does
                UIUtility.CloseForm(FormType.MatchForm);
                GameSystem.GetSystem<RetrySystem>().OnCancel();
            }
            Assert.True(w.BotUntil(() => w.State == GameFlowState.Reloading, 180 * Second), "no reload: " + w.State);
            Assert.True(w.ReachWaitingForStart(), "the level did not come back: " + w.State);
            var first = GameSystem.GetSystem<GhostSystem>().LastRace;
            Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 150 * Second), "no finish: " + w.State);
            race = GameSystem.GetSystem<GhostSystem>().LastRace;
            Assert.NotSame(first, race);
        }
        Assert.Equal(giveUp ? firstLevel : firstLevel + 1, race.level);
        Assert.True(race.outcome.finishSteps[0] > 0, "the player did not finish");
        Assert.True(race.outcome.places.Length > 1, "no field to compare");

        var replayed = GameReplay.Play(ReplayFile.Read(ReplayFile.Write(race), out _), AppContext.BaseDirectory, out string error);
        Assert.Null(error);
        Assert.Null(race.outcome.FirstDifference(replayed));
    }

    // level 13 has a gap in the middle of the floor in its second pattern: a finger held still rides into it
    const int LevelWithCentreHole = 13;

    // the pause, the wait on the fall screen and the ad's length shape the recording, not the replay
    [Theory]
    [InlineData(4, 40, 20, 1f)]     // two falls, each revived
    [InlineData(8, 0, 150, 3f)]
    public void ARaceWithAPauseAFallAndARevive_ReplaysToTheBit(int seed, int pausedFrames, int waitOnFallScreen, float adSeconds)
    {
        RaceRecording race;
        using (var w = new FlowWorld(seed: seed, level: LevelWithCentreHole))
        {
            var ads = TubeRacer.Shell.Framework.Advertisement.Service;
            ads.setting.loadFailureRate = 0f;
            ads.setting.displayFailureRate = 0f;
            ads.setting.rewardedSeconds = adSeconds;
            Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
            w.DismissRatingRequest();
            Assert.True(w.BotUntil(() => w.State == GameFlowState.Racing, 10 * Second), "no start: " + w.State);
            w.BotUntil(() => false, 2 * Second);
            if (pausedFrames > 0)
            {
                w.host.PointerUp();
                w.host.Step();
                w.TapControl(w.Form<MatchForm>(FormType.MatchForm).pauseButton);
                Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.PauseForm), Second), "no pause");
                w.StepUntil(() => false, pausedFrames);
                Assert.Equal(0f, Time.timeScale);
                w.TapControl(w.Form<PauseForm>(FormType.PauseForm).transform.Find("Window/Play"));
                Assert.True(w.StepUntil(() => !UIUtility.IsFormOpened(FormType.PauseForm), Second), "still paused");
            }
            // a finger held still in the middle rides into the hole
            w.host.PointerDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.3f));
            Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.RetryForm), 60 * Second), "the rider never fell");
            // the bot may fall again on the way: each fall is revived
            int falls = 0;
            for (; falls < 4 && UIUtility.IsFormOpened(FormType.RetryForm); falls++)
            {
                w.host.PointerUp();
                w.StepUntil(() => false, waitOnFallScreen);
                Assert.True(w.StepUntil(() => TubeRacer.Shell.Framework.Advertisement.CanShowRewardAd(), 5 * Second), "no ad loaded");
                w.TapControl(w.Form<RetryForm>(FormType.RetryForm).reviveObject.GetComponent<TubeRacer.Platform.UI.Image>());
                Assert.NotNull(ads.Overlay);
                Assert.True(w.StepUntil(() => !UIUtility.IsFormOpened(FormType.RetryForm), (int)(adSeconds + 3) * Second), "not revived");
                Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm) || UIUtility.IsFormOpened(FormType.RetryForm), 150 * Second), "no finish: " + w.State);
            }
            Assert.True(UIUtility.IsFormOpened(FormType.VictoryForm), "no finish after " + falls + " falls: " + w.State);
            race = GameSystem.GetSystem<GhostSystem>().LastRace;
        }
        Assert.True(race.outcome.finishSteps[0] > 0, "the player did not finish");
        var kinds = race.events.Select(e => e.kind).ToList();
        Assert.Contains(RaceEvent.Kind.Revive, kinds);
        // the ad takes the focus: the race stands still under it, as under the pause form
        Assert.Equal(kinds.Count(k => k == RaceEvent.Kind.Revive) + (pausedFrames > 0 ? 1 : 0), race.events.Count(e => e.kind == RaceEvent.Kind.TimeScale && e.value == 0f));
        Assert.True(race.frames > race.steps.Count, "the frames spent down are not counted");

        var read = ReplayFile.Read(ReplayFile.Write(race), out string fileError);
        Assert.Null(fileError);
        Assert.Equal(race.events, read.events);
        var replayed = GameReplay.Play(read, AppContext.BaseDirectory, out string error);
        Assert.Null(error);
        Assert.Null(race.outcome.FirstDifference(replayed));
    }

    [Fact]
    public void AFinishedRace_IsAlsoWrittenToTheNamedFile_AndReplaysFromIt()
    {
        string file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-record-" + Guid.NewGuid().ToString("N") + ".rpl");
        GhostSystem.ExportTo = file;
        try
        {
            using (var w = new FlowWorld(seed: 11, level: 2))
            {
                Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
                Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 150 * Second), "no finish: " + w.State);
            }
            var race = ReplayFile.Read(System.IO.File.ReadAllBytes(file), out string fileError);
            Assert.Null(fileError);
            Assert.True(race.fromGame && race.level == 2);
            Assert.Null(race.outcome.FirstDifference(GameReplay.Play(race, AppContext.BaseDirectory, out string error)));
            Assert.Null(error);
        }
        finally
        {
            GhostSystem.ExportTo = null;
            System.IO.File.Delete(file);
        }
    }

    [Fact]
    public void ARecordingOfTheHeadlessRace_IsNotPlayedAsAGameRace()
    {
        var outcome = GameReplay.Play(new RaceRecording { level = 2, seed = 5 }, AppContext.BaseDirectory, out string error);
        Assert.Null(outcome);
        Assert.NotNull(error);
    }
}
