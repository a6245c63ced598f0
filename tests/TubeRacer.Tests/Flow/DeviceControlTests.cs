/*
 * Plays the game without a window by feeding keys, pad state and pointer moves into the host of a
 * FlowWorld or ShopWorld and stepping it frame by frame. A test first brings the game to a known
 * screen, then sends input and waits with StepUntil under a frame limit, so a transition that
 * never comes fails the test instead of hanging it. Forms, systems and saved data are then read
 * directly to see what the input did. Much of that state is reached through static lookups, so the
 * world is disposed at the end of each test and the engine collection keeps tests from
 * overlapping.
 */
using TubeRacer.Data;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.Tests.Shop;
using TubeRacer.UI;

namespace TubeRacer.Tests.Flow;

/// <summary>The real game played headless from the keyboard and a simulated pad only.</summary>
[Collection("engine")]
public class DeviceControlTests
{
    /// <summary>
    /// Frames in one second of play; waits are written as multiples of it, so 5 * Second is 300
    /// frames.
    /// </summary>
    const int Second = 60;
    static int Bit(GamepadButton b) => 1 << (int)b;

    [Fact]
    public void Keyboard_StartsTheRace_AndSteersTheRiderBothWays()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        w.host.Step(30);
        var player = w.Game.LocalPlayer;
        // Taken before the key goes down, to compare with the place at the moment the race begins.
        var at = player.transform.position;
        w.host.KeyDown(KeyCode.Space);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second), "Space did not start the race");
        // Space also holds the throttle, but not before the countdown has let the riders go
        Assert.Equal(at, player.transform.position);
        // Released before steering is tested, so that D and Left are the only keys held from here
        // on.
        w.host.KeyUp(KeyCode.Space);
        w.host.Step(Second);

        var driver = player.TrackDetectorProbeMovement;
        w.host.KeyDown(KeyCode.D);
        w.host.Step(Second / 2);
        // SideSpeed is signed: right is positive, left is negative.
        Assert.True(driver.SideSpeed > 1f, "holding D did not steer right: " + driver.SideSpeed);
        w.host.KeyUp(KeyCode.D);
        w.host.KeyDown(KeyCode.LeftArrow);
        // The rider is still moving right when Left goes down, so within 30 frames the speed has
        // to cross zero and pass -1.
        w.host.Step(Second / 2);
        Assert.True(driver.SideSpeed < -1f, "holding Left did not steer left: " + driver.SideSpeed);
        w.host.KeyUp(KeyCode.LeftArrow);
        w.host.Step(Second / 2);
        // The target is checked and not SideSpeed, so the rider need not have stopped drifting
        // yet.
        Assert.Equal(0f, driver.SideTargetSpeed);
        // the arrows steered: they picked no HUD button for Space to press
        w.host.PressKey(KeyCode.Space);
        w.host.Step(10);
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.PauseForm));
        Assert.Null(GameSystem.GetSystem<FormNavigationSystem>().Highlight);
    }

    [Fact]
    public void PadPluggedInAtTheMenu_StartsTheRace_SteersWithTheStick_AndHoldsTheThrottle()
    {
        using var w = new FlowWorld(level: 2);
        // The pad is absent until the menu is ready, so the later SetGamepad(true) counts as
        // plugging it in while the game runs.
        w.host.SetGamepad(false);
        Assert.True(w.ReachWaitingForStart());
        SystemUtility.GetGameDataSystem().ToggleAutoThrottle();   // the throttle is the player's to hold
        w.host.Step(30);
        w.host.SetGamepad(true);
        w.host.PressGamepadButton(GamepadButton.A);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second), "A did not start the race");
        var driver = w.Game.LocalPlayer.TrackDetectorProbeMovement;
        w.host.Step(Second / 2);
        // A was only tapped, so with the automatic throttle off nothing may accelerate the rider
        // yet.
        Assert.False(driver.TryingAcceleration);

        w.host.SetGamepad(true, new Vector2(-0.9f, 0f), 1f);
        w.host.Step(Second / 2);
        Assert.True(driver.TryingAcceleration, "the right trigger did not hold the throttle");
        Assert.True(driver.SideSpeed < -1f, "the stick did not steer left: " + driver.SideSpeed);
        // The offset of 0.1 has to count as centred, since the target speed below is compared with
        // exactly zero.
        w.host.SetGamepad(true, new Vector2(0.1f, 0f), 0f);   // let go: a worn stick rests a little off centre
        w.host.Step(Second / 2);
        Assert.False(driver.TryingAcceleration);
        Assert.Equal(0f, driver.SideTargetSpeed);
    }

    [Fact]
    public void EscapeAndStart_PauseTheRace_AndEitherResumesIt()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        w.host.Step(30);
        w.host.PressKey(KeyCode.Return);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second));
        w.host.PressGamepadButton(GamepadButton.Start);
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.PauseForm), 10), "Start did not pause");
        Assert.Equal(0f, Time.timeScale);
        // Time is stopped here, so the key must work at a time scale of 0; the limits of 10 count
        // frames, not game time.
        w.host.PressKey(KeyCode.Escape);
        Assert.True(w.StepUntil(() => !UIUtility.IsFormOpenedOrOpening(FormType.PauseForm), 10), "Esc did not resume");
        Assert.Equal(1f, Time.timeScale);
        w.host.PressKey(KeyCode.Escape);
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.PauseForm), 10));
        w.host.Step(5);
        w.host.PressKey(KeyCode.Return);   // RESUME is the pause screen's main button
        Assert.True(w.StepUntil(() => !UIUtility.IsFormOpenedOrOpening(FormType.PauseForm), 10), "Enter did not resume");
    }

    [Fact]
    public void Back_LeavesTheShop_ForTheMenu()
    {
        using var w = new ShopWorld();
        w.OpenShop();
        w.host.PressGamepadButton(GamepadButton.B);
        Assert.True(w.host.StepUntil(() => !UIUtility.IsFormOpenedOrOpening(FormType.ShopForm), 60), "B did not close the shop");
        Assert.True(UIUtility.IsFormOpened(FormType.MainForm));
        // on the menu itself back has nowhere to go: nothing opens or closes
        w.host.PressKey(KeyCode.Escape);
        w.host.Step(10);
        Assert.True(UIUtility.IsFormOpened(FormType.MainForm));
        // Also shows that back on the menu did not start a race.
        Assert.Equal(GameFlowState.WaitingForStart, CommonUtility.CurrentGameProcedure.State);
    }

    [Fact]
    public void Arrows_ReachTheSettingsSwitches_AndEnterFlipsThem()
    {
        using var w = new ShopWorld();
        w.Tap(w.Form<MainForm>(FormType.MainForm).settingButton);
        Assert.True(w.host.StepUntil(() => w.Form<SettingForm>(FormType.SettingForm) != null, 60));
        w.host.Step(30);
        var nav = GameSystem.GetSystem<FormNavigationSystem>();
        var form = w.Form<SettingForm>(FormType.SettingForm);
        var area = form.GetComponent<ChildObjectFinder>().GetObject<Object>(SettingForm.AutoThrottleArea);
        // The finder may hand out a GameObject or a component, while Highlight is a GameObject, so
        // both are brought to that form before they are compared.
        var target = area as GameObject ?? (area as Component)?.gameObject;
        var seen = new List<GameObject>();
        // Stops as soon as the target is highlighted, and after 8 presses at the latest; the
        // highlights passed on the way go into the failure message.
        for (int i = 0; i < 8 && nav.Highlight != target; i++)
        {
            w.host.PressKey(KeyCode.DownArrow);
            if (nav.Highlight != null) seen.Add(nav.Highlight);
        }
        Assert.True(nav.Highlight == target, "the arrows never reached the automatic throttle: " + string.Join(", ", seen.ConvertAll(g => g.name)));
        // Compared with the value afterwards, so the test does not depend on which way the switch
        // stood.
        bool before = w.Data.autoThrottleEnable;
        w.host.PressKey(KeyCode.Return);
        w.host.Step(3);
        Assert.NotEqual(before, w.Data.autoThrottleEnable);
        w.host.PressKey(KeyCode.Escape);
        Assert.True(w.host.StepUntil(() => !UIUtility.IsFormOpenedOrOpening(FormType.SettingForm), 30), "Esc did not close the settings");
    }

    [Fact]
    public void MenuHint_FollowsTheDeviceLastUsed_AndTellsHowToRideWhenTheThrottleIsThePlayers()
    {
        using var w = new ShopWorld();
        var hint = w.Form<MainForm>(FormType.MainForm).GetComponentInChildren<DeviceHint>().text;
        Assert.Equal("SWIPE TO STEER", hint.text);
        w.host.PressKey(KeyCode.DownArrow);
        w.host.Step();
        Assert.Equal("A / D OR ARROWS TO STEER", hint.text);
        // Moving the stick is enough to make the pad the device last used; no button is needed.
        w.host.SetGamepad(true, new Vector2(0f, 0.8f));
        w.host.Step();
        Assert.Equal("STICK TO STEER", hint.text);
        // Only the setting changes here, not the device, and the wording must still follow on the
        // next frame.
        SystemUtility.GetGameDataSystem().ToggleAutoThrottle();
        w.host.Step();
        Assert.Equal("HOLD A OR RT TO RIDE, STICK TO STEER", hint.text);
        // The stick goes back to centre first, so that the pointer move is the latest input and
        // not a stick still held.
        w.host.SetGamepad(true);
        w.host.PointerMove(new Vector2(100, 100));
        w.host.Step();
        Assert.Equal("HOLD TO RIDE, SWIPE TO STEER", hint.text);
    }

    [Fact]
    public void RaceHint_AsksToRide_OnlyWhileTheRiderWaitsWithTheThrottleOff()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        SystemUtility.GetGameDataSystem().ToggleAutoThrottle();
        w.host.Step(30);
        w.host.PressKey(KeyCode.Return);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second));
        var hint = w.Form<MatchForm>(FormType.MatchForm).GetComponentInChildren<DeviceHint>().text;
        // The hint must be absent after half a second and present after two and a half, so its
        // delay may lie anywhere between.
        w.host.Step(Second / 2);
        Assert.Equal("", hint.text);   // a moment's wait is no question yet
        w.host.Step(2 * Second);
        Assert.Equal("HOLD W, UP OR SPACE TO RIDE", hint.text);
        w.host.KeyDown(KeyCode.W);
        w.host.Step(2);
        Assert.Equal("", hint.text);
    }

    [Fact]
    public void Enter_CollectsOnTheBoard_OnlyOnceItsButtonsAreUp()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        bool completed = false;
        // Adding the system by hand brings up the board without riding a race; the callback shows
        // when collecting has finished.
        GameSystem.AddSystem<EvaluationSystem>().StartEvaluation(2, 3, 4, () => completed = true);
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), Second), "no board");
        var victory = w.Form<VictoryForm>(FormType.VictoryForm);
        w.host.PressKey(KeyCode.Return);   // the rows are still coming in: nothing to press yet
        Assert.True(w.StepUntil(() => victory.AreButtonsShown, 20 * Second));
        // The early Enter must be dropped and not kept for later: the buttons are up by now and
        // nothing has been collected.
        Assert.False(completed);
        w.host.Step(30);
        w.host.PressKey(KeyCode.Return);
        Assert.True(w.StepUntil(() => completed, 10 * Second), "Enter did not collect");
        // The test added this system itself, so it also takes it out before the world is disposed.
        GameSystem.RemoveSystem<EvaluationSystem>();
    }

    [Theory]
    [InlineData(KeyCode.Return, true)]    // the main button equips the new goods
    [InlineData(KeyCode.Escape, false)]   // back only takes them
    public void FifthLevelPopUp_EnterEquips_EscapeOnlyTakes(KeyCode key, bool equipped)
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        // Row 2 goes with the evaluation started from 10 below, as row 1 goes with the race on
        // level 5 in the flow tests.
        int goods = TubeRacer.Data.Table.UnlockGoodsListTable.valueDic[2].UnlockGoodsId;
        var data = SystemUtility.GetGameDataSystem();
        GameSystem.AddSystem<EvaluationSystem>().StartEvaluation(10, 11, 1, null);
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.SkinPopUpForm), 20 * Second), "no pop-up");
        var popUp = w.Form<SkinPopUpForm>(FormType.SkinPopUpForm);
        // The button grows in, so the key waits until it has nearly its full size and a little
        // longer.
        Assert.True(w.StepUntil(() => popUp.equipButton.transform.localScale.X > 0.99f, 5 * Second));
        w.host.Step(30);
        w.host.PressKey(key);
        Assert.True(w.StepUntil(() => !UIUtility.IsFormOpenedOrOpening(FormType.SkinPopUpForm), Second), key + " left the pop-up open");
        // Either key gives the player the goods; only wearing them depends on the key.
        Assert.True(data.IsGoodsGot(goods));
        Assert.Equal(equipped, data.IsGoodsEquipped(goods));
        GameSystem.RemoveSystem<EvaluationSystem>();
    }

    [Fact]
    public void InTheShop_ArrowsReachAGoodsIcon_EnterSelectsIt_AndEnterAgainPressesItsButton()
    {
        using var w = new ShopWorld();
        var shop = w.OpenShop();
        var nav = GameSystem.GetSystem<FormNavigationSystem>();
        // Gives up after 8 presses; the null test comes first because nothing may be highlighted
        // at the start.
        for (int i = 0; i < 8 && (nav.Highlight == null || nav.Highlight.GetComponent<GoodsIcon>() == null); i++)
            w.host.PressKey(KeyCode.DownArrow);
        var icon = nav.Highlight != null ? nav.Highlight.GetComponent<GoodsIcon>() : null;
        Assert.True(icon != null, "the arrows never reached a goods icon: " + nav.Highlight?.name);

        w.host.PressKey(KeyCode.Return);
        w.host.Step(3);
        Assert.True(icon.IsSelected, "Enter did not select the icon");
        GoodsIcon pressed = null;
        // Keeps the icon named by the event, so the last check can tell which icon's button was
        // pressed.
        EventHandler<TubeRacer.Platform.Framework.GameEventArgs> onPress = (_, e) => { if (e is OnGoodsIconFuncButtonClickedEventArgs a) pressed = a.clickedGoodsIcon as GoodsIcon; };
        TubeRacer.Shell.Framework.Event.Subscribe(GameEventIds.OnGoodsIconFuncButtonClicked, onPress);
        w.host.Step(30);   // the selected look's button has grown in
        w.host.PressKey(KeyCode.Return);
        w.host.Step(3);
        // Taken off before the last check, so a failure there leaves no handler subscribed.
        TubeRacer.Shell.Framework.Event.Unsubscribe(GameEventIds.OnGoodsIconFuncButtonClicked, onPress);
        // The same key did something else this time: the first Enter selected the icon, the second
        // pressed the button belonging to it.
        Assert.Same(icon, pressed);
    }
}
