/*
 * Builds paths to the built assets beside the test binaries and to the content sources, which are
 * reached through the repository root.
 */
using System.IO;

namespace TubeRacer.Tests.Data;

/// <summary>Where the built assets (next to the test binaries) and the content sources live.</summary>
static class TestContent
{
    public static string BuiltAsset(string assetPath) =>
        Path.Combine(AppContext.BaseDirectory, "Assets", "Game", assetPath);

    public static byte[] BuiltBytes(string assetPath) => File.ReadAllBytes(BuiltAsset(assetPath));

    public static string RepoRoot
    {
        get
        {
            // Climbs until a folder holds the solution file; Parent is null above the drive root,
            // which ends the loop and leads to the exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TubeRacer.sln"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
            return dir.FullName;
        }
    }

    public static string Source(string relative) => Path.Combine(RepoRoot, "content", relative);
}
