using System.IO;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TubeRacer.Tests.Desktop;

/// <summary>The window as a player leaves it and finds it again, and what the console says meanwhile.</summary>
public class WindowAndConsoleTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tuberacer-window-" + Guid.NewGuid().ToString("N"));

    public WindowAndConsoleTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string WindowFile => Path.Combine(dir, "window.json");

    DesktopProcess.Result Run(params string[] extra)
    {
        var args = new List<string> { "--frames", "20", "--data-dir", dir, "--mute" };
        args.AddRange(extra);
        var r = DesktopProcess.Run(true, args.ToArray());
        Assert.True(r.exitCode == 0, "exit " + r.exitCode + ": " + r.stderr);
        return r;
    }

    (int width, int height, int x, int y, bool fullscreen) Remembered()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(WindowFile));
        var e = doc.RootElement;
        return (e.GetProperty("width").GetInt32(), e.GetProperty("height").GetInt32(), e.GetProperty("x").GetInt32(),
            e.GetProperty("y").GetInt32(), e.GetProperty("fullscreen").GetBoolean());
    }

    [WindowFact]
    public void WindowSizePlaceAndFullscreen_SurviveARestart()
    {
        File.WriteAllText(WindowFile, "{\"width\":400,\"height\":700,\"x\":30,\"y\":40,\"placed\":true,\"fullscreen\":false}");
        Run();
        // opened where it was left, so that is what it remembers again
        Assert.Equal((400, 700, 30, 40, false), Remembered());

        Run("--key", "5:f11");
        Assert.Equal((400, 700, 30, 40, true), Remembered());
        // a run that starts fullscreen stays so, and still knows the window to go back to
        Run();
        Assert.Equal((400, 700, 30, 40, true), Remembered());
        Run("--key", "5:f11");
        Assert.Equal((400, 700, 30, 40, false), Remembered());

        // a one-off size neither takes the remembered window's place nor is kept
        Run("--size", "300x500");
        Assert.Equal((400, 700, 30, 40, false), Remembered());
    }

    [WindowTheory]
    [InlineData("{ broken")]
    [InlineData("{\"width\":-5,\"height\":99999}")]
    [InlineData("")]
    public void DamagedWindowSettings_AreReportedOnce_AndReplacedByTheDefaults(string content)
    {
        File.WriteAllText(WindowFile, content);
        var r = Run();
        Assert.Single(Regex.Matches(r.stderr, "window settings"));
        Assert.DoesNotContain("[Error]", r.stderr);
        var (w, h, _, _, full) = Remembered();
        Assert.Equal((540, 960, false), (w, h, full));
        // and the next run finds a good file: nothing more to report
        Assert.DoesNotContain("window settings", Run().stderr);
    }

    [WindowFact]
    public void WithoutASoundDevice_TheConsoleSaysSoInOneLine()
    {
        // the system's sound set-up with every machine-wide default left out: no device to open
        const string systemConfig = "/usr/share/alsa/alsa.conf";
        if (!File.Exists(systemConfig)) return;
        string config = Path.Combine(dir, "alsa.conf");
        File.WriteAllText(config, File.ReadAllText(systemConfig).Replace("/etc/asound.conf", Path.Combine(dir, "none.conf"))
            .Replace("~/.asoundrc", Path.Combine(dir, "none.rc")));
        var r = DesktopProcess.Run(true, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config },
            "--frames", "20", "--data-dir", dir);
        Assert.True(r.exitCode == 0, "exit " + r.exitCode + ": " + r.stderr);
        Assert.Contains("audio: no device", r.stdout);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "[Warning] no sound device: the game runs silent" }, lines);
    }
}
