namespace TubeRacer.Shell;

/// <summary>Loads that failed for good (a missing or damaged asset file, an entity or scene that cannot be
/// made). Each is logged once, naming the file; the game flow's loading steps stop waiting when one comes in,
/// instead of waiting for an answer that will never arrive.</summary>
public static class LoadFailures
{
    static readonly List<string> assets = new List<string>();

    static LoadFailures() { Engine.WorldReset += assets.Clear; }

    /// <summary>Failures reported in this run.</summary>
    public static int Count => assets.Count;

    /// <summary>The asset path of the failure with that number (0 the first of the run).</summary>
    public static string AssetAt(int index) => index >= 0 && index < assets.Count ? assets[index] : null;

    public static void Report(string assetPath, string error)
    {
        string message = string.IsNullOrEmpty(error) ? "can not load asset '" + assetPath + "'" : error;
        Log.Error(message);
        Record(assetPath, message);
    }

    /// <summary>A failure its owner has logged already.</summary>
    public static void Record(string assetPath, string message)
    {
        assets.Add(string.IsNullOrEmpty(assetPath) ? message : assetPath);
    }
}
