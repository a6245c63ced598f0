namespace TubeRacer.Platform.Core;

/// <summary>Runs the world without a window at a fixed frame time: tests, benchmarks and bots boot the game
/// with it, step frames and inject pointer input in pixels (y up from the bottom).</summary>
public sealed class GameHost : IDisposable
{
    readonly string oldDataDir, oldAssetsRoot;
    Vector2 pointer;
    bool pressed;
    // keys and pad are fed only once a caller injects them: tests that feed Input directly keep working
    bool keysInjected, padInjected;
    readonly List<KeyCode> keysHeld = new List<KeyCode>(), keysPressed = new List<KeyCode>();
    bool padConnected;
    Vector2 padStick;
    float padTrigger;
    int padButtons;

    public GameHostOptions Options { get; }
    public float DeltaTime => Options.FixedDeltaTime;
    public int Frame => Time.frameCount;

    public GameHost(GameHostOptions options = null)
    {
        Options = options ?? new GameHostOptions();
        oldDataDir = Application.persistentDataPath;
        oldAssetsRoot = Application.assetsRoot;
        Engine.ResetWorld();
        Input.Reset();
        Application.ResetQuit();
        if (Options.DataDir != null) Application.persistentDataPath = Options.DataDir;
        if (Options.AssetsRoot != null) Application.assetsRoot = Options.AssetsRoot;
        if (Options.Seed.HasValue) Random.InitState(Options.Seed.Value);
        Screen.width = Options.ScreenWidth;
        Screen.height = Options.ScreenHeight;
        Options.Launch?.Invoke();
    }

    /// <summary>Runs the given number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.FeedPointer(pointer, pressed);
            if (keysInjected) { Input.FeedKeys(keysPressed, keysHeld); keysPressed.Clear(); }
            if (padInjected) Input.FeedGamepad(padConnected, padStick, padTrigger, padButtons);
            Engine.Step(Options.FixedDeltaTime);
        }
    }

    /// <summary>Steps until the condition holds (checked after each frame) or the frame budget runs out;
    /// returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps frames covering the given seconds of real (unscaled) time.</summary>
    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / Options.FixedDeltaTime - 1e-4f)));

    /// <summary>The pointer goes down at a pixel position; the next frame sees the press.</summary>
    public void PointerDown(Vector2 pixel) { pointer = pixel; pressed = true; }
    /// <summary>The pointer moves (dragging if held).</summary>
    public void PointerMove(Vector2 pixel) { pointer = pixel; }
    public void PointerUp() { pressed = false; }
    public void PointerUp(Vector2 pixel) { pointer = pixel; pressed = false; }

    /// <summary>The key goes down; the next frame sees the press, later frames see it held.</summary>
    public void KeyDown(KeyCode key)
    {
        keysInjected = true;
        if (keysHeld.Contains(key)) return;
        keysHeld.Add(key);
        keysPressed.Add(key);
    }

    public void KeyUp(KeyCode key) { keysInjected = true; keysHeld.Remove(key); }

    /// <summary>Down for one frame, then up.</summary>
    public void PressKey(KeyCode key) { KeyDown(key); Step(); KeyUp(key); }

    /// <summary>A simulated pad as the window would read it: plugged in or not, the raw left stick, the right
    /// trigger and a mask of held buttons (1 &lt;&lt; <see cref="GamepadButton"/>). It stays until changed.</summary>
    public void SetGamepad(bool connected, Vector2 leftStick = default, float rightTrigger = 0f, int buttons = 0)
    {
        padInjected = true;
        padConnected = connected; padStick = leftStick; padTrigger = rightTrigger; padButtons = buttons;
    }

    /// <summary>A pad button down for one frame, then up (the pad stays connected).</summary>
    public void PressGamepadButton(GamepadButton b)
    {
        SetGamepad(true, padStick, padTrigger, padButtons | (1 << (int)b));
        Step();
        SetGamepad(true, padStick, padTrigger, padButtons & ~(1 << (int)b));
    }

    /// <summary>Down, one frame, up, one frame: a tap at a pixel position.</summary>
    public void Tap(Vector2 pixel)
    {
        PointerDown(pixel); Step();
        PointerUp(pixel); Step();
    }

    /// <summary>Drags from one pixel to another over the given frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        PointerDown(from); Step();
        for (int i = 1; i <= frames; i++) { PointerMove(Vector2.Lerp(from, to, (float)i / frames)); Step(); }
        PointerUp(to); Step();
    }

    public void Dispose()
    {
        Engine.ResetWorld();
        Input.Reset();
        Application.persistentDataPath = oldDataDir;
        Application.assetsRoot = oldAssetsRoot;
    }
}
