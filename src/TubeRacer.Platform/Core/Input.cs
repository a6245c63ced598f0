namespace TubeRacer.Platform.Core;

/// <summary>Pointer and key state for the current frame. Hosts feed it before the frame runs: the
/// mouse (or an injected pointer) is one finger. Pixel positions have y up from the bottom.</summary>
public static class Input
{
    static bool down, held, up;
    static Vector2 pos, lastPos;
    static readonly HashSet<KeyCode> keysDown = new HashSet<KeyCode>();
    static readonly HashSet<KeyCode> keysHeld = new HashSet<KeyCode>();
    static int padHeld, padDown;
    static Vector2 tapAt;
    static int tapPhase;
    static bool tapping;

    /// <summary>This frame's pointer comes from a queued tap (or is jumping back from one), not from the player.</summary>
    public static bool pointerFromTap => tapping;

    public static Vector2 mousePosition => pos;
    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }
    public static void FeedScroll(Vector2 delta) => mouseScrollDelta = delta;
    public static bool GetMouseButton(int button) => button == 0 && held;
    public static bool GetMouseButtonDown(int button) => button == 0 && down;
    public static bool GetMouseButtonUp(int button) => button == 0 && up;
    public static bool GetKeyDown(KeyCode k) => keysDown.Contains(k);
    public static bool GetKey(KeyCode k) => keysHeld.Contains(k);
    /// <summary>True when some key went down this frame.</summary>
    public static bool AnyKeyDown => keysDown.Count > 0;

    public static int touchCount => (held || up) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        return new Touch
        {
            fingerId = 0,
            position = pos,
            deltaPosition = pos - lastPos,
            phase = down ? TouchPhase.Began : up ? TouchPhase.Ended : (pos != lastPos ? TouchPhase.Moved : TouchPhase.Stationary),
        };
    }

    /// <summary>Sets this frame's pointer state. 'pressed' is whether the button is held now.</summary>
    public static void FeedPointer(Vector2 position, bool pressed)
    {
        // a queued tap takes the pointer for two feeds: down at its spot, then up there
        tapping = tapPhase != 0;
        if (tapPhase == 1) { position = tapAt; pressed = true; tapPhase = 2; }
        else if (tapPhase == 2) { position = tapAt; pressed = false; tapPhase = 3; }
        else if (tapPhase == 3) tapPhase = 0;   // the pointer jumps back to the mouse: still not the player's doing
        lastPos = held ? pos : position;
        pos = position;
        down = pressed && !held;
        up = !pressed && held;
        held = pressed;
    }

    /// <summary>A click at a pixel position on the next two feeds, whatever the device feeds then: keys and
    /// pads press on-screen buttons this way, so the press lands wherever a real click there would.</summary>
    public static void QueueTap(Vector2 pixel) { tapAt = pixel; tapPhase = 1; }

    public static void FeedKeys(IEnumerable<KeyCode> pressedThisFrame, IEnumerable<KeyCode> heldNow)
    {
        keysDown.Clear(); keysHeld.Clear();
        if (pressedThisFrame != null) foreach (var k in pressedThisFrame) keysDown.Add(k);
        if (heldNow != null) foreach (var k in heldNow) keysHeld.Add(k);
    }

    /// <summary>A later step of the same frame: nothing counts as pressed again.</summary>
    public static void ClearKeys() { keysDown.Clear(); padDown = 0; }

    public static bool gamepadConnected { get; private set; }
    /// <summary>Left stick, x right and y up, each -1..1 as the pad reports it (no dead zone).</summary>
    public static Vector2 gamepadLeftStick { get; private set; }
    /// <summary>Right trigger, 0 released to 1 fully pulled.</summary>
    public static float gamepadRightTrigger { get; private set; }
    public static bool GetGamepadButton(GamepadButton b) => (padHeld & (1 << (int)b)) != 0;
    public static bool GetGamepadButtonDown(GamepadButton b) => (padDown & (1 << (int)b)) != 0;
    /// <summary>True when some pad button went down this frame.</summary>
    public static bool anyGamepadButtonDown => padDown != 0;

    /// <summary>Sets this frame's pad state; buttons held is a mask of 1 &lt;&lt; <see cref="GamepadButton"/>.
    /// Presses are the buttons held now that were not held at the last feed. A pad that is gone holds nothing.</summary>
    public static void FeedGamepad(bool connected, Vector2 leftStick, float rightTrigger, int buttonsHeld)
    {
        if (!connected) { leftStick = Vector2.Zero; rightTrigger = 0f; buttonsHeld = 0; }
        gamepadConnected = connected;
        gamepadLeftStick = new Vector2(Math.Clamp(leftStick.X, -1f, 1f), Math.Clamp(leftStick.Y, -1f, 1f));
        gamepadRightTrigger = Math.Clamp(rightTrigger, 0f, 1f);
        padDown = buttonsHeld & ~padHeld;
        padHeld = buttonsHeld;
    }

    internal static void Reset()
    {
        mouseScrollDelta = Vector2.Zero; down = held = up = false; pos = lastPos = Vector2.Zero; keysDown.Clear(); keysHeld.Clear();
        tapPhase = 0; tapping = false;
        gamepadConnected = false; gamepadLeftStick = Vector2.Zero; gamepadRightTrigger = 0f; padHeld = padDown = 0;
        Controls.Reset();
    }
}
