namespace TubeRacer.Shell;

/// <summary>What one run of the input explorer saw.</summary>
public sealed class ExplorerReport
{
    public int seed;
    public int startLevel;
    public int frames;
    public int racesStarted;
    public int racesEnded;
    public int restarts;
    /// <summary>Races left by quitting the game from the pause form.</summary>
    public int racesQuit;
    public readonly SortedSet<string> screens = new SortedSet<string>(StringComparer.Ordinal);
    /// <summary>Places the game stopped going on from, each with the inputs that led there.</summary>
    public readonly List<string> deadEnds = new List<string>();
    /// <summary>Broken rules seen on a frame: an exception, an error line, negative coins, a save that does not load.</summary>
    public readonly List<string> faults = new List<string>();

    public bool Clean => deadEnds.Count == 0 && faults.Count == 0;
}
