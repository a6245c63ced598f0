namespace TubeRacer.Platform.Core;

/// <summary>What the player asks for, whatever the device: keys and pad buttons read from <see cref="Input"/>
/// once at the start of each frame. A held steering key ramps from a nudge to a full turn, so a tap and a
/// hold feel like a short and a long swipe; the stick is analog past its dead zone.</summary>
public static class Controls
{
    /// <summary>Stick travel that counts as centred: worn pads rest a little off zero.</summary>
    public const float StickDeadZone = 0.2f;
    /// <summary>Steering amount of the first frame a key is held.</summary>
    public const float KeyNudge = 0.15f;
    /// <summary>Seconds a steering key takes from the nudge to a full turn.</summary>
    public const float KeyRampSeconds = 0.4f;
    /// <summary>Trigger travel that holds the throttle.</summary>
    public const float TriggerThreshold = 0.3f;
    /// <summary>Stick travel that moves the menu highlight one step.</summary>
    const float StickNavigate = 0.6f;
    /// <summary>Pixels the mouse must move to count as the device in use (a resting hand jitters).</summary>
    const float PointerMoveSlop = 3f;

    static float heldTime;
    static int heldDirection;
    static Vector2 lastPointer;
    static bool hasPointer;
    static int stickNavX, stickNavY;

    /// <summary>Steering this frame, −1 full left to 1 full right, 0 when no steering control is held.</summary>
    public static float steer { get; private set; }
    /// <summary>A throttle key, the pad's A or its right trigger is held.</summary>
    public static bool throttle { get; private set; }
    /// <summary>The screen's main button: Enter, Space or the pad's A went down.</summary>
    public static bool confirm { get; private set; }
    /// <summary>Back: Esc or the pad's B went down.</summary>
    public static bool back { get; private set; }
    /// <summary>Pause: Esc or the pad's Start went down.</summary>
    public static bool pause { get; private set; }
    /// <summary>One step of menu movement this frame (x right, y up), from the arrows, the d-pad or the stick.</summary>
    public static int navigateX { get; private set; }
    public static int navigateY { get; private set; }
    public static InputDevice lastDevice { get; private set; }

    /// <summary>While true the keys belong to a text field that has the focus: nothing is read.</summary>
    public static bool suspended { get; internal set; }

    /// <summary>Reads this frame's devices; the engine calls it first in each frame.</summary>
    internal static void Step(float unscaledDt)
    {
        TrackDevice();
        if (suspended)
        {
            steer = 0f; heldDirection = 0; heldTime = 0f;
            throttle = confirm = back = pause = false;
            navigateX = navigateY = 0;
            return;
        }

        float stickX = DeadZone(Input.gamepadLeftStick.X);
        int keys = (Key(KeyCode.D) || Key(KeyCode.RightArrow) || Pad(GamepadButton.DpadRight) ? 1 : 0)
                 - (Key(KeyCode.A) || Key(KeyCode.LeftArrow) || Pad(GamepadButton.DpadLeft) ? 1 : 0);
        if (keys != 0 && keys == heldDirection) heldTime += unscaledDt;
        else heldTime = 0f;
        heldDirection = keys;
        if (stickX != 0f) steer = stickX;
        else if (keys != 0) steer = keys * MathF.Min(1f, KeyNudge + (1f - KeyNudge) * heldTime / KeyRampSeconds);
        else steer = 0f;

        throttle = Key(KeyCode.W) || Key(KeyCode.UpArrow) || Key(KeyCode.Space)
                   || Pad(GamepadButton.A) || Input.gamepadRightTrigger >= TriggerThreshold;
        confirm = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetGamepadButtonDown(GamepadButton.A);
        back = Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.B);
        pause = Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start);

        // the stick steps the highlight once per push past the mark, like a press
        int sx = StickStep(Input.gamepadLeftStick.X), sy = StickStep(Input.gamepadLeftStick.Y);
        int stepX = sx != stickNavX ? sx : 0, stepY = sy != stickNavY ? sy : 0;
        stickNavX = sx; stickNavY = sy;
        navigateX = Step(KeyCode.RightArrow, GamepadButton.DpadRight) - Step(KeyCode.LeftArrow, GamepadButton.DpadLeft) + stepX;
        navigateY = Step(KeyCode.UpArrow, GamepadButton.DpadUp) - Step(KeyCode.DownArrow, GamepadButton.DpadDown) + stepY;
        navigateX = Math.Clamp(navigateX, -1, 1);
        navigateY = Math.Clamp(navigateY, -1, 1);
    }

    static void TrackDevice()
    {
        var p = Input.mousePosition;
        bool moved = hasPointer && (p - lastPointer).LengthSquared() > PointerMoveSlop * PointerMoveSlop;
        lastPointer = p;
        hasPointer = true;
        // a button pressed from the keys or a pad is a tap too: it is not the mouse in use
        if (!Input.pointerFromTap && (Input.GetMouseButtonDown(0) || moved || Input.mouseScrollDelta != Vector2.Zero)) lastDevice = InputDevice.Pointer;
        if (Input.AnyKeyDown) lastDevice = InputDevice.Keyboard;
        if (Input.anyGamepadButtonDown || DeadZone(Input.gamepadLeftStick.X) != 0f || DeadZone(Input.gamepadLeftStick.Y) != 0f
            || Input.gamepadRightTrigger >= TriggerThreshold) lastDevice = InputDevice.Gamepad;
    }

    /// <summary>Stick travel past the dead zone, rescaled so the edge of the zone is 0 and full travel 1.</summary>
    public static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a <= StickDeadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }

    static int StickStep(float v) => v >= StickNavigate ? 1 : v <= -StickNavigate ? -1 : 0;
    static bool Key(KeyCode k) => Input.GetKey(k);
    static bool Pad(GamepadButton b) => Input.GetGamepadButton(b);
    static int Step(KeyCode k, GamepadButton b) => Input.GetKeyDown(k) || Input.GetGamepadButtonDown(b) ? 1 : 0;

    internal static void Reset()
    {
        steer = 0f; heldTime = 0f; heldDirection = 0;
        throttle = confirm = back = pause = false;
        navigateX = navigateY = 0; stickNavX = stickNavY = 0;
        hasPointer = false; lastPointer = Vector2.Zero;
        lastDevice = InputDevice.Pointer;
        suspended = false;
    }
}
