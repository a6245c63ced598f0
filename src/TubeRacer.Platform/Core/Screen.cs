namespace TubeRacer.Platform.Core;

/// <summary>Window size in pixels, set by the host.</summary>
public static class Screen
{
    public static int width { get; set; } = 540;
    public static int height { get; set; } = 960;
    public static float dpi { get; set; } = 96f;
}
