using System;
using System.Text;
using System.Text.Json;
using TubeRacer.Platform.Core;
using Raylib_cs;

namespace TubeRacer.Desktop;

/// <summary>The window's size, place and fullscreen state, kept in the data folder beside the save so the
/// next run opens where this one closed. A file that cannot be read is reported once and replaced by the
/// defaults at the next write; it never keeps the game from starting.</summary>
sealed class WindowPlacement
{
    public const string FileName = "window.json";
    const int MinSide = 64, MaxSide = 8192;

    sealed class Record
    {
        public int width { get; set; }
        public int height { get; set; }
        public int x { get; set; }
        public int y { get; set; }
        public bool placed { get; set; }
        public bool fullscreen { get; set; }
    }

    Record r = new Record();
    /// <summary>False for runs that must not change what the player's window remembers (a --size or a picture).</summary>
    readonly bool remember;

    public int Width => r.width;
    public int Height => r.height;

    WindowPlacement(bool remember) { this.remember = remember; }

    /// <summary>The remembered window, or the command line's size when one is given (which is then not kept).</summary>
    public static WindowPlacement Load(Options o)
    {
        // a size other than the default came from --size: a one-off that is neither applied over nor kept
        bool sized = o.width != Options.DefaultWidth || o.height != Options.DefaultHeight;
        var p = new WindowPlacement(!sized && o.screenshot == null && !o.benchRender);
        p.r.width = o.width;
        p.r.height = o.height;
        if (!p.remember) return p;
        var bytes = DataFolder.ReadAllBytes(FileName);
        if (bytes == null) return p;
        try
        {
            var read = JsonSerializer.Deserialize<Record>(bytes);
            if (read == null || !Side(read.width) || !Side(read.height)) throw new JsonException("no usable size");
            p.r = read;
        }
        catch (Exception e) when (e is JsonException || e is NotSupportedException || e is ArgumentException)
        {
            Log.Warning("the window settings in " + FileName + " cannot be read (" + e.GetType().Name + "): the window opens at " + o.width + "x" + o.height);
        }
        return p;
    }

    static bool Side(int v) => v >= MinSide && v <= MaxSide;

    /// <summary>After the window is open: back to the remembered place (when it is still on a monitor) and fullscreen.</summary>
    public void Apply()
    {
        if (!remember) return;
        if (r.placed && OnSomeMonitor(r.x, r.y)) Raylib.SetWindowPosition(r.x, r.y);
        if (r.fullscreen) ToggleFullscreen();
    }

    /// <summary>A place whose top-left corner lies on no monitor (one was unplugged) would hide the window.</summary>
    static bool OnSomeMonitor(int x, int y)
    {
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var m = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x >= m.X && y >= m.Y && x < m.X + w - MinSide && y < m.Y + h - MinSide) return true;
        }
        return false;
    }

    /// <summary>F11 or Alt+Enter: a borderless window over the whole monitor, and back to the window as it was.</summary>
    public void ToggleFullscreen()
    {
        Track();
        Raylib.ToggleBorderlessWindowed();
        r.fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        Save();
    }

    /// <summary>Notes the window's size and place while it is a window (fullscreen keeps the window's own).</summary>
    void Track()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (Side(w) && Side(h)) { r.width = w; r.height = h; }
        var pos = Raylib.GetWindowPosition();
        r.x = (int)pos.X;
        r.y = (int)pos.Y;
        r.placed = true;
    }

    /// <summary>Writes what the window is now (the host calls it when it closes and on each fullscreen change).</summary>
    public void Save()
    {
        if (!remember) return;
        Track();
        DataFolder.WriteAllBytes(FileName, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(r, new JsonSerializerOptions { WriteIndented = true })));
    }
}
