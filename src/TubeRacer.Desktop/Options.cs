/*
 * Turns the argument array into an Options object in one pass from left to right. Parse sorts each
 * argument into a flag or an option that consumes the next argument, then hands numbers, sizes and
 * taps to small helpers. The first bad argument ends the parse with null and an error text, so a
 * half-filled object never reaches the caller. A repeated option overwrites its earlier value,
 * except for taps and keys, which add up. The scene name and data folder are checked after the
 * loop.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace TubeRacer.Desktop;

/// <summary>The command line of the window host.</summary>
public sealed class Options
{
    public string dataDir;
    public int level;            // 0: whatever the save says
    /// <summary>
    /// Nullable because every int, zero and negatives included, is a valid seed; null means that
    /// none was given.
    /// </summary>
    public int? seed;
    public int frames;           // 0: run until the window closes
    public string screenshot;
    public bool bot;
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public int width = DefaultWidth, height = DefaultHeight;
    public bool mute;
    /// <summary>The 3D picture goes to the window without the edge-smoothing pass.</summary>
    public bool noAa;
    public string procedure;
    public string scene;
    /// <summary>The pattern id of --scene pattern.</summary>
    public int pattern;
    public bool benchRender;
    public bool fixedStep;
    public bool help;
    /// <summary>A recording to play back instead of the game.</summary>
    public string replay;
    /// <summary>Where each finished race's recording (with --replay, the replayed race's) is written as well.</summary>
    public string record;
    public bool noGhost;
    /// <summary>Scripted clicks for screenshots of any screen: frame, then pixels from the window's top left.</summary>
    public readonly List<(int frame, int x, int y)> taps = new List<(int, int, int)>();
    /// <summary>Scripted key presses: frame and key (esc, space, enter, back, f11).</summary>
    public readonly List<(int frame, string key)> keys = new List<(int, string)>();

    /// <summary>
    /// The default size, scene names and key names are plain text here, so a change to
    /// DefaultWidth, DefaultHeight, KeyNames or the scene check in Parse has to be repeated in this
    /// string.
    /// </summary>
    public const string Usage =
@"TubeRacer: race the tube.

usage: TubeRacer.Desktop [options]
  --help               this text
  --data-dir DIR       folder for the save file and records (default: the per-user data folder)
  --level N            start at level N
  --seed N             seed the random source
  --frames N           quit cleanly after N frames
  --screenshot FILE    write a PNG of the last frame and quit (after --frames N, else after 120)
  --bot                an autopilot presses start and steers
  --size WxH           window size in pixels (default 540x960)
  --mute               no sound: the sound device is not opened
  --no-aa              draw the 3D picture without smoothing its edges (cheaper on a slow machine)
  --procedure NAME     start in the named procedure instead of the launch procedure
  --scene render-test  show the renderer's test scene instead of the game
  --scene track-test   show the track of --level N (default 1) from above and behind the start
  --scene models       show the rider models; --level picks the view (1 vehicles, 2 skins, 3 end poses, 4 effects)
  --scene pattern --pattern ID   show one track pattern alone with its beacon lines, spawn spots and holes:
                       drag to orbit, wheel to zoom, up/down to fly, left/right for the other patterns
  --bench-render       draw the benchmark scene and print frames per second
  --fixed-step         every frame moves the game on by 1/60 s, however long it took (repeatable shots)
  --tap F:X,Y          click at pixel X,Y (from the top left) on frame F; may be given several times
  --key F:NAME         press a key on frame F (esc, space, enter, back, f11); may be given several times
  --replay FILE        play a race recording (1/2 or x1/x2 for the speed, Esc or BACK leaves)
  --record FILE        each race finished in the game is written to FILE as well (with --replay: the replayed race)
  --no-ghost           no ghost of the level's best finish rides along

environment:
  TUBERACER_FONT=FILE  the TrueType font of the UI (default: a bold sans found on the system)
  TUBERACER_DATA_DIR   the data folder, as --data-dir";

    /// <summary>Parses the arguments; on a bad option returns null and says why.</summary>
    public static Options Parse(string[] args, out string error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Flags stand alone and leave v null. A new flag belongs both in this list and in the
            // switch; left out here, it would go on to the Known test and be refused as unknown.
            bool flag = a == "--help" || a == "-h" || a == "--bot" || a == "--mute" || a == "--bench-render" || a == "--fixed-step" || a == "--no-aa" || a == "--no-ghost";
            string v = null;
            if (!flag)
            {
                // Tested before the value is looked for, so a misspelt last argument is reported
                // as unknown and not as lacking a value.
                if (!a.StartsWith("--") || !Known(a)) { error = "unknown option '" + a + "'"; return null; }
                if (i + 1 >= args.Length) { error = "option " + a + " needs a value"; return null; }
                // Moves i onto the value, and the loop's own step then passes it: in "--level 3
                // --bot", i goes from 0 to 1 here and to 2 for "--bot".
                v = args[++i];
                // a forgotten value must not swallow the next option (--data-dir --mute made a folder "--mute")
                if (v.StartsWith("--", StringComparison.Ordinal)) { error = "option " + a + " needs a value, got the option '" + v + "'"; return null; }
            }
            switch (a)
            {
                case "--help": case "-h": o.help = true; break;
                case "--bot": o.bot = true; break;
                case "--mute": o.mute = true; break;
                case "--no-aa": o.noAa = true; break;
                case "--bench-render": o.benchRender = true; break;
                case "--fixed-step": o.fixedStep = true; break;
                case "--no-ghost": o.noGhost = true; break;
                case "--data-dir": o.dataDir = v; break;
                case "--screenshot": o.screenshot = v; break;
                case "--procedure": o.procedure = v; break;
                case "--scene": o.scene = v; break;
                case "--replay": o.replay = v; break;
                case "--record": o.record = v; break;
                case "--level": if (!PositiveInt(v, a, out o.level, ref error)) return null; break;
                case "--pattern": if (!PositiveInt(v, a, out o.pattern, ref error)) return null; break;
                case "--frames": if (!PositiveInt(v, a, out o.frames, ref error)) return null; break;
                case "--seed":
                    // A leading sign is allowed, so "-5" is a seed; a value with one dash also
                    // passes the "--" test above. Spaces, decimals and group separators are
                    // refused.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)) { error = "--seed needs a whole number, got '" + v + "'"; return null; }
                    o.seed = s;
                    break;
                case "--tap":
                    if (!ParseTap(v, out int tf, out int tx, out int ty)) { error = "--tap needs FRAME:X,Y with whole numbers, got '" + v + "'"; return null; }
                    o.taps.Add((tf, tx, ty));
                    break;
                case "--key":
                    // "30:ESC" gives colon 2, frame 30 and name "esc". With no colon, or one in
                    // first place, the name stays empty and the test below stops at colon <= 0
                    // before it slices the text.
                    int colon = v.IndexOf(':');
                    string name = colon > 0 ? v.Substring(colon + 1).ToLowerInvariant() : "";
                    if (colon <= 0 || !int.TryParse(v.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int kf) || kf < 1
                        || Array.IndexOf(KeyNames, name) < 0) { error = "--key needs FRAME:NAME with NAME one of esc, space, enter, back, f11, got '" + v + "'"; return null; }
                    o.keys.Add((kf, name));
                    break;
                case "--size":
                    // Writes straight into the width and height of o; after a failure they may
                    // hold partial values, but o is dropped then.
                    if (!ParseSize(v, out o.width, out o.height)) { error = "--size needs WxH with sides from 64 to 8192, got '" + v + "'"; return null; }
                    break;
            }
        }
        // Compared exactly, so case matters. No --scene leaves null, which passes.
        if (o.scene != null && o.scene != "render-test" && o.scene != "track-test" && o.scene != "models" && o.scene != "pattern") { error = "unknown scene '" + o.scene + "' (known: render-test, track-test, models, pattern)"; return null; }
        // Catches an empty or blank folder name, which the value test in the loop lets through.
        if (o.dataDir != null && o.dataDir.Trim().Length == 0) { error = "--data-dir needs a folder"; return null; }
        return o;
    }

    /// <summary>
    /// The options that take a value. Each name needs a case in the switch of Parse too; without
    /// one, the option and its value would be consumed and silently ignored.
    /// </summary>
    static bool Known(string a) => a is "--data-dir" or "--level" or "--seed" or "--frames" or "--screenshot" or "--size" or "--procedure" or "--scene" or "--tap" or "--key" or "--pattern" or "--replay" or "--record";

    /// <summary>
    /// Lower case, because Parse lowers the typed name before it looks for an exact match here.
    /// </summary>
    public static readonly string[] KeyNames = { "esc", "space", "enter", "back", "f11" };

    /// <summary>
    /// Reads FRAME:X,Y. "30:270,480" has its colon at 2 and its comma at 6, so the slices are "30",
    /// "270" and "480". The frame starts at 1 while X and Y may be 0; neither is compared with the
    /// window size.
    /// </summary>
    static bool ParseTap(string v, out int frame, out int x, out int y)
    {
        frame = x = y = 0;
        int colon = v.IndexOf(':'), comma = v.IndexOf(',');
        // One test covers a missing comma (-1), a comma before the colon and an empty X: "30:,5"
        // has its comma at 3, below 2 + 2.
        if (colon <= 0 || comma < colon + 2) return false;
        var n = NumberStyles.None;
        var c = CultureInfo.InvariantCulture;
        return int.TryParse(v.AsSpan(0, colon), n, c, out frame) && frame >= 1
            && int.TryParse(v.AsSpan(colon + 1, comma - colon - 1), n, c, out x)
            && int.TryParse(v.AsSpan(comma + 1), n, c, out y);
    }

    /// <summary>
    /// Because an explicit 0 is refused, a field that is still 0 after parsing means the option was
    /// not given. The error is passed by ref so that success leaves it untouched.
    /// </summary>
    static bool PositiveInt(string v, string option, out int value, ref string error)
    {
        value = 0;
        // NumberStyles.None takes digits only, so signs and spaces fail, as does a number too big
        // for int.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < 1)
        {
            error = option + " needs a whole number of at least 1, got '" + v + "'";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Accepts sides from 64 to 8192, both included. The out values count only when the result is
    /// true: "32x600" returns false with 32 and 600 already set.
    /// </summary>
    public static bool ParseSize(string v, out int w, out int h)
    {
        w = h = 0;
        // Splits at the first x of either case: "1280x720" has it at 4, giving 1280 and 720. A
        // second x stays in the height text and makes that parse fail, as does an empty height.
        int x = v.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0) return false;
        if (!int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)) return false;
        if (!int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)) return false;
        return w >= 64 && h >= 64 && w <= 8192 && h <= 8192;
    }
}
