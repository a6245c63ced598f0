using System;
using System.IO;

namespace TubeRacer.ContentBuilder;

// Writes the packaged assets (tables, track files, settings, textures, sounds) from the sources in content/.
public static class Program
{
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
        return 0;
    }
}
