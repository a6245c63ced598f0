using System.IO;
using System.Linq;

namespace TubeRacer.Tests.Desktop;

/// <summary>The window executable as a user runs it: command line, data folder, and what it draws.</summary>
public class DesktopHostTests : IDisposable
{
    readonly List<string> dirs = new List<string>();

    string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "tuberacer-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        dirs.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    // these need no window, only the executable, which is always built with the tests
    static void RequireExecutable() => Assert.True(DesktopProcess.Executable != null, "the desktop executable is not built");

    [WindowTheory]
    [InlineData(null, 540, 960)]
    [InlineData("300x500", 300, 500)]
    public void RenderTestScreenshotShowsAPicture(string size, int width, int height)
    {
        string dir = TempDir();
        string shot = Path.Combine(dir, "shots", "render-test.png");
        // not muted: a muted run opens no sound device and decodes nothing
        var args = new List<string> { "--scene", "render-test", "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") };
        if (size != null) { args.Add("--size"); args.Add(size); }
        var r = DesktopProcess.Run(true, args.ToArray());
        Assert.True(r.exitCode == 0, "exit " + r.exitCode + ": " + r.stderr);
        Assert.True(File.Exists(shot), "no screenshot written");
        Assert.DoesNotContain("[Error]", r.stderr);
        // the scene's hum and chime go through the real decoder; without a device, one warning and silence
        if (r.stdout.Contains("audio: no device")) Assert.Single(System.Text.RegularExpressions.Regex.Matches(r.stderr, "no sound device"));
        else Assert.Matches(@"audio: ready, 2 clips decoded, [2-9]\d* plays", r.stdout);

        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.width, png.height));
        var counts = new Dictionary<uint, int>();
        for (int y = 0; y < png.height; y++)
            for (int x = 0; x < png.width; x++)
            {
                uint p = png.Pixel(x, y);
                counts[p] = counts.TryGetValue(p, out int c) ? c + 1 : 1;
            }
        int most = 0;
        foreach (var c in counts.Values) most = Math.Max(most, c);
        // a blank or cleared-only frame is one colour; a drawn scene has lit, textured, fogged shades
        Assert.True(most < png.width * png.height * 0.5, "one colour covers " + most + " of " + png.width * png.height + " pixels");
        Assert.True(counts.Count > 500, "only " + counts.Count + " distinct colours");

        // the overlay's render texture: a camera clears it to (0.15, 0.12, 0.3) and the UI shows it in a
        // 300-unit square centred 190 units from the right and 200 from the bottom of the 1080x1920 canvas
        float scale = Math.Min(width / 1080f, height / 1920f);
        int px = (int)(width - 320 * scale), py = (int)(height - 70 * scale);
        uint preview = png.Pixel(px, py);
        var rgb = ((int)(preview >> 24), (int)(preview >> 16) & 255, (int)(preview >> 8) & 255);
        Assert.True(Math.Abs(rgb.Item1 - 38) < 14 && Math.Abs(rgb.Item2 - 31) < 14 && Math.Abs(rgb.Item3 - 77) < 14,
            "preview pixel at " + px + "," + py + " is " + rgb);

        // the magenta marker sits ahead and to the left of the rider: it must be drawn where the
        // engine's camera maths says (a mirrored or misplaced projection puts something else there)
        var at = System.Text.RegularExpressions.Regex.Match(r.stdout, @"marker at (-?\d+),(-?\d+)");
        Assert.True(at.Success, "no marker position in: " + r.stdout);
        int mx = int.Parse(at.Groups[1].Value), my = int.Parse(at.Groups[2].Value);
        Assert.InRange(mx, 0, width / 2);
        Assert.InRange(my, 0, height - 1);
        uint m = png.Pixel(mx, my);
        var mc = ((int)(m >> 24), (int)(m >> 16) & 255, (int)(m >> 8) & 255);
        Assert.True(mc.Item1 > 170 && mc.Item2 < 100 && mc.Item3 > 170, "marker pixel at " + mx + "," + my + " is " + mc);
    }

    [WindowFact]
    public void EdgeSmoothingBlendsEdgesAndLeavesFlatAreasAlone()
    {
        string dir = TempDir();
        Png Shot(string name, params string[] extra)
        {
            string shot = Path.Combine(dir, name + ".png");
            var args = new List<string> { "--scene", "render-test", "--fixed-step", "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data-" + name), "--mute" };
            args.AddRange(extra);
            var r = DesktopProcess.Run(true, args.ToArray());
            Assert.True(r.exitCode == 0, "exit " + r.exitCode + ": " + r.stderr);
            return Png.Read(shot);
        }
        var smooth = Shot("smooth");
        var plain = Shot("plain", "--no-aa");
        Assert.Equal((plain.width, plain.height), (smooth.width, smooth.height));

        double Luma(int x, int y)
        {
            x = Math.Clamp(x, 0, plain.width - 1); y = Math.Clamp(y, 0, plain.height - 1);
            uint p = plain.Pixel(x, y);
            return (0.299 * (p >> 24) + 0.587 * ((p >> 16) & 255) + 0.114 * ((p >> 8) & 255)) / 255.0;
        }
        int changed = 0, changedFlat = 0;
        for (int y = 0; y < plain.height; y++)
            for (int x = 0; x < plain.width; x++)
            {
                if ((plain.Pixel(x, y) >> 8) == (smooth.Pixel(x, y) >> 8)) continue;
                changed++;
                double m = Luma(x, y), a = Luma(x - 1, y - 1), b = Luma(x + 1, y - 1), c = Luma(x - 1, y + 1), d = Luma(x + 1, y + 1);
                double lo = Math.Min(m, Math.Min(Math.Min(a, b), Math.Min(c, d))), hi = Math.Max(m, Math.Max(Math.Max(a, b), Math.Max(c, d)));
                // the pass's own test, with a little room for rounding at its threshold
                if (hi - lo < Math.Max(0.04, hi * 0.125) - 0.01) changedFlat++;
            }
        int all = plain.width * plain.height;
        // the smoothing ran: the scene's many edges change; a pass that never lands changes nothing
        Assert.True(changed > all / 100, "only " + changed + " of " + all + " pixels smoothed");
        // and only edges: a misplaced or misread copy would change flat areas too (a few per cent look flat
        // only because translucent UI drawn afterwards evens out what was an edge underneath)
        Assert.True(changedFlat <= changed / 20, changedFlat + " of " + changed + " changed pixels lie in flat areas");
    }

    // a program made or a texture uploaded inside a race frame is a stall the player sees: all of them
    // belong before the start. Level 20 has the full field and, in the race's first 5 s, shows speed
    // strips, holes, crates, riders faded by the lens and instanced strips for the first time.
    [WindowFact]
    public void RaceFramesMakeNoProgramAndUploadNoTexture()
    {
        string dir = TempDir();
        var r = DesktopProcess.Run(true, "--bot", "--level", "20", "--seed", "1", "--fixed-step", "--frames", "480", "--mute", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.exitCode == 0, "exit " + r.exitCode + ": " + r.stderr);
        var m = System.Text.RegularExpressions.Regex.Match(r.stdout, @"race frames made (\d+) programs and uploaded (\d+) textures and (\d+) meshes");
        Assert.True(m.Success, "no race frames or no first-use line in: " + r.stdout);
        // meshes are not held to it: a few small ones (the leader's crown, pieces of a broken crate) wait
        // switched off under their objects, where the level's unused track parts wait too
        Assert.Equal(("0", "0"), (m.Groups[1].Value, m.Groups[2].Value));
    }

    [WindowFact]
    public void WithoutASoundDeviceTheGameRunsSilentWithOneWarning()
    {
        string dir = TempDir();
        // an ALSA configuration that cannot be read leaves no playback device
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = Path.Combine(dir, "no-such-asound.conf") };
        var r = DesktopProcess.Run(true, env, "--scene", "render-test", "--frames", "20", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.exitCode == 0, "exit " + r.exitCode + ": " + r.stderr);
        Assert.Contains("audio: no device", r.stdout);
        var warnings = System.Text.RegularExpressions.Regex.Matches(r.stderr, "warning", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        Assert.Single(warnings);
        Assert.Contains("no sound device", r.stderr);
    }

    [WindowFact]
    public void MutedRunOpensNoSoundDeviceAndWarnsOfNone()
    {
        string dir = TempDir();
        // no device could be opened either: a muted run must not try, so it has nothing to warn about
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = Path.Combine(dir, "no-such-asound.conf") };
        var r = DesktopProcess.Run(true, env, "--scene", "render-test", "--frames", "20", "--data-dir", Path.Combine(dir, "data"), "--mute");
        Assert.True(r.exitCode == 0, "exit " + r.exitCode + ": " + r.stderr);
        Assert.Contains("audio: muted", r.stdout);
        Assert.DoesNotContain("no sound device", r.stderr);
        Assert.DoesNotContain("[Error]", r.stderr);
    }

    [WindowFact]
    public void ScreenshotThatCannotBeWrittenFailsTheRun()
    {
        string dir = TempDir();
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var r = DesktopProcess.Run(true, "--scene", "render-test", "--frames", "2", "--screenshot", Path.Combine(file, "shot.png"), "--data-dir", Path.Combine(dir, "data"));
        Assert.NotEqual(0, r.exitCode);
        Assert.Contains("cannot write the screenshot", r.stderr);
        Assert.DoesNotContain("   at ", r.stderr);
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--data-dir|--mute", "option --data-dir needs a value, got the option '--mute'")]
    [InlineData("--seed|--bot", "option --seed needs a value")]
    [InlineData("--frames|0", "--frames needs a whole number of at least 1")]
    [InlineData("--frames|ten", "--frames needs a whole number of at least 1")]
    [InlineData("--level|-3", "--level needs a whole number of at least 1")]
    [InlineData("--seed|x1", "--seed needs a whole number")]
    [InlineData("--size|540", "--size needs WxH")]
    [InlineData("--size|10x10", "--size needs WxH")]
    [InlineData("--scene|nowhere", "unknown scene 'nowhere'")]
    [InlineData("stray", "unknown option 'stray'")]
    [InlineData("--procedure|NoSuchProcedure", "unknown procedure 'NoSuchProcedure'")]
    [InlineData("--tap|100", "--tap needs FRAME:X,Y")]
    [InlineData("--tap|0:10,20", "--tap needs FRAME:X,Y")]
    [InlineData("--tap|5:10", "--tap needs FRAME:X,Y")]
    [InlineData("--tap|5:-1,20", "--tap needs FRAME:X,Y")]
    [InlineData("--key|5:f1", "--key needs FRAME:NAME")]
    [InlineData("--key|esc", "--key needs FRAME:NAME")]
    public void BadOptionsPrintUsageAndFail(string args, string why)
    {
        RequireExecutable();
        var r = DesktopProcess.Run(false, args.Split('|'));
        Assert.Equal(2, r.exitCode);
        Assert.Contains(why, r.stderr);
        Assert.Contains("usage:", r.stderr);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        RequireExecutable();
        var r = DesktopProcess.Run(false, "--help");
        Assert.Equal(0, r.exitCode);
        foreach (var opt in new[] { "--data-dir", "--level", "--seed", "--frames", "--screenshot", "--bot", "--size", "--mute", "--procedure", "--scene", "--tap", "--key", "--fixed-step" })
            Assert.Contains(opt, r.stdout);
    }

    // a player who starts the game from a desktop sees no console: the window opens and says it there
    [WindowFact]
    public void UnusableDataFolder_StillOpensTheWindow_WithOneClearLine()
    {
        string dir = TempDir();
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        string shot = Path.Combine(dir, "shot.png");
        var r = DesktopProcess.Run(true, "--data-dir", Path.Combine(file, "data"), "--fixed-step", "--frames", "30", "--screenshot", shot);
        Assert.Equal(0, r.exitCode);
        Assert.True(File.Exists(shot), r.stderr);
        var ours = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("TubeRacer:")).ToList();
        Assert.Single(ours);
        Assert.Contains("data folder", ours[0]);
    }
}
