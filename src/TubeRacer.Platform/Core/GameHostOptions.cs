namespace TubeRacer.Platform.Core;

/// <summary>How a <see cref="GameHost"/> runs: frame time, data and asset folders, seed, screen size and the launch scene.</summary>
public sealed class GameHostOptions
{
    /// <summary>Length of every frame in seconds.</summary>
    public float FixedDeltaTime = 1f / 60f;
    /// <summary>Persistent data folder for this run (null keeps the current one).</summary>
    public string DataDir;
    /// <summary>Folder holding "Assets/Game/..." (null keeps the current one, next to the program by default).</summary>
    public string AssetsRoot;
    /// <summary>Seeds the global random source for a reproducible run.</summary>
    public int? Seed;
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    /// <summary>Builds the launch scene (the game passes its own; null starts an empty world).</summary>
    public Action Launch;
}
