using System.Linq;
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

    [Fact]
    public void ARecordingOfTheHeadlessRace_IsNotPlayedAsAGameRace()
    {
        var outcome = GameReplay.Play(new RaceRecording { level = 2, seed = 5 }, AppContext.BaseDirectory, out string error);
        Assert.Null(outcome);
        Assert.NotNull(error);
    }
}
