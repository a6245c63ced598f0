/*
 * Splits slash-separated paths by comparing the positions of the last slash and last dot, so dots
 * in folder names don't count.
 */
namespace TubeRacer.Platform.Framework;

/// <summary>Names taken from asset paths.</summary>
public static class AssetNames
{
    /// <summary>"Assets/Game/Sound/Coin.mp3" → "Coin".</summary>
    public static string NameOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        int start = slash + 1;
        // A leading dot belongs to the name: "a/.cfg" gives ".cfg" here, and ExtensionOf gives
        // ".cfg" too.
        int end = dot > start ? dot : path.Length;
        return path.Substring(start, end - start);
    }

    public static string ExtensionOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path.Substring(dot).ToLowerInvariant() : "";
    }
}
