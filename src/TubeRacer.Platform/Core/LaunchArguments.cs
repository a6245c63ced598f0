namespace TubeRacer.Platform.Core;

/// <summary>What the player asked for on the host's command line, for the game to read when it boots.</summary>
public static class LaunchArguments
{
    /// <summary>Level to start at (--level); 0 when not given, so the saved level applies.</summary>
    public static int level;
    /// <summary>An autopilot drives the pointer (--bot).</summary>
    public static bool bot;
}
