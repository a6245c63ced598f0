using TubeRacer.Character;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Flow;

// Input a new player throws at the wrong moment: it must leave the game where a race or the menu goes on.
[Collection("engine")]
public sealed class StrayInputTests
{
    const int Second = 60;
    // level 13 has a gap in the middle of the floor in its second pattern: a finger held still rides into it
    const int LevelWithCentreHole = 13;
    // the open scene behind the menu, between the name field and START (window pixels, y up)
    static readonly Vector2 BehindTheMenu = new Vector2(240f, 490f);

    static void PressKey(FlowWorld w, KeyCode key)
    {
        Input.FeedKeys(new[] { key }, new[] { key });
        w.host.Step();
        Input.FeedKeys(null, null);
        w.host.Step();
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(LevelWithCentreHole, false)]
    [InlineData(1, true)]     // the shop's preview of the rider
    public void AFingerOnTheSceneBeforeTheStart_LeavesTheRiderAtTheStart(int level, bool inShop)
    {
        using var w = new FlowWorld(level: level);
        Assert.True(w.ReachWaitingForStart());
        w.DismissRatingRequest();
        if (inShop)
        {
            w.TapControl(w.Form<MainForm>(FormType.MainForm).shopButton);
            Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.ShopForm), 2 * Second), "no shop");
        }
        var player = w.Game.LocalPlayer;
        var at = player.transform.position;
        w.host.PointerDown(BehindTheMenu);
        w.host.Step(8 * Second);
        w.host.PointerMove(BehindTheMenu + new Vector2(200f, 0f));
        w.host.Step(2 * Second);
        w.host.PointerUp();
        w.host.Step();

        Assert.False(player.TrackDetectorProbeMovement.TryingAcceleration);
        Assert.True(Vector3.Distance(at, player.transform.position) < 0.1f, "the rider moved to " + player.transform.position);
        Assert.Null(player.GetComponent<DropOutTrackMovement>());
        Assert.Null(player.GetComponent<FinishHandler>());
    }

    // explorer seed 1 from level 2: a drop-out raised outside a race left the player "down" for the next race,
    // with no fall screen to come and no pause
    [Fact]
    public void ADropOutOutsideARunningRace_LeavesThePlayerUp()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        TubeRacer.Shell.Framework.Event.FireNow(null, OnCharacterDropOutTrackEventArgs.Create(w.Game.LocalPlayer));
        w.host.Step(2 * Second);
        Assert.False(GameSystem.GetSystem<TubeRacer.Match.RetrySystem>().IsPlayerDown);
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.RetryForm));
    }

    [Theory]
    [InlineData(false)]   // while the rider drops, before the fall screen is up
    [InlineData(true)]    // on the fall screen
    public void EscapeDuringTheFall_OpensNoPauseOverTheFallScreen(bool screenUp)
    {
        using var w = new FlowWorld(level: LevelWithCentreHole);
        Assert.True(w.ReachWaitingForStart());
        w.DismissRatingRequest();
        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second));
        var player = w.Game.LocalPlayer;
        w.host.PointerDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.3f));
        Assert.True(w.StepUntil(() => player.GetComponent<DropOutTrackMovement>() != null, 60 * Second), "the rider never fell");
        w.host.PointerUp();
        if (screenUp) Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.RetryForm), 2 * Second), "no fall screen");
        PressKey(w, KeyCode.Escape);
        // a lost and regained focus runs time again even under a pause
        Engine.SetFocus(false);
        Engine.SetFocus(true);
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.RetryForm), 2 * Second), "no fall screen");
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.PauseForm));
        Assert.Equal(1f, Time.timeScale);
        // the fall screen still gives up by itself
        Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 10 * Second), "stuck: " + w.State);
    }

    [Fact]
    public void PauseJustBeforeTheFinish_LeavesTheBoardRunning()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        w.DismissRatingRequest();
        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second));
        w.host.Step(Second);
        // the pause form is still on its way when the rider crosses the line
        PauseForm.Pause();
        Assert.True(UIUtility.IsFormOpenedOrOpening(FormType.PauseForm), "no pause: started " + CommonUtility.IsMatchStarted + ", opened " + UIUtility.IsFormOpened(FormType.PauseForm));
        var finish = TubeRacer.Platform.Framework.ReferencePool.Acquire<CharacterReachFinishEventArgs>();
        finish.character = w.Game.LocalPlayer;
        TubeRacer.Shell.Framework.Event.FireNow(null, finish);
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 10 * Second), "no board: " + w.State);
        w.host.Step(Second);
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.PauseForm));
        Assert.Equal(1f, Time.timeScale);
        // (the finish fired off the finish piece logs its own complaint; only the form's close must not fail)
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error && e.message.StartsWith("正在打开的界面无法关闭", StringComparison.Ordinal));
    }
}
