namespace TubeRacer.Platform.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum KeyCode { None, Escape, Space, Return, Back, P, F12 }

/// <summary>Pointer and key state for the current frame. Hosts feed it before the frame runs: the
/// mouse (or an injected pointer) is one finger. Pixel positions have y up from the bottom.</summary>
public static class Input
{
    static bool down, held, up;
    static Vector2 pos, lastPos;
    static readonly HashSet<KeyCode> keysDown = new HashSet<KeyCode>();
    static readonly HashSet<KeyCode> keysHeld = new HashSet<KeyCode>();

    public static Vector2 mousePosition => pos;
    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }
    public static void FeedScroll(Vector2 delta) => mouseScrollDelta = delta;
    public static bool GetMouseButton(int button) => button == 0 && held;
    public static bool GetMouseButtonDown(int button) => button == 0 && down;
    public static bool GetMouseButtonUp(int button) => button == 0 && up;
    public static bool GetKeyDown(KeyCode k) => keysDown.Contains(k);
    public static bool GetKey(KeyCode k) => keysHeld.Contains(k);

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
        lastPos = held ? pos : position;
        pos = position;
        down = pressed && !held;
        up = !pressed && held;
        held = pressed;
    }

    public static void FeedKeys(IEnumerable<KeyCode> pressedThisFrame, IEnumerable<KeyCode> heldNow)
    {
        keysDown.Clear(); keysHeld.Clear();
        if (pressedThisFrame != null) foreach (var k in pressedThisFrame) keysDown.Add(k);
        if (heldNow != null) foreach (var k in heldNow) keysHeld.Add(k);
    }

    public static void ClearKeys() { keysDown.Clear(); }

    internal static void Reset() { mouseScrollDelta = Vector2.Zero; down = held = up = false; pos = lastPos = Vector2.Zero; keysDown.Clear(); keysHeld.Clear(); }
}

/// <summary>Window size in pixels, set by the host.</summary>
public static class Screen
{
    public static int width { get; set; } = 540;
    public static int height { get; set; } = 960;
    public static float dpi { get; set; } = 96f;
}
