using System;
using System.IO;

namespace TubeRacer.ContentBuilder;

// Writes the packaged assets (tables, track files, settings, textures, sounds) from the sources in content/.
public static class Program
{
    // One line per kind of asset; each writer reads its own folder of content/ and writes under the output root.
    static readonly (string name, Action<BuildContext> write)[] Writers =
    {
        ("tables", TableFilesWriter.Write),
        ("settings", SettingAssetsWriter.Write),
        ("track", TrackFilesWriter.Write),
        ("textures", TextureWriter.Write),
        ("sounds", SoundWriter.Write),
        ("icons", IconWriter.Write),
        // keep last: checks that what the tables name was written by the writers above
        ("references", ReferenceChecks.Write),
    };

    public static int Main(string[] args)
    {
        string src = null, outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--src" && i + 1 < args.Length) src = args[++i];
            else if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else { Console.Error.WriteLine("usage: TubeRacer.ContentBuilder --src DIR --out DIR"); return 2; }
        }
        if (src == null || outDir == null) { Console.Error.WriteLine("usage: TubeRacer.ContentBuilder --src DIR --out DIR"); return 2; }
        Directory.CreateDirectory(outDir);
        var context = new BuildContext(src, outDir);
        foreach (var (name, write) in Writers)
        {
            try
            {
                write(context);
            }
            catch (ContentException e)
            {
                // the message names the source file and line; MSBuild shows it as the build error
                Console.Error.WriteLine("error: content " + name + ": " + e.Message);
                return 1;
            }
        }
        return 0;
    }
}

/// <summary>A fault in a content source; the build stops with its message.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}

/// <summary>Where the sources are and where the packaged files go ("Assets/Game/..." root).</summary>
public sealed class BuildContext
{
    public readonly string SourceRoot;
    public readonly string OutputRoot;

    public BuildContext(string sourceRoot, string outputRoot)
    {
        SourceRoot = Path.GetFullPath(sourceRoot);
        OutputRoot = Path.GetFullPath(outputRoot);
    }

    public string Source(string relative) => Path.Combine(SourceRoot, relative);

    /// <summary>Writes a packaged file by its common asset path, e.g. "Table/Level.bytes".</summary>
    public void WriteAsset(string assetPath, byte[] bytes)
    {
        string path = Path.Combine(OutputRoot, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
    }
}
