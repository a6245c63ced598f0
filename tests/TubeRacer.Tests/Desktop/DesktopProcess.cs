/*
 * Starts the built desktop program as a child process, collects its exit code and output, and
 * decodes the screenshots it writes. Run launches the dll through dotnet, wrapped in xvfb-run if a
 * window is needed and DISPLAY is not set. The two attributes ask NoDisplayReason beforehand, so
 * window tests are skipped where Run could not open one. Png.Read turns a screenshot into RGBA
 * bytes that tests inspect with Pixel.
 */
using System.Diagnostics;
using System.IO;
using System.IO.Compression;

namespace TubeRacer.Tests.Desktop;

/// <summary>Runs the built window executable, under Xvfb when there is no display of our own.</summary>
static class DesktopProcess
{
    public sealed class Result { public int exitCode; public string stdout = "", stderr = ""; }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TubeRacer.sln"))) return d.FullName;
        return null;
    }

    /// <summary>The desktop build of the same configuration as these tests.</summary>
    public static string Executable
    {
        get
        {
            string root = RepoRoot();
            if (root == null) return null;
            // The configuration is read from the tests' own output path: a Release folder in it
            // selects Release, anything else Debug.
            string config = AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Release" + Path.DirectorySeparatorChar) ? "Release" : "Debug";
            string dll = Path.Combine(root, "src", "TubeRacer.Desktop", "bin", config, "net10.0", "TubeRacer.Desktop.dll");
            return File.Exists(dll) ? dll : null;
        }
    }

    static string Which(string tool)
    {
        // With PATH unset, the split yields one empty entry, which is skipped, and the result is
        // null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string NoDisplayReason()
    {
        if (Executable == null) return "the desktop executable is not built";
        if (HasDisplay || Which("xvfb-run") != null) return null;
        return "no display: DISPLAY is not set and xvfb-run is not installed";
    }

    public static Result Run(bool needsWindow, params string[] args) => Run(needsWindow, null, args);

    public static Result Run(bool needsWindow, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // These are added to the inherited environment and replace variables of the same name.
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        if (needsWindow && !HasDisplay)
        {
            psi.FileName = Which("xvfb-run");
            // -a lets xvfb-run pick a free display number and -s passes the screen size to the
            // server; dotnet is then the command it runs.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        // The executable is a dll, so it has to come first among dotnet's arguments. ArgumentList
        // passes each entry whole, so paths with spaces need no quoting.
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        // Stderr is drained in the background while stdout is read; reading them in turn could
        // deadlock once the child fills the pipe nobody reads.
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        // Kill(true) takes the whole process tree, since under xvfb-run the game is a descendant
        // rather than the direct child.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the desktop host did not finish"); }
        return new Result { exitCode = p.ExitCode, stdout = o, stderr = err.Result };
    }
}

/// <summary>A test that opens a window: skipped, with the reason, where no display can be made.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs the test when Skip is null and otherwise reports the string as the reason.
    /// </summary>
    public WindowFactAttribute() { Skip = DesktopProcess.NoDisplayReason(); }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { Skip = DesktopProcess.NoDisplayReason(); }
}

/// <summary>Just enough PNG reading to look at screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
sealed class Png
{
    public int width, height;
    public byte[] rgba;

    /// <summary>
    /// Packs red into the top byte and alpha into the lowest, so opaque red is 0xFF0000FF and a
    /// shift right by 8 drops alpha.
    /// </summary>
    public uint Pixel(int x, int y) { int i = (y * width + x) * 4; return (uint)(rgba[i] << 24 | rgba[i + 1] << 16 | rgba[i + 2] << 8 | rgba[i + 3]); }

    public static Png Read(string path)
    {
        var b = File.ReadAllBytes(path);
        // 33 bytes are the 8-byte signature plus a complete IHDR chunk (4 length, 4 type, 13 data,
        // 4 checksum).
        if (b.Length < 33 || b[1] != 'P' || b[2] != 'N' || b[3] != 'G') throw new InvalidDataException("not a PNG file");
        var png = new Png();
        int depth = 0, colorType = 0;
        var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= b.Length;)
        {
            // PNG integers are big-endian, so they are assembled by hand.
            int len = b[pos] << 24 | b[pos + 1] << 16 | b[pos + 2] << 8 | b[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(b, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                png.width = b[data] << 24 | b[data + 1] << 16 | b[data + 2] << 8 | b[data + 3];
                png.height = b[data + 4] << 24 | b[data + 5] << 16 | b[data + 6] << 8 | b[data + 7];
                depth = b[data + 8]; colorType = b[data + 9];
                if (b[data + 12] != 0) throw new InvalidDataException("interlaced PNG");
            }
            else if (type == "IDAT") idat.Write(b, data, len);
            else if (type == "IEND") break;
            // Steps over the data and the four checksum bytes to the next chunk.
            pos = data + len + 4;
        }
        int channels = colorType == 6 ? 4 : colorType == 2 ? 3 : 0;
        if (depth != 8 || channels == 0) throw new InvalidDataException("PNG of depth " + depth + " and colour type " + colorType);
        // The IDAT chunks are pieces of one zlib stream, so they are joined first and inflated
        // together from the start.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = png.width * channels;
        // The row above the first one counts as zeros, which the new array already holds.
        var cur = new byte[stride]; var prev = new byte[stride];
        png.rgba = new byte[png.width * png.height * 4];
        for (int y = 0; y < png.height; y++)
        {
            // Each stored row has a filter byte in front: a 540-pixel RGB row has a stride of 1620
            // and starts every 1621 bytes.
            int row = y * (stride + 1);
            int filter = src[row];
            for (int x = 0; x < stride; x++)
            {
                // Neighbours are one whole pixel back, not one byte, so red is predicted from red;
                // left of the image they are 0.
                int a = x >= channels ? cur[x - channels] : 0, up = prev[x], c = x >= channels ? prev[x - channels] : 0;
                int v = src[row + 1 + x];
                // Sums wrap modulo 256 in the cast, as the filters require: 200 + 100 gives 44.
                cur[x] = (byte)(filter switch
                {
                    1 => v + a,
                    2 => v + up,
                    3 => v + ((a + up) >> 1),
                    4 => v + Paeth(a, up, c),
                    _ => v,
                });
            }
            for (int x = 0; x < png.width; x++)
            {
                int o = (y * png.width + x) * 4;
                png.rgba[o] = cur[x * channels]; png.rgba[o + 1] = cur[x * channels + 1]; png.rgba[o + 2] = cur[x * channels + 2];
                png.rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (cur, prev) = (prev, cur);
        }
        return png;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, so b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
