/*
 * Checks how keys, a simulated pad and the pointer turn into the values that Controls and Input
 * report. Every test builds its own GameHost, injects device state, calls Step so that a frame
 * reads it, and then asserts. A key or stick stays as it was set until the test changes it, so
 * another Step with no new input shows what holding it gives. The results are read from static
 * members, not from the host.
 */
using TubeRacer.Platform.UI;

namespace TubeRacer.Tests.Core;

/// <summary>Keys and a simulated pad injected through the headless host, read back as the game's controls.</summary>
[Collection("engine")]
public class ControlsTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// The enum value is the bit's position in the pad's button mask.
    /// </summary>
    static int Bit(GamepadButton b) => 1 << (int)b;

    /// <summary>
    /// The first frame gives 0.15 and each later one adds 0.85 * Dt / 0.4. Thirteen frames hold
    /// twelve such increments, 0.2 s or half the ramp, so steer is 0.15 + 0.425 = 0.575. Frame 25
    /// reaches 1, and 120 shows that it stays there.
    /// </summary>
    [Theory]
    [InlineData(1, 0.15f)]                                        // a tap is a nudge
    [InlineData(13, 0.15f + 0.85f * (12 * Dt) / 0.4f)]           // half-way up the ramp
    [InlineData(25, 1f)]                                          // 0.4 s held: a full turn
    [InlineData(120, 1f)]
    public void HeldSteeringKey_RampsFromANudgeToAFullTurn(int framesHeld, float expected)
    {
        using var host = new GameHost();
        host.KeyDown(KeyCode.D);
        host.Step(framesHeld);
        Assert.Equal(expected, Controls.steer, 3);
        // Release drops steer to exactly zero in one frame; there is no ramp back down.
        host.KeyUp(KeyCode.D);
        host.Step();
        Assert.Equal(0f, Controls.steer);
    }

    [Fact]
    public void TurningTheOtherWay_StartsTheRampAgain()
    {
        using var host = new GameHost();
        host.KeyDown(KeyCode.RightArrow);
        // Thirty frames are past the 0.4 s ramp, so steer is at full right when the keys are
        // swapped between two frames.
        host.Step(30);
        host.KeyUp(KeyCode.RightArrow);
        host.KeyDown(KeyCode.A);
        host.Step();
        Assert.Equal(-Controls.KeyNudge, Controls.steer, 4);
    }

    /// <summary>
    /// The expected values follow (|x| - 0.2) / 0.8 with the sign kept: 0.6 gives 0.4 / 0.8 = 0.5.
    /// Without the rescale, steer would jump to 0.2 on leaving the dead zone.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.2f, 0f)]       // the edge of the dead zone is still centred
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    public void Stick_SteersPastItsDeadZone_RescaledToFullTravel(float stickX, float expected)
    {
        using var host = new GameHost();
        host.SetGamepad(true, new Vector2(stickX, 0f));
        host.Step();
        Assert.Equal(expected, Controls.steer, 4);
    }

    /// <summary>
    /// A row uses either a key or a pad bit, and KeyCode.None marks the pad rows. Escape is both
    /// back and pause, while the pad splits these between B and Start.
    /// </summary>
    public static TheoryData<KeyCode, int, bool, bool, bool, bool> Presses => new()
    {
        // key or pad buttons          confirm back   pause  throttle
        { KeyCode.Return, 0,                  true,  false, false, false },
        { KeyCode.Space, 0,                   true,  false, false, true },
        { KeyCode.Escape, 0,                  false, true,  true,  false },
        { KeyCode.W, 0,                       false, false, false, true },
        { KeyCode.UpArrow, 0,                 false, false, false, true },
        { KeyCode.None, Bit(GamepadButton.A), true,  false, false, true },
        { KeyCode.None, Bit(GamepadButton.B), false, true,  false, false },
        { KeyCode.None, Bit(GamepadButton.Start), false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void KeysAndPadButtons_MapToTheSameControls(KeyCode key, int pad, bool confirm, bool back, bool pause, bool throttle)
    {
        using var host = new GameHost();
        host.Step();
        if (key != KeyCode.None) host.KeyDown(key);
        // The pad is connected in the key rows too, with an empty mask, so an idle pad must not
        // cancel what the key does.
        host.SetGamepad(true, buttons: pad);
        host.Step();
        Assert.Equal((confirm, back, pause, throttle), (Controls.confirm, Controls.back, Controls.pause, Controls.throttle));
        host.Step();
        // a press counts once; holding keeps only the throttle
        Assert.Equal((false, false, false, throttle), (Controls.confirm, Controls.back, Controls.pause, Controls.throttle));
    }

    [Fact]
    public void RightTrigger_HoldsTheThrottle_PastItsThreshold()
    {
        using var host = new GameHost();
        // 0.2 must be ignored and 0.8 must count; where the threshold lies between them is left
        // open.
        host.SetGamepad(true, rightTrigger: 0.2f);
        host.Step();
        Assert.False(Controls.throttle);
        host.SetGamepad(true, rightTrigger: 0.8f);
        host.Step();
        Assert.True(Controls.throttle);
    }

    [Fact]
    public void UnpluggedPad_HoldsNothing_AndWorksWhenPluggedInLater()
    {
        using var host = new GameHost();
        // Stick, trigger and button all carry values here, but the first argument marks the pad as
        // absent, so none may get through.
        host.SetGamepad(false, new Vector2(-1f, 0f), 1f, Bit(GamepadButton.A));
        host.Step();
        Assert.Equal((0f, false), (Controls.steer, Controls.throttle));
        host.SetGamepad(true, new Vector2(-1f, 0f), 1f, Bit(GamepadButton.A));
        host.Step();
        Assert.Equal((-1f, true), (Controls.steer, Controls.throttle));
        // the button held since the pad came counts as pressed on its first frame
        Assert.True(Controls.confirm);
    }

    [Fact]
    public void StickPushedAndHeld_StepsTheMenuOnce_UntilItIsLetBack()
    {
        using var host = new GameHost();
        host.SetGamepad(true, new Vector2(0f, -0.9f));
        host.Step();
        Assert.Equal(-1, Controls.navigateY);
        // The value is read after the last of these five frames: a held stick gives no further
        // step.
        host.Step(5);
        Assert.Equal(0, Controls.navigateY);
        // One frame at the centre arms the stick again, so the next push counts as a new step.
        host.SetGamepad(true, Vector2.Zero);
        host.Step();
        host.SetGamepad(true, new Vector2(0f, -0.9f));
        host.Step();
        Assert.Equal(-1, Controls.navigateY);
    }

    [Fact]
    public void LastDevice_FollowsWhatWasTouched()
    {
        using var host = new GameHost();
        host.Step();
        host.PressKey(KeyCode.A);
        Assert.Equal(InputDevice.Keyboard, Controls.lastDevice);
        host.SetGamepad(true, new Vector2(0.7f, 0f));
        host.Step();
        Assert.Equal(InputDevice.Gamepad, Controls.lastDevice);
        // Centring the stick first leaves the pointer as the device with fresh activity in this
        // frame.
        host.SetGamepad(true);
        host.PointerMove(new Vector2(200, 300));
        host.Step();
        Assert.Equal(InputDevice.Pointer, Controls.lastDevice);
        // a pad resting off centre inside its dead zone does not take over
        host.SetGamepad(true, new Vector2(0.1f, 0f));
        host.Step();
        Assert.Equal(InputDevice.Pointer, Controls.lastDevice);
    }

    [Fact]
    public void WhileATextFieldHasTheFocus_KeysControlNothing()
    {
        using var host = new GameHost();
        // Space would otherwise confirm and throttle, and D would steer, so three idle values show
        // that the text field keeps the keys.
        KeyboardText.wantsText = true;
        host.KeyDown(KeyCode.Space);
        host.KeyDown(KeyCode.D);
        host.Step();
        Assert.Equal((0f, false, false), (Controls.steer, Controls.throttle, Controls.confirm));
        KeyboardText.wantsText = false;
    }

    [Fact]
    public void QueuedTap_TakesThePointerForOneClick()
    {
        using var host = new GameHost();
        // This gives the real pointer a known place, to which the position must return after the
        // tap.
        host.PointerMove(new Vector2(5, 5));
        host.Step();
        Input.QueueTap(new Vector2(100, 200));
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(100, 200), Input.mousePosition);
        // The release gets a frame of its own and still reports the tap's position, so both halves
        // of the click land on the same spot.
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(100, 200), Input.mousePosition);
        host.Step();
        Assert.Equal(new Vector2(5, 5), Input.mousePosition);
        Assert.False(Input.GetMouseButton(0));
    }
}
