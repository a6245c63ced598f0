/*
 * Holds the frame clocks as shared static state: the platform writes them through internal
 * setters, while callers may set the time scale, the fixed step and the longest frame.
 */
namespace TubeRacer.Platform.Core;

/// <summary>Frame time. The host advances it once per frame through <see cref="Engine.Step"/>.</summary>
public static class Time
{
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    /// <summary>
    /// Read from the engine clock on each call, unlike the stored values, so Reset does not touch
    /// it.
    /// </summary>
    public static float realtimeSinceStartup => (float)Engine.clock.Elapsed.TotalSeconds;
    public static int frameCount { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime { get; internal set; }
    /// <summary>The longest frame the simulation accepts (1/3 s).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        // A negative scale is stored as 0, so -0.5 gives 0.
        set => _timeScale = value < 0f ? 0f : value;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0f;
        frameCount = 0; _timeScale = 1f; fixedDeltaTime = 0.02f;
    }
}
