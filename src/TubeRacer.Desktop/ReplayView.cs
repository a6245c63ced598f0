using System;
using System.Numerics;
using TubeRacer.Platform.Core;
using TubeRacer.Replay;
using Raylib_cs;

namespace TubeRacer.Desktop;

/// <summary>The window's replay mode: a recording played back (--replay), or the autopilot's race recorded
/// (--record), drawn with a follow camera. Every frame runs one 1/60 s step, two at double speed; 1 and 2
/// pick the speed, Esc leaves.</summary>
sealed class ReplayView : IDisposable
{
    readonly ReplayPlayback playback;
    readonly string recordTo;
    readonly bool watching;
    int speed = 1;
    bool told;

    ReplayView(ReplayPlayback playback, string recordTo, bool watching)
    {
        this.playback = playback;
        this.recordTo = recordTo;
        this.watching = watching;
    }

    /// <summary>The view the options ask for; null with no error when they ask for none.</summary>
    public static ReplayView FromOptions(Options o, out string error)
    {
        error = null;
        string dataDir = Application.persistentDataPath;
        if (o.replay != null)
        {
            var recording = ReplayStore.Load(System.IO.Path.GetFullPath(o.replay), out error);
            if (recording == null) { error ??= "no such file '" + o.replay + "'"; return null; }
            if (recording.fromGame) { error = "'" + o.replay + "' was taken in the game: it is raced again through the whole game, headless (the game's own replay), not in this view"; return null; }
            var p = ReplayPlayback.Watch(recording, dataDir, out error);
            return p != null ? new ReplayView(p, o.record, true) : null;
        }
        if (o.record != null)
        {
            var p = ReplayPlayback.Race(o.level > 0 ? o.level : 1, o.seed ?? 1, 0f, dataDir, out error);
            return p != null ? new ReplayView(p, o.record, false) : null;
        }
        return null;
    }

    /// <summary>One frame of game time: the keys, then the steps.</summary>
    public void Frame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Application.Quit();
        if (Raylib.IsKeyPressed(KeyboardKey.One) || Raylib.IsKeyPressed(KeyboardKey.Kp1)) speed = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Two) || Raylib.IsKeyPressed(KeyboardKey.Kp2)) speed = 2;
        for (int i = 0; i < speed; i++) if (!playback.Step()) break;
        if (playback.IsOver && !told) Finish();
    }

    void Finish()
    {
        told = true;
        var o = playback.Outcome;
        if (watching)
        {
            string diff = playback.Recording.outcome.FirstDifference(o);
            Console.WriteLine(diff == null ? "TubeRacer: the replay ended as recorded (place " + o.playerPlace + ")" : "TubeRacer: the replay differs from the recording: " + diff);
        }
        if (recordTo == null || watching && playback.Recording == null) return;
        if (!watching)
        {
            // a recorded race is kept with the player's others as well
            ReplayStore.Save(playback.Recording, out string storeError);
            if (storeError != null) Console.Error.WriteLine("TubeRacer: the race was not kept: " + storeError);
        }
        bool ok = ReplayStore.Export(playback.Recording, System.IO.Path.GetFullPath(recordTo), out string error);
        Console.WriteLine(ok ? "TubeRacer: recording written to " + recordTo + " (" + playback.Recording.Seconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s)"
                             : "TubeRacer: cannot write the recording '" + recordTo + "': " + error);
    }

    /// <summary>What is playing and how fast, in the top left corner.</summary>
    public void DrawOverlay(Font font)
    {
        float size = Math.Max(14f, Screen.height / 40f);
        float seconds = playback.Steps / 60f;
        string text = (watching ? "REPLAY x" + speed : "RECORDING") + "  " + ((int)seconds / 60) + ":" + ((int)seconds % 60).ToString("00")
                      + (playback.IsOver ? "  END" : "") + (watching ? "   1/2 speed, Esc leaves" : "");
        var at = new Vector2(size * 0.6f, size * 0.6f);
        Raylib.DrawTextEx(font, text, at + new Vector2(2f, 2f), size, 0f, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawTextEx(font, text, at, size, 0f, Raylib_cs.Color.RayWhite);
    }

    public void Dispose()
    {
        // a race recorded up to the last frame is kept as far as it went
        if (!told && !watching) playback.EndNow();
        if (!told && playback.IsOver) Finish();
        playback.Dispose();
    }
}
