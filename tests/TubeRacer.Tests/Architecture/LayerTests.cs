/*
 * Guards the layering both by reflection over the two compiled assemblies and by
 * regular-expression scans of source and project files on disk. The scans collect their hits as
 * file paths and assert an empty list at the end, so one failing run shows every offender. Game
 * namespaces are read from the compiled game assembly, so a new one joins the scan without an edit
 * here.
 */
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text.RegularExpressions;
using TubeRacer.Content;
using TubeRacer.Tests.Data;

namespace TubeRacer.Tests.Architecture;

// The layers run one way: the platform knows no game code, and only the desktop host knows the window library.
// The compiler already stops the platform from referencing the game's assembly; these catch what it cannot:
// a game namespace declared or named inside the platform, and the window library creeping into another project.
public class LayerTests
{
    static readonly Assembly PlatformAssembly = typeof(Engine).Assembly;
    static readonly Assembly GameAssembly = typeof(GameContent).Assembly;

    /// <summary>
    /// The trailing dot in the prefix leaves out the bare TubeRacer namespace and, with the null
    /// check, types that have none. Sorting keeps the list stable between runs.
    /// </summary>
    static string[] GameNamespaces() =>
        GameAssembly.GetTypes().Select(t => t.Namespace).Where(n => n != null && n.StartsWith("TubeRacer.", StringComparison.Ordinal))
            .Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Separators on both sides match whole folder names, so "robin" is kept. A missing project
    /// folder throws, so a renamed project fails instead of passing on no files.
    /// </summary>
    static IEnumerable<string> Sources(string projectDir, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(TestContent.RepoRoot, projectDir), pattern, SearchOption.AllDirectories)
            .Where(p => !p.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                     && !p.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar));

    [Fact]
    public void Platform_IsItsOwnAssembly_AndDeclaresOnlyPlatformNamespaces()
    {
        Assert.NotSame(PlatformAssembly, GameAssembly);
        Assert.DoesNotContain(PlatformAssembly.GetReferencedAssemblies(), a => a.Name == GameAssembly.GetName().Name);
        // A null namespace counts as foreign, so a type declared outside any namespace fails too.
        var foreign = PlatformAssembly.GetTypes().Where(t => t.Namespace == null || !t.Namespace.StartsWith("TubeRacer.Platform", StringComparison.Ordinal))
            .Where(t => !t.Name.StartsWith("<", StringComparison.Ordinal)) // compiler-made helpers
            .Select(t => t.FullName).ToList();
        Assert.Empty(foreign);
    }

    [Fact]
    public void PlatformSources_NameNoGameNamespace()
    {
        var names = GameNamespaces();
        Assert.Contains("TubeRacer.Track", names); // the scan below is only as good as this list
        // A platform namespace in the list would turn the platform's own files into hits.
        Assert.DoesNotContain(names, n => n.StartsWith("TubeRacer.Platform", StringComparison.Ordinal));
        // Matches whole names only: "TubeRacer.Track.X" is a hit, "TubeRacer.Tracker" and
        // "Other.TubeRacer.Track" are not. Comments in the scanned files count as well.
        var pattern = new Regex(@"(?<![\w.])(" + string.Join("|", names.Select(Regex.Escape)) + @")\b");
        var hits = new List<string>();
        foreach (var file in Sources("src/TubeRacer.Platform", "*.cs"))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (pattern.IsMatch(lines[i])) hits.Add(Path.GetRelativePath(TestContent.RepoRoot, file) + ":" + (i + 1) + ": " + lines[i].Trim());
        }
        Assert.Empty(hits);
    }

    /// <summary>
    /// A project is scanned only if it has a row here.
    /// </summary>
    [Theory]
    [InlineData("src/TubeRacer")]
    [InlineData("src/TubeRacer.Platform")]
    [InlineData("src/TubeRacer.ContentBuilder")]
    [InlineData("tests/TubeRacer.Tests")]
    [InlineData("bench/TubeRacer.Bench")]
    public void OnlyTheDesktopProject_UsesTheWindowLibrary(string projectDir)
    {
        const string lib = "Raylib"; // spelled apart so this file does not find itself
        // A class name counts only when a dot follows, so "Raylib.X" is a hit and the bare word in
        // prose is not.
        var code = new Regex(@"\b" + lib + @"_cs\b|(?<![\w.])(" + lib + @"|Rlgl|Raymath)\s*\.");
        var hits = new List<string>();
        foreach (var file in Sources(projectDir, "*.cs"))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (code.IsMatch(lines[i])) hits.Add(Path.GetRelativePath(TestContent.RepoRoot, file) + ":" + (i + 1));
        }
        foreach (var project in Sources(projectDir, "*.csproj"))
            if (File.ReadAllText(project).Contains("Raylib", StringComparison.OrdinalIgnoreCase)) hits.Add(Path.GetRelativePath(TestContent.RepoRoot, project));
        Assert.Empty(hits);
    }

    [Fact]
    public void TheLibraries_ReferenceNoWindowLibrary()
    {
        // Reads compiled references, so it does not depend on how the source spells the name.
        foreach (var a in new[] { PlatformAssembly, GameAssembly })
            Assert.DoesNotContain(a.GetReferencedAssemblies(), r => r.Name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
