/*
 * Covers the shared helpers for saving, match state and routines, and how the game procedure
 * reacts to a match start and to changes of focus. The tests launch a headless host and step it by
 * hand, because fired events are delivered on a later frame and not inside the call.
 */
using System.IO;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Shell;

[Collection("engine")]
public class CommonUtilityTests
{
    [Fact]
    public void SaveGame_WritesTheSaveFile_OnlyOnceTheSaveSystemExists()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tr-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = dir });
            CommonUtility.SaveGame();
            // Without the data system the call must return quietly and leave no file.
            Assert.False(File.Exists(Path.Combine(dir, "save.config")));
            Assert.NotNull(GameSystem.AddSystem<TubeRacer.Data.GameDataSystem>());
            Assert.Same(GameSystem.GetSystem<TubeRacer.Data.GameDataSystem>(), SystemUtility.GetGameDataSystem());
            CommonUtility.SaveGame();
            Assert.True(File.Exists(Path.Combine(dir, "save.config")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void IsMatchStarted_FollowsTheStandingsSystem_AndIsFalseWithoutIt()
    {
        using var host = LaunchScene.StartHeadless();
        Assert.False(CommonUtility.IsMatchStarted);
        GameSystem.AddSystem<TubeRacer.Match.MatchInfoSystem>();
        Assert.False(CommonUtility.IsMatchStarted);
        // Fire only queues the event; the step after it delivers it to the system, which therefore
        // has to be added first.
        TubeRacer.Shell.Framework.Event.Fire(this, MatchStartEventArgs.Create());
        host.Step();
        Assert.True(CommonUtility.IsMatchStarted);
    }

    [Fact]
    public void SharedRoutineRunner_IsMadeOnFirstUse_AndIgnoresMissingRoutines()
    {
        using var host = new GameHost();
        Assert.Null(CommonUtility.StartRoutine(null));
        CommonUtility.StopRoutine(null);
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = CommonUtility.StartRoutine(Count());
        Assert.NotNull(GameObject.Find("CommonRoutineRunner"));
        host.Step(3);
        CommonUtility.StopRoutine(r);
        host.Step(3);
        // The routine runs to its first yield inside StartRoutine, which is tick 1, and three
        // frames add three more. The frames after the stop add none.
        Assert.Equal(4, ticks);
    }
}

[Collection("engine")]
public class GameProcedureFocusTests
{
    [Fact]
    public void LosingFocus_StopsTimeOnlyDuringARace_AndRegainingAlwaysResumes()
    {
        using var host = LaunchScene.StartHeadless();
        // The procedure does not exist right after the launch, so frames are stepped until it
        // does.
        Assert.True(host.StepUntil(() => CommonUtility.CurrentGameProcedure != null, 10));
        var game = CommonUtility.CurrentGameProcedure;

        // Time keeps running here because the match has not started; the same call after
        // StartMatch sets the scale to 0.
        Engine.SetFocus(false); // not racing yet (e.g. the countdown)
        Assert.Equal(1f, Time.timeScale);
        Engine.SetFocus(true);

        game.StartMatch();
        Engine.SetFocus(false);
        Assert.Equal(0f, Time.timeScale);
        Engine.SetFocus(true);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void StartMatch_RaisesPlayerStartMatchQueued_AndASecondCallDoesNothing()
    {
        using var host = LaunchScene.StartHeadless();
        Assert.True(host.StepUntil(() => CommonUtility.CurrentGameProcedure != null, 10));
        int starts = 0;
        TubeRacer.Shell.Framework.Event.Subscribe(GameEventIds.PlayerStartMatch, (s, e) => starts++);
        var game = CommonUtility.CurrentGameProcedure;
        game.StartMatch();
        game.StartMatch();
        // Still 0 because the event waits in the queue. After the step the count is 1, so the
        // second call queued nothing.
        Assert.Equal(0, starts);
        host.Step();
        Assert.Equal(1, starts);
        Assert.True(game.IsMatchStarted);
    }
}
