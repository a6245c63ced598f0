/*
 * Tests how InputComponent turns fingers, drags and keys into throttle and side steering on the
 * rider's driver. Drags gather in accumulateTouchDelta until PollSteering converts them, while
 * keys pass through Input and Controls before PollDevices reads them. The match-start event opens
 * the controls and the rider's own finish closes them, so Make fires the start unless a test needs
 * the time before it.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Character;

[Collection("engine")]
public class InputComponentTests
{
    const float ScreenWidth = 1000f;   // dead zone 50 px, full steer 500 px beyond it

    /// <summary>A player's rider; unless asked otherwise its race has started.</summary>
    static (RiderFixture rider, InputComponent input) Make(bool started = true)
    {
        RiderFixture.BootWorld();
        InputComponent input = null;
        var r = RiderFixture.Make(addMore: go => input = go.AddComponent<InputComponent>());
        if (started) StartMatch();
        return (r, input);
    }

    static void StartMatch() => TubeRacer.Shell.Framework.Event.FireNow(null, MatchStartEventArgs.Create());

    /// <summary>
    /// The steer is the drag beyond 50 px divided by 500. So 300 gives 250 / 500 = 0.5, 40 + 20
    /// gives 10 / 500 = 0.02, -55 gives -0.01, and 800 would give 1.5 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 40f }, float.NaN)]           // inside the dead zone: nothing yet
    [InlineData(new float[] { 40f, 20f }, 0.02f)]          // the small drags add up past it
    [InlineData(new float[] { 300f }, 0.5f)]
    [InlineData(new float[] { 800f }, 1f)]                 // a fast drag is clamped to full steer
    [InlineData(new float[] { -800f }, -1f)]
    [InlineData(new float[] { -55f }, -0.01f)]
    public void Drag_SteersOnlyBeyondTheDeadZone_ClampedToFull(float[] drags, float expectedSent)
    {
        var (_, input) = Make();
        input.TouchDown(new Vector2(500, 500));
        // NaN marks "nothing sent yet", which a zero could not be told apart from.
        input.currentSideMoveDelta = float.NaN;
        foreach (var dx in drags)
        {
            // The vertical 37 px must have no influence on the steer.
            input.TouchMove(new Vector2(500 + dx, 500), new Vector2(dx, 37f));
            input.PollSteering(ScreenWidth);
        }
        Assert.Equal(expectedSent, input.CurrentSideMoveDelta, 4);
        // what was sent is used up; what was not keeps accumulating
        Assert.Equal(float.IsNaN(expectedSent) ? drags[0] : 0f, input.accumulateTouchDelta.X, 3);
    }

    [Fact]
    public void SentSteering_ReachesTheSideTarget()
    {
        var (r, input) = Make();
        input.TouchDown(Vector2.Zero);
        input.TouchMove(Vector2.Zero, new Vector2(300f, 0f));
        input.PollSteering(ScreenWidth);
        // 300 px is half steer, which this rider's settings turn into a side speed of 10.
        Assert.Equal(10f, r.driver.SideTargetSpeed, 3);
    }

    [Fact]
    public void TwoFingers_LiftingOneKeepsTheThrottle_LiftingBothReleasesIt()
    {
        var (r, input) = Make();
        input.TouchDown(Vector2.Zero);
        input.TouchDown(Vector2.One);
        // Two fingers still give 10: the second does not add another push.
        Assert.Equal(10f, r.driver.ForwardSpeed);
        input.TouchUp();
        Assert.True(r.driver.TryingAcceleration);
        input.TouchUp();
        Assert.False(r.driver.TryingAcceleration);
        input.TouchUp();   // an extra lift never counts below zero
        Assert.False(input.IsTouching);
        // The count went 2, 1, 0 and stayed at 0. Had the extra lift taken it to -1, this touch
        // would only reach 0 and the throttle would stay off.
        input.TouchDown(Vector2.Zero);
        Assert.True(r.driver.TryingAcceleration);
    }

    [Fact]
    public void AutoThrottle_LiftingStraightensButKeepsAccelerating_AndTheSwitchCountsAtTheNextLift()
    {
        var (r, input) = Make(started: false);
        // Set before the start event, because the start is what presses the throttle when no
        // finger is down.
        input.isAutoThrottleEnable = true;
        StartMatch();
        Assert.True(r.driver.TryingAcceleration);
        input.TouchDown(Vector2.Zero);
        // Gives the lift something to straighten.
        r.driver.sideTargetSpeed = 12f;
        input.TouchUp();
        Assert.True(r.driver.TryingAcceleration);
        Assert.Equal(0f, r.driver.SideTargetSpeed);

        TubeRacer.Shell.Framework.Event.FireNow(null, OnAutoThrottleEnableChangedEventArgs.Create(false));
        // Switching the option off does not release the throttle by itself; the next lift does.
        Assert.True(r.driver.TryingAcceleration);
        input.TouchDown(Vector2.Zero);
        input.TouchUp();
        Assert.False(r.driver.TryingAcceleration);
    }

    [Fact]
    public void AutoThrottle_SteersWithNoFingerDown()
    {
        var (r, input) = Make();
        input.isAutoThrottleEnable = true;
        // 550 px is the dead zone plus the full range, so the result is exactly 1.
        input.accumulateTouchDelta = new Vector2(550f, 0f);
        input.PollSteering(ScreenWidth);
        Assert.Equal(1f, input.CurrentSideMoveDelta);
    }

    [Fact]
    public void ReachingTheFinish_ReleasesTheThrottleEvenWithTheFingerDown()
    {
        var (r, input) = Make();
        input.TouchDown(Vector2.Zero);
        // Another rider finishes first, to show that the handler reacts only to its own rider.
        var other = RiderFixture.Make();
        Fire(other.entity);
        Assert.True(r.driver.TryingAcceleration);
        Fire(r.entity);
        Assert.False(r.driver.TryingAcceleration);
        // The touch count is cleared although the finger was never lifted.
        Assert.False(input.IsTouching);
    }

    [Fact]
    public void BeforeTheStart_TouchesAndDragsMoveNothing_AndAFingerHeldIntoTheStartPresses()
    {
        var (r, input) = Make(started: false);
        input.TouchDown(Vector2.Zero);
        input.TouchMove(Vector2.Zero, new Vector2(800f, 0f));
        input.PollSteering(ScreenWidth);
        Assert.False(r.driver.TryingAcceleration);
        Assert.Equal(0f, r.driver.SideTargetSpeed);
        // Fingers are counted before the start even though they move nothing, which lets the start
        // press the throttle for one already held.
        Assert.True(input.IsTouching);

        StartMatch();
        Assert.True(r.driver.TryingAcceleration);
        Assert.Equal(0f, r.driver.SideTargetSpeed);   // the drag before the start is not kept
        input.TouchUp();
        Assert.False(r.driver.TryingAcceleration);
    }

    [Fact]
    public void AfterTheFinish_ANewTouchOrDragMovesNothing()
    {
        var (r, input) = Make();
        // The finish comes before the touch here, so this covers new input and not the release of
        // a held finger.
        Fire(r.entity);
        input.TouchDown(Vector2.Zero);
        input.TouchMove(Vector2.Zero, new Vector2(800f, 0f));
        input.PollSteering(ScreenWidth);
        Assert.False(r.driver.TryingAcceleration);
        Assert.Equal(0f, r.driver.SideTargetSpeed);
    }

    static void Fire(CharacterLogicEntity who)
    {
        var e = ReferencePool.Acquire<CharacterReachFinishEventArgs>();
        e.character = who;
        TubeRacer.Shell.Framework.Event.FireNow(null, e);
    }

    [Fact]
    public void Disabled_DropsTheAccumulatedDrag_ButTouchesStillPressTheThrottle()
    {
        var (r, input) = Make();
        input.TouchDown(Vector2.Zero);
        // 30 px lies inside the dead zone, so it would wait for more drag if disabling did not
        // drop it.
        input.TouchMove(Vector2.Zero, new Vector2(30f, 0f));
        r.entity.EnableMoveOnTrackLogic(false);
        Assert.Equal(Vector2.Zero, input.accumulateTouchDelta);
        input.TouchUp();
        input.TouchDown(Vector2.Zero);
        r.entity.EnableMoveOnTrackLogic(true);
        // the driver lost its throttle when disabled; the touch during the pause set it again
        Assert.True(r.driver.TryingAcceleration);
    }
    /// <summary>One frame of keys as the host would feed them, read into the controls and polled by the rider.</summary>
    static void KeyFrame(InputComponent input, params KeyCode[] held)
    {
        // The order matters: feed the keys, let Controls read them for a frame of 1/60 second,
        // then let the rider poll the result.
        Input.FeedKeys(held, held);
        Controls.Step(1f / 60f);
        input.PollDevices();
    }

    [Fact]
    public void HeldSteeringKey_SetsTheSideTargetEachFrame_AndLettingGoStraightens()
    {
        var (r, input) = Make();
        float max = r.setting.PlayerSideMaxSpeed;
        KeyFrame(input, KeyCode.D);
        // The first frame of a press gives only a KeyNudge share of the maximum side speed.
        Assert.Equal(Controls.KeyNudge * max, r.driver.SideTargetSpeed, 3);
        // set, not added up: a held key does not run away to the clamp at once
        KeyFrame(input, KeyCode.D);
        Assert.True(r.driver.SideTargetSpeed < 0.2f * max);
        // The steer grows while the key is held and has reached the maximum after these 30 frames,
        // half a second.
        for (int i = 0; i < 30; i++) KeyFrame(input, KeyCode.D);
        Assert.Equal(max, r.driver.SideTargetSpeed, 3);
        // something else zeroing the target (a slide down the wall) does not end a held turn
        r.driver.sideTargetSpeed = 0f;
        KeyFrame(input, KeyCode.D);
        Assert.Equal(max, r.driver.SideTargetSpeed, 3);
        KeyFrame(input);
        Assert.Equal(0f, r.driver.SideTargetSpeed);
        // The other direction starts again from the small nudge, so nothing of the earlier hold
        // carries over.
        KeyFrame(input, KeyCode.LeftArrow);
        Assert.Equal(-Controls.KeyNudge * max, r.driver.SideTargetSpeed, 3);
    }

    [Fact]
    public void ThrottleKey_IsOneMoreFinger()
    {
        var (r, input) = Make();
        // With auto throttle on, the release checked below would not happen.
        input.isAutoThrottleEnable = false;
        input.TouchDown(Vector2.Zero);
        // The count runs finger 1, key 2, lift 1, key released 0, and only the last step lets go
        // of the throttle.
        KeyFrame(input, KeyCode.W);
        input.TouchUp();
        Assert.True(r.driver.TryingAcceleration);   // the key still holds it
        KeyFrame(input);
        Assert.False(r.driver.TryingAcceleration);
        KeyFrame(input, KeyCode.Space);
        Assert.True(r.driver.TryingAcceleration);
        KeyFrame(input, KeyCode.Space);
        Assert.Equal(1, input.touchCount);          // held is one finger, not one per frame
    }
}
