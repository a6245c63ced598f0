using System;
using System.Numerics;
using TubeRacer.Platform.Core;
using TubeRacer.Replay;
using Raylib_cs;

namespace TubeRacer.Desktop;

/// <summary>The window's replay mode: a recording played back (--replay), drawn with a follow camera. Every frame runs one 1/60 s step, two at double speed; 1 and 2
/// pick the speed, Esc leaves. A recording taken in the game is raced again by the game itself in the
/// window (<see cref="GameReplay"/>), with its own picture; the host steps it, and once the race is over
/// the game takes the pointer and keys again (its board and the board's REPLAY).</summary>
sealed class ReplayView : IDisposable
{
    readonly ReplayPlayback playback;
    readonly GameReplay game;
    readonly string recordTo;
    int speed = 1;
    bool told, wasDown;

    ReplayView(ReplayPlayback playback, string recordTo)
    {
        this.playback = playback;
        this.recordTo = recordTo;
    }

    ReplayView(GameReplay game, string recordTo)
    {
        this.game = game;
        this.recordTo = recordTo;
    }

    /// <summary>The game runs in the window and the host steps it (a recording taken in the game).</summary>
    public bool DrivesGame => game != null;
    /// <summary>The replayed race is over: the pointer and keys go to the game again.</summary>
    public bool GameTakesInput => game != null && (game.IsOver || game.GaveUp);
    /// <summary>Steps of 1/60 s per frame of real time: 1, or 2 at double speed while the race is replayed.</summary>
    public int Speed => GameTakesInput ? 1 : speed;

    /// <summary>The view the options ask for; null with no error when they ask for none.</summary>
    public static ReplayView FromOptions(Options o, out string error)
    {
        error = null;
        string dataDir = Application.persistentDataPath;
        if (o.replay != null)
        {
            var recording = ReplayStore.Load(System.IO.Path.GetFullPath(o.replay), out error);
            if (recording == null) { error ??= "no such file '" + o.replay + "'"; return null; }
            if (recording.fromGame)
            {
                var session = GameReplay.Begin(recording, out error);
                if (session == null) return null;
                TubeRacer.Shell.LaunchScene.Build();
                return new ReplayView(session, o.record);
            }
            var p = ReplayPlayback.Watch(recording, dataDir, out error);
            return p != null ? new ReplayView(p, o.record) : null;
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

    // where the board's watching bar has them, on its 1080x1920 canvas: x1, x2, BACK
    static readonly (float x, float y, float w, float h, string label)[] Buttons =
    {
        (-330f, -700f, 220f, 120f, "x1"), (-90f, -700f, 220f, 120f, "x2"), (260f, -700f, 300f, 120f, "BACK"),
    };

    static Rectangle ButtonRect(int i)
    {
        float k = Math.Min(Screen.width / 1080f, Screen.height / 1920f);
        var b = Buttons[i];
        return new Rectangle(Screen.width * 0.5f + (b.x - b.w * 0.5f) * k, Screen.height * 0.5f - (b.y + b.h * 0.5f) * k, b.w * k, b.h * k);
    }

    /// <summary>A frame of the game replayed in the window, before the host steps it: the speed keys and
    /// buttons, Esc or BACK to leave (while the board plays its own film, Esc is the film's), START.
    /// The pointer is in window pixels from the top left.</summary>
    public void GameFrame(System.Collections.Generic.IReadOnlyList<KeyCode> pressed, Vector2 pointer, bool down)
    {
        bool back = false;
        for (int i = 0; i < pressed.Count; i++) back |= pressed[i] == KeyCode.Escape || pressed[i] == KeyCode.Back;
        if (Raylib.IsKeyPressed(KeyboardKey.One) || Raylib.IsKeyPressed(KeyboardKey.Kp1)) speed = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Two) || Raylib.IsKeyPressed(KeyboardKey.Kp2)) speed = 2;
        bool click = down && !wasDown;
        wasDown = down;
        if (click && !GameTakesInput)
        {
            for (int i = 0; i < Buttons.Length; i++)
            {
                if (!Raylib.CheckCollisionPointRec(pointer, ButtonRect(i))) continue;
                if (i < 2) speed = i + 1; else back = true;
            }
        }
        var ghosts = TubeRacer.Shell.GameSystem.GetSystem<GhostSystem>();
        if (back && !(GameTakesInput && ghosts != null && ghosts.IsWatching)) { Application.Quit(); return; }
        game.Update();
        if (GameTakesInput && !told) FinishGame();
    }

    void FinishGame()
    {
        told = true;
        if (game.GaveUp) { Console.WriteLine("TubeRacer: the replay gave the level up (a fall the recording does not revive)"); return; }
        var o = game.Outcome;
        string diff = game.Recording.outcome.FirstDifference(o);
        Console.WriteLine(diff == null ? "TubeRacer: the replay ended as recorded (place " + o.playerPlace + ")" : "TubeRacer: the replay differs from the recording: " + diff);
        if (recordTo == null || game.Replayed == null) return;
        bool ok = ReplayStore.Export(game.Replayed, System.IO.Path.GetFullPath(recordTo), out string error);
        Console.WriteLine(ok ? "TubeRacer: recording written to " + recordTo : "TubeRacer: cannot write the recording '" + recordTo + "': " + error);
    }

    void Finish()
    {
        told = true;
        var o = playback.Outcome;
        string diff = playback.Recording.outcome.FirstDifference(o);
        Console.WriteLine(diff == null ? "TubeRacer: the replay ended as recorded (place " + o.playerPlace + ")" : "TubeRacer: the replay differs from the recording: " + diff);
        if (recordTo == null) return;
        bool ok = ReplayStore.Export(playback.Recording, System.IO.Path.GetFullPath(recordTo), out string error);
        Console.WriteLine(ok ? "TubeRacer: recording written to " + recordTo + " (" + playback.Recording.Seconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s)"
                             : "TubeRacer: cannot write the recording '" + recordTo + "': " + error);
    }

    /// <summary>What is playing and how fast, in the top left corner.</summary>
    public void DrawOverlay(Font font)
    {
        if (game != null)
        {
            // over the scene's depth, as the UI is drawn
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            DrawGameOverlay(font);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            return;
        }
        float size = Math.Max(14f, Screen.height / 40f);
        float seconds = playback.Steps / 60f;
        string text = "REPLAY x" + speed + "  " + ((int)seconds / 60) + ":" + ((int)seconds % 60).ToString("00")
                      + (playback.IsOver ? "  END" : "") + "   1/2 speed, Esc leaves";
        var at = new Vector2(size * 0.6f, size * 0.6f);
        Raylib.DrawTextEx(font, text, at + new Vector2(2f, 2f), size, 0f, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawTextEx(font, text, at, size, 0f, Raylib_cs.Color.RayWhite);
    }

    /// <summary>Over the game's own picture: the replay's time and speed across the top, and the board's
    /// watching buttons at the bottom while the race runs.</summary>
    void DrawGameOverlay(Font font)
    {
        // the board's own film has its own time and buttons
        if (GameTakesInput && TubeRacer.Shell.GameSystem.GetSystem<GhostSystem>()?.IsWatching == true) return;
        float size = Math.Max(14f, Screen.height / 32f);
        float seconds = game.IsOver ? game.Recording.Seconds : game.RaceSeconds;
        string text = GameTakesInput ? "REPLAY  END" + (game.GaveUp ? " (given up)" : "") + "   Esc leaves"
                                     : "REPLAY x" + speed + "  " + ((int)seconds / 60) + ":" + ((int)seconds % 60).ToString("00");
        // over the board, small along the top edge, clear of its counters and buttons
        if (GameTakesInput) size *= 0.6f;
        var m = Raylib.MeasureTextEx(font, text, size, 0f);
        var at = new Vector2((Screen.width - m.X) * 0.5f, GameTakesInput ? size * 0.3f : Screen.height * 0.235f);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - size * 0.5f, at.Y - size * 0.2f, m.X + size, m.Y + size * 0.4f), 0.4f, 8, new Raylib_cs.Color(0, 0, 0, 120));
        Raylib.DrawTextEx(font, text, at, size, 0f, Raylib_cs.Color.RayWhite);
        if (GameTakesInput) return;
        for (int i = 0; i < Buttons.Length; i++)
        {
            var r = ButtonRect(i);
            bool on = i == speed - 1;
            var fill = i == 2 ? new Raylib_cs.Color(214, 60, 60, 230) : on ? new Raylib_cs.Color(40, 110, 230, 240) : new Raylib_cs.Color(40, 110, 230, 150);
            Raylib.DrawRectangleRounded(r, 0.3f, 8, fill);
            if (on) Raylib.DrawRectangleRoundedLinesEx(r, 0.3f, 8, Math.Max(2f, size / 8f), Raylib_cs.Color.RayWhite);
            float ls = r.Height * 0.5f;
            var lm = Raylib.MeasureTextEx(font, Buttons[i].label, ls, 0f);
            Raylib.DrawTextEx(font, Buttons[i].label, new Vector2(r.X + (r.Width - lm.X) * 0.5f, r.Y + (r.Height - lm.Y) * 0.5f), ls, 0f, Raylib_cs.Color.RayWhite);
        }
    }

    public void Dispose()
    {
        if (game != null)
        {
            // the world the replay built goes before its data folder does
            Engine.ResetWorld();
            game.Dispose();
            return;
        }
        if (!told && playback.IsOver) Finish();
        playback.Dispose();
    }
}
