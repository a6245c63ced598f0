/*
 * Runs a race to the victory board, starts the replay from it and checks both ways of leaving.
 * While the replay runs, game time stands still and GhostSystem counts the film seconds, which the
 * tests read to measure speed and the end. Leaving must restore the time scale, the camera, the
 * player's model and the buttons, so that collecting still leads on to the next level.
 */
using TubeRacer.Replay;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Flow;

// The victory board's REPLAY: the race just run plays again, and the board takes up where it was.
[Collection("engine")]
public sealed class RaceReplayFlowTests
{
    const int Second = 60;

    /// <summary>
    /// Returns only once the buttons are shown, so the replay button can be tapped at once. The
    /// world comes back running and the caller has to dispose it.
    /// </summary>
    static (FlowWorld, VictoryForm) ToTheBoard()
    {
        var w = new FlowWorld(seed: 3, level: 2);
        Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
        Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 150 * Second), "no finish: " + w.State);
        var victory = w.Form<VictoryForm>(FormType.VictoryForm);
        Assert.True(w.StepUntil(() => victory.AreButtonsShown, 20 * Second), "no collect button");
        return (w, victory);
    }

    [Theory]
    [InlineData(false)]   // the board's BACK
    [InlineData(true)]    // Esc
    public void Replay_PlaysTheRaceAgain_AndLeavesTheBoardAsItWas(bool byEsc)
    {
        var (w, victory) = ToTheBoard();
        using var _ = w;
        var model = w.Game.LocalPlayer.CharacterViewMovement.CharacterModelTrans;
        var camera = Camera.main.transform;
        // Taken before the replay moves the model and the camera, to compare with after leaving.
        Vector3 modelAtBoard = model.localPosition, cameraAtBoard = camera.position;
        Assert.True(victory.replayButton.gameObject.activeInHierarchy, "no REPLAY beside the collect buttons");

        w.TapControl(victory.replayButton);
        w.host.Step(2);
        Assert.True(victory.IsWatching);
        Assert.False(victory.collectButton.gameObject.activeInHierarchy, "the board stays over the replay");
        Assert.True(victory.watchBar.activeInHierarchy);
        // The race is frozen, yet WatchSeconds advances below, so the replay does not run on
        // scaled time.
        Assert.Equal(0f, Time.timeScale);
        // near the start line, far from where the race left the player
        Assert.True(Vector3.Distance(model.position, w.Game.LocalPlayer.CachedTransform.position) > 50f, "the player's model is not at the start");
        var ghosts = GameSystem.GetSystem<GhostSystem>();
        w.host.Step(Second);
        // About 62 frames have passed since the tap, 62 / 60 = 1.03 film seconds, which the range
        // below allows for.
        float normal = ghosts.WatchSeconds;
        Assert.InRange(normal, 0.9f, 1.1f);
        w.TapControl(victory.watchFastButton);
        w.host.Step(Second);
        // Subtracting the earlier reading leaves only the stretch at double speed: 60 frames give
        // about 2 film seconds.
        Assert.InRange(ghosts.WatchSeconds - normal, 1.8f, 2.2f);
        Assert.Contains("REPLAY x2", victory.watchText.text);

        if (byEsc) w.host.PressKey(KeyCode.Escape);
        else w.TapControl(victory.watchBackButton);
        w.host.Step(2);
        Assert.False(victory.IsWatching);
        Assert.False(victory.watchBar.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(victory.collectButton.gameObject.activeInHierarchy && victory.collectExtraButton.gameObject.activeInHierarchy);
        // The camera may be up to one unit off, while the model has to be back exactly.
        Assert.True(Vector3.Distance(cameraAtBoard, camera.position) < 1f, "the camera did not come back");
        Assert.Equal(modelAtBoard, model.localPosition);

        // the board goes on as before
        w.TapControl(victory.collectButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 20 * Second), "the next level was not prepared: " + w.State);
        // The world started at level 2, so one finished race leads to 3.
        Assert.Equal(3, SystemUtility.GetGameDataSystem().Data.level);
    }

    [Fact]
    public void Replay_EndsAtThePlayersFinish_AndWaitsThere()
    {
        var (w, victory) = ToTheBoard();
        using var _ = w;
        var ghosts = GameSystem.GetSystem<GhostSystem>();
        w.TapControl(victory.replayButton);
        w.host.Step(2);
        w.TapControl(victory.watchFastButton);
        // The limit is the film's length at normal speed; at double speed about half is needed, so
        // a film of 40 seconds gets 2400 frames and uses some 1200.
        Assert.True(w.StepUntil(() => ghosts.WatchEnded, (int)(ghosts.FilmSeconds * Second)), "the replay never ended");
        // Another second past the end shows that the board holds there until the player leaves.
        w.host.Step(Second);
        Assert.Contains("END", victory.watchText.text);
        Assert.True(victory.IsWatching, "the replay left by itself");
        w.host.PressKey(KeyCode.Escape);
        w.host.Step(2);
        Assert.True(victory.collectButton.gameObject.activeInHierarchy);
    }
}
