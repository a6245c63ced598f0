using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Rendering;
using TubeRacer.Shell;
using Raylib_cs;

namespace TubeRacer.Desktop;

/// <summary>The window: runs the engine's frame with real time, feeds it the mouse as a finger and the
/// keys, draws the scene and the UI, plays the sounds.</summary>
sealed class Host
{
    /// <summary>Frames run when a screenshot is asked for without a frame count.</summary>
    public const int DefaultScreenshotFrames = 120;

    readonly Options o;
    GpuCache gpu;
    SceneRenderer scene;
    UiRenderer ui;
    UiFonts fonts;
    RaylibAudio audio;
    float vibrateUntil;
    TestScenes.Showcase showcase;
    readonly BotPlayer bot = new BotPlayer();
    readonly List<KeyCode> pressed = new List<KeyCode>(4), held = new List<KeyCode>(4);

    readonly DesktopInput devices = new DesktopInput();
    WindowPlacement placement;
    ReplayView replay;

    public Host(Options o) { this.o = o; startup = o.frames > 0 ? new StartupTrace() : null; }

    /// <summary>What a scripted run's first frames spend, up to the first frame with the main menu.</summary>
    readonly StartupTrace startup;

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        placement = WindowPlacement.Load(o);
        Raylib.InitWindow(placement.Width, placement.Height, "TubeRacer");
        startup?.WindowUp();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("TubeRacer: cannot open a window (is there a display?)");
            return 4;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause/back)
        // the loop paces itself, so that a frame's time can be taken without the wait for the next
        Raylib.SetTargetFPS(0);
        placement.Apply();
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();

        audio = new RaylibAudio(o.mute);
        // without a device the game hears exactly what a headless run hears
        AudioBackend.Current = audio.available ? audio : new SilentAudioBackend();
        startup?.AudioUp();
        Vibration.handler = () => { Log.Info("vibrate"); vibrateUntil = Time.unscaledTime + 0.15f; };
        Application.Minimize = Raylib.MinimizeWindow;
        bool scripted = o.frames > 0 || o.bot || o.benchRender;
        Application.OpenURL = url => { Log.Info("open url: " + url); if (!scripted) UrlOpener.Open(url); };

        gpu = new GpuCache();
        scene = new SceneRenderer(gpu) { SmoothEdges = !o.noAa };
        fonts = new UiFonts();
        TubeRacer.Platform.UI.Text.measurer = fonts;
        ui = new UiRenderer(gpu, fonts);
        startup?.RendererUp();
        int exit;
        try
        {
            if (o.benchRender) exit = Bench();
            else
            {
                if (o.scene == "render-test")
                {
                    showcase = TestScenes.BuildRenderTest();
                    TestSceneUi.Build(showcase);
                }
                else if (o.scene == "track-test") TubeRacer.Content.TrackPreviewScene.Build(o.level > 0 ? o.level : 1);
                else if (o.scene == "models") TubeRacer.Content.ModelShowcaseScene.Build(o.level > 0 ? o.level : 1);
                else if (o.scene == "pattern") PatternViewer.Build(o.pattern > 0 ? o.pattern : 1001);
                else if (o.replay != null)
                {
                    replay = ReplayView.FromOptions(o, out string replayError);
                    if (replay == null) { Console.Error.WriteLine("TubeRacer: cannot replay: " + replayError); return 3; }
                    // the race's world was made for a window of its own size
                    Screen.width = Raylib.GetScreenWidth(); Screen.height = Raylib.GetScreenHeight();
                }
                else BootGame();
                exit = Loop();
            }
        }
        finally
        {
            replay?.Dispose();
            Engine.ResetWorld();
            TubeRacer.Platform.UI.Text.measurer = null;
            ui.Dispose();
            fonts.Dispose();
            scene.Dispose();
            gpu.Dispose();
            audio.Dispose();
            AudioBackend.Current = null;
            placement.Save();
            Raylib.CloseWindow();
        }
        return exit;
    }

    int Loop()
    {
        int frames = o.frames > 0 ? o.frames : (o.screenshot != null ? DefaultScreenshotFrames : 0);
        bool focus = Raylib.IsWindowFocused();
        int frame = 0;
        long busyTicks = 0;
        int racePrograms = 0, raceTextures = 0, raceMeshes = 0;
        var stats = frames > 0 ? new FrameStats(frames) : null;
        long period = Stopwatch.Frequency / 60;
        long lastTick = Stopwatch.GetTimestamp();
        double behind = 0;
        startup?.LoopStarts();
        while (!Raylib.WindowShouldClose() && !Application.IsQuitRequested)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool racing = stats != null && CommonUtility.IsMatchStarted;
            // the game moves in whole steps of 1/60 s, so a race runs the same at any frame rate; the
            // real time not yet stepped waits for the next frame and blends the picture
            double real = (t0 - lastTick) / (double)Stopwatch.Frequency;
            lastTick = t0;
            int steps;
            if (frame == 0 || o.fixedStep) { steps = 1; behind = 0; }
            else
            {
                behind += Math.Min(real, Time.maximumDeltaTime);
                steps = (int)(behind / StepTime);
                // past the cap the game slows down rather than falling ever further behind
                if (steps > MaxStepsPerFrame) { steps = MaxStepsPerFrame; behind = 0; }
                else behind -= steps * StepTime;
            }
            if (Raylib.IsWindowResized()) { Screen.width = Raylib.GetScreenWidth(); Screen.height = Raylib.GetScreenHeight(); }
            // only changes are reported: a virtual display may never give the window the focus
            bool f = Raylib.IsWindowFocused();
            if (f != focus) { focus = f; Engine.SetFocus(f); }
            long stepped = t0;
            if (replay != null && !replay.DrivesGame) { replay.Frame(); audio.Update(StepTime); goto drawn; }
            CollectKeys(frame + 1);
            // a game race replayed: the recording drives it, the pointer and keys only the replay's controls
            bool blind = false;
            if (replay != null)
            {
                replay.GameFrame(pressed, WindowPointer(frame + 1, out bool down), down);
                steps *= replay.Speed;
                blind = !replay.GameTakesInput;
            }
            for (int s = 0; s < steps; s++)
            {
                if (s == 0 && !blind) FeedInput(frame + 1); else HoldInput();
                Engine.Step(StepTime);
            }
            startup?.Stepped();
            stepped = Stopwatch.GetTimestamp();
            if (blind) pressed.Clear();
            TrackMovers();
            RenderPose.Apply(o.fixedStep || frame == 0 ? 1f : (float)(behind / StepTime));
            audio.Update((float)real);
        drawn:
            frame++;
            bool last = frames > 0 && frame >= frames;
            // before a race the scene makes ready what the race will draw, so that no race frame waits for it;
            // not in a frame whose step built a level: that work would only make a late frame later
            scene.Warming = !CommonUtility.IsMatchStarted;
            scene.WarmBudgetMs = (stepped - t0) * 1000.0 / Stopwatch.Frequency > BusyStepMs ? 0 : WarmBudgetMs;
            Raylib.BeginDrawing();
            Draw();
            // the work of a frame, without the wait for the next one (EndDrawing paces to 60 a second)
            Rlgl.DrawRenderBatchActive();
            busyTicks += Stopwatch.GetTimestamp() - t0;
            bool shotFailed = last && o.screenshot != null && !WriteScreenshot(o.screenshot);
            Raylib.EndDrawing();
            RenderPose.Restore();
            gpu.EndFrame();
            long swapped = Stopwatch.GetTimestamp();
            stats?.Add((swapped - t0) * 1000.0 / Stopwatch.Frequency, scene.TrianglesDrawn, scene.DrawCalls, racing);
            if (racing) { var u = scene.FirstUses; racePrograms += u.programs; raceTextures += u.textures; raceMeshes += u.meshes; }
            startup?.Frame(t0, swapped, TubeRacer.UI.UIUtility.IsFormOpened(TubeRacer.UI.FormType.MainForm));
            if (shotFailed) return 5;
            if (last) break;
            WaitUntil(t0 + period);
        }
        if (frames > 0 && showcase != null && Camera.main != null)
        {
            // where the engine's camera maths puts the marker, in screenshot pixels (rows from the top)
            var p = Camera.main.WorldToScreenPoint(showcase.marker.position);
            Console.WriteLine("TubeRacer: marker at " + (int)p.X + "," + (int)(Screen.height - p.Y));
        }
        if (stats != null) Console.WriteLine(stats.Report());
        if (stats != null && stats.RaceFrames > 0)
            Console.WriteLine("TubeRacer: race frames made " + racePrograms + " programs and uploaded " + raceTextures + " textures and " + raceMeshes + " meshes for the scene");
        if (startup != null) Console.WriteLine(startup.Report());
        if (frames > 0)
 Console.WriteLine("TubeRacer: " + frame + " frames, " + (busyTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frame)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms of work a frame; audio: " + (audio.available ? "ready, " + audio.ClipsDecoded + " clips decoded, " + audio.Plays + " plays" : audio.Muted ? "muted" : "no device"));
        return 0;
    }

    /// <summary>Names what moves every step for the blended picture: the cameras, the riders and the ghost.</summary>
    static void TrackMovers()
    {
        var cams = Camera.All;
        for (int i = 0; i < cams.Count; i++) RenderPose.Track(cams[i].transform);
        var info = GameSystem.GetSystem<TubeRacer.Match.MatchInfoSystem>();
        if (info != null)
        {
            var racing = info.SortedMatchingCharacterList;
            for (int i = 0; i < racing.Count; i++) if (racing[i] != null) RenderPose.Track(racing[i].CachedTransform);
            var done = info.FinishCharacterList;
            for (int i = 0; i < done.Count; i++) if (done[i] != null) RenderPose.Track(done[i].CachedTransform);
        }
        var ghost = GameSystem.GetSystem<TubeRacer.Replay.GhostSystem>()?.Ghost;
        if (ghost != null) RenderPose.Track(ghost.transform);
    }

    /// <summary>Sleeps most of the way to the given time and spins the rest: a sleep overshoots by up to a millisecond.</summary>
    static void WaitUntil(long timestamp)
    {
        long left = timestamp - Stopwatch.GetTimestamp();
        long ms = left * 1000 / Stopwatch.Frequency;
        if (ms > 2) System.Threading.Thread.Sleep((int)(ms - 1));
        while (Stopwatch.GetTimestamp() < timestamp) System.Threading.Thread.SpinWait(20);
    }

    /// <summary>The game's launch scene, entering at the named procedure when one is given.</summary>
    void BootGame()
    {
        LaunchScene.Build(o.procedure != null ? FindProcedure(o.procedure) : typeof(ProcedureLaunch));
    }

    /// <summary>A procedure class of the game by its name, with or without the "Procedure" prefix.</summary>
    public static Type FindProcedure(string name)
    {
        foreach (var t in typeof(ProcedureLaunch).Assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(ProcedureBase).IsAssignableFrom(t)) continue;
            if (string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(t.Name, "Procedure" + name, StringComparison.OrdinalIgnoreCase)) return t;
        }
        return null;
    }

    void Draw()
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // a drawing fault (bad data in some object) is logged once and the frame goes on
        try { scene.Render(Screen.width, Screen.height); }
        catch (Exception e) { Fault("scene", e); }
        try { ui.Render(); }
        catch (Exception e) { Fault("ui", e); }
        Engine.Render();
        replay?.DrawOverlay(fonts.For(TubeRacer.Platform.UI.FontStyle.Bold));
        // while the game has no camera yet (loading), say so rather than show an empty window
        if (Camera.All.Count == 0 && ui.Drawn == 0)
        {
            var font = fonts.For(TubeRacer.Platform.UI.FontStyle.Bold);
            float size = Math.Max(16f, Screen.height / 30f);
            var m = Raylib.MeasureTextEx(font, "Loading...", size, 0f);
            Raylib.DrawTextEx(font, "Loading...", new Vector2((Screen.width - m.X) * 0.5f, (Screen.height - m.Y) * 0.5f), size, 0f, Raylib_cs.Color.RayWhite);
        }
        if (Time.unscaledTime < vibrateUntil)
        {
            // the desktop's stand-in for a buzz: a brief white frame round the window
            int w = Screen.width, h = Screen.height, b = Math.Max(4, w / 60);
            var c = new Raylib_cs.Color(255, 255, 255, 160);
            Raylib.DrawRectangle(0, 0, w, b, c); Raylib.DrawRectangle(0, h - b, w, b, c);
            Raylib.DrawRectangle(0, b, b, h - 2 * b, c); Raylib.DrawRectangle(w - b, b, b, h - 2 * b, c);
        }
    }

    readonly HashSet<string> faults = new HashSet<string>();

    void Fault(string what, Exception e)
    {
        if (faults.Add(what + e.GetType().Name + e.Message)) Log.Error("drawing the " + what + " failed: " + e);
    }

    /// <summary>Reads the keys of this frame; presses wait for the next step when a frame runs none.</summary>
    void CollectKeys(int frame)
    {
        held.Clear();
        int before = pressed.Count;
        devices.ReadKeys(pressed, held);
        for (int i = 0; i < o.keys.Count; i++)
        {
            if (o.keys[i].frame != frame) continue;
            var code = ScriptKeys[Array.IndexOf(Options.KeyNames, o.keys[i].key)];
            pressed.Add(code);
            held.Add(code);
        }
        bool f11 = false;
        for (int i = before; i < pressed.Count; i++) f11 |= pressed[i] == KeyCode.F11;
        if (devices.AltEnter || f11) placement.ToggleFullscreen();
    }

    void FeedInput(int frame)
    {
        if (ScriptedTap(frame, out var tap, out bool down)) Input.FeedPointer(tap, down);
        else if (o.bot)
        {
            bot.Update();
            Input.FeedPointer(bot.Pointer, bot.Pressed);
        }
        else
        {
            var m = Raylib.GetMousePosition();
            // pointer pixels run from the bottom of the window
            Input.FeedPointer(new Vector2(m.X, Screen.height - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        Input.FeedScroll(new Vector2(wheel.X, wheel.Y));
        devices.FeedPad();
        if (pressed.Count == 0 && held.Count == 0) Input.FeedKeys(null, null);
        else Input.FeedKeys(pressed, held);
        pressed.Clear();
    }

    const float StepTime = 1f / 60f;
    /// <summary>Warming a frame may take, and the game step past which a frame warms nothing.</summary>
    const double WarmBudgetMs = 4.0, BusyStepMs = 8.0;
    /// <summary>Steps one frame may run to catch up after a hitch; a longer one slows the game down instead.</summary>
    const int MaxStepsPerFrame = 8;

    /// <summary>The later steps of a frame see the pointer and keys as they stand, not pressed again.</summary>
    static void HoldInput()
    {
        Input.FeedPointer(Input.mousePosition, Input.GetMouseButton(0));
        Input.FeedScroll(Vector2.Zero);
        Input.ClearKeys();
    }

    static readonly KeyCode[] ScriptKeys = { KeyCode.Escape, KeyCode.Space, KeyCode.Return, KeyCode.Back, KeyCode.F11 };

    /// <summary>The mouse, or a scripted tap on its frame, in window pixels from the top left.</summary>
    Vector2 WindowPointer(int frame, out bool down)
    {
        if (ScriptedTap(frame, out var tap, out down)) return new Vector2(tap.X, Screen.height - tap.Y);
        down = Raylib.IsMouseButtonDown(MouseButton.Left);
        return Raylib.GetMousePosition();
    }

    /// <summary>A scripted click is down on its frame and up on the next, at the same spot.</summary>
    bool ScriptedTap(int frame, out Vector2 at, out bool down)
    {
        at = default;
        down = false;
        for (int i = 0; i < o.taps.Count; i++)
        {
            var t = o.taps[i];
            if (t.frame != frame && t.frame + 1 != frame) continue;
            at = new Vector2(t.x, Screen.height - t.y);
            down = t.frame == frame;
            return true;
        }
        return false;
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG.</summary>
    static bool WriteScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Console.Error.WriteLine("TubeRacer: cannot write the screenshot '" + path + "'");
            return ok;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("TubeRacer: cannot write the screenshot '" + path + "': " + e.Message);
            return false;
        }
    }

    /// <summary>Frames per second of the benchmark scene, measured over real frames (no frame cap).</summary>
    int Bench()
    {
        TestScenes.BuildBench();
        int warm = 30, measured = o.frames > 0 ? o.frames : 600;
        var sw = new Stopwatch();
        var stats = new FrameStats(measured);
        long simTicks = 0, allocated = 0, allocStart = 0;
        for (int i = 0; i < warm + measured; i++)
        {
            if (Raylib.WindowShouldClose()) break;
            if (i == warm) { sw.Restart(); allocStart = GC.GetAllocatedBytesForCurrentThread(); }
            long t0 = Stopwatch.GetTimestamp();
            Engine.Step(1f / 60f);
            if (i >= warm) simTicks += Stopwatch.GetTimestamp() - t0;
            Raylib.BeginDrawing();
            Draw();
            Raylib.EndDrawing();
            gpu.EndFrame();
            if (i >= warm) stats.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency, scene.TrianglesDrawn, scene.DrawCalls, false);
        }
        double ms = sw.Elapsed.TotalMilliseconds / measured;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        double simMs = simTicks * 1000.0 / Stopwatch.Frequency / measured;
        Console.WriteLine($"render bench {Screen.width}x{Screen.height}: {scene.TrianglesDrawn} triangles in {scene.DrawCalls} draws, " +
                          $"{ms:F2} ms/frame ({1000.0 / ms:F0} FPS), simulation {simMs:F3} ms/frame, " +
                          $"{allocated / (double)measured:F0} bytes allocated/frame, {Environment.ProcessorCount} cores");
        Console.WriteLine(stats.Report());
        if (o.screenshot != null) { Raylib.BeginDrawing(); Draw(); WriteScreenshot(o.screenshot); Raylib.EndDrawing(); }
        return 0;
    }
}
