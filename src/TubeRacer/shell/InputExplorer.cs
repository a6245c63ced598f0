using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Match;
using TubeRacer.Platform.UI;
using TubeRacer.UI;

namespace TubeRacer.Shell;

/// <summary>Boots the real game headless and throws seeded random input at it, as a careless player would:
/// clicks anywhere and on live controls, drags, held fingers, Esc/back/Enter, focus lost and regained. Every
/// frame it checks the rules that must always hold; now and then it lets go for 90 s of game time and checks
/// that the game stands somewhere a player can go on from, and that a running race, ridden on by the autopilot, ends.</summary>
public sealed class InputExplorer : IDisposable
{
    public const int FramesPerSecond = 60;
    /// <summary>Game time without input after which the game must stand at a place a player can go on from.</summary>
    public const float QuietSeconds = 90f;
    /// <summary>Longest ride of the autopilot from a quiet check to a finish or a fall.</summary>
    public const float RideOutSeconds = 200f;
    const float StraightSeconds = 40f;
    const int HistoryLength = 24;

    readonly System.Random dice;
    readonly string dataDir;
    readonly string assetsRoot;
    readonly ExplorerReport report;
    readonly Queue<string> history = new Queue<string>();
    readonly List<Graphic> drawList = new List<Graphic>();
    readonly List<RaycastResult> hits = new List<RaycastResult>();
    readonly List<Component> live = new List<Component>();
    readonly HashSet<Component> liveSet = new HashSet<Component>();
    readonly Action<LogLevel, string> onLog;
    GameHost host;
    Vector2 pointer;
    bool pressed;
    int frame;
    int nextQuietFrame;
    bool inRace;
    long saveStamp;
    string pendingError;

    public ExplorerReport Report => report;
    public GameHost Host => host;
    public ProcedureGame Game => CommonUtility.CurrentGameProcedure;

    public InputExplorer(int seed, string dataDir, string assetsRoot, int startLevel = 0)
    {
        dice = new System.Random(seed);
        this.dataDir = dataDir;
        this.assetsRoot = assetsRoot;
        report = new ExplorerReport { seed = seed, startLevel = startLevel };
        onLog = OnLog;
        Log.MessageLogged += onLog;
        Boot(startLevel);
    }

    void Boot(int level)
    {
        host?.Dispose();
        LaunchArguments.level = level;
        LaunchArguments.bot = false;
        host = LaunchScene.StartHeadless(new GameHostOptions
        {
            DataDir = dataDir,
            AssetsRoot = assetsRoot,
            Seed = dice.Next(),
        });
        Framework.Advertisement?.Service?.SeedRolls(dice.Next());
        pressed = false;
        inRace = false;
        wasRacing = false;
        nextQuietFrame = frame + Frames(dice.Next(90, 240));
    }

    void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error && pendingError == null) pendingError = message;
    }

    static int Frames(float seconds) => (int)(seconds * FramesPerSecond);

    /// <summary>Explores for the given game time; returns the report.</summary>
    public ExplorerReport Run(float seconds)
    {
        int end = frame + Frames(seconds);
        // the boot itself must reach the menu within the quiet time
        for (int i = 0; i < Frames(QuietSeconds) && Game?.State != GameFlowState.WaitingForStart; i++) StepFrame();
        string why = WhyStuck();
        if (why != null) { DeadEnd("the boot: " + why); return report; }
        while (frame < end && report.deadEnds.Count == 0)
        {
            if (frame >= nextQuietFrame || frame + Frames(QuietSeconds) >= end)
            {
                if (!QuietCheck()) break;
                nextQuietFrame = frame + Frames(dice.Next(90, 240));
                if (frame >= end) break;
                continue;
            }
            Act();
        }
        report.frames = frame;
        return report;
    }

    // ---- input ----

    void Act()
    {
        int roll = dice.Next(100);
        // in a running race the finger mostly rides: holds and drags, fewer presses of the HUD
        var game = Game;
        if (game != null && game.State == GameFlowState.Racing && !UIUtility.IsFormOpened(FormType.PauseForm) && !UIUtility.IsFormOpened(FormType.RetryForm))
        {
            // a new player often just holds the finger still from the start, into whatever lies ahead
            if (racesSeenAtStart != report.racesStarted)
            {
                racesSeenAtStart = report.racesStarted;
                if (dice.Next(4) > 0) { HoldStill(dice.Next(10, 25) * FramesPerSecond); return; }
            }
            if (roll < 50) Hold();
            else if (roll < 62) Drag();
            else if (roll < 72) ClickLiveControl();
            else if (roll < 80) TapAnywhere();
            else if (roll < 84) Key(KeyCode.Escape, "Esc");
            else if (roll < 86) Key(KeyCode.Return, "Enter");
            else if (roll < 89) LoseFocus();
            else Idle(dice.Next(1, 10 * FramesPerSecond));
            return;
        }
        if (roll < 34) ClickLiveControl();
        else if (roll < 48) TapAnywhere();
        else if (roll < 58) Drag();
        else if (roll < 68) Hold();
        else if (roll < 73) Key(KeyCode.Escape, "Esc");
        else if (roll < 76) Key(KeyCode.Back, "back");
        else if (roll < 79) Key(KeyCode.Return, "Enter");
        else if (roll < 83) LoseFocus();
        else Idle(dice.Next(1, 20 * FramesPerSecond));
    }

    /// <summary>Every input of the run goes to this list as well (for a replay of one seed by hand).</summary>
    public List<string> trace;

    void Note(string what)
    {
        string line = "frame " + frame + " [" + ScreenNow() + "]: " + what;
        trace?.Add(line);
        history.Enqueue(line);
        while (history.Count > HistoryLength) history.Dequeue();
    }

    Vector2 RandomPoint() => new Vector2((float)dice.NextDouble() * Screen.width, (float)dice.NextDouble() * Screen.height);

    void ClickLiveControl()
    {
        CollectLiveControls();
        if (live.Count == 0) { TapAnywhere(); return; }
        // buttons are the ways on and out; a grid of goods cells would otherwise take most of the picks
        var c = live[dice.Next(live.Count)];
        if (!(c is Button) && dice.Next(3) > 0)
            for (int i = 0, n = dice.Next(live.Count); i < live.Count; i++)
                if (live[(n + i) % live.Count] is Button) { c = live[(n + i) % live.Count]; break; }
        // half the time a control not pressed yet in this run, so that every screen is reached early;
        // otherwise a player mostly starts the race from the menu
        var main = UIUtility.GetForm<MainForm>(FormType.MainForm);
        if (dice.Next(2) == 0)
        {
            for (int i = 0, n = dice.Next(live.Count); i < live.Count; i++)
                if (!pressedControls.Contains(Key(live[(n + i) % live.Count]))) { c = live[(n + i) % live.Count]; break; }
        }
        else if (main != null && liveSet.Contains(main.startGameButton) && dice.Next(3) == 0) c = main.startGameButton;
        // quitting the game from the pause is rare
        if (IsQuit(c) && dice.Next(5) > 0)
            for (int i = 0, n = dice.Next(live.Count); i < live.Count; i++)
                if (!IsQuit(live[(n + i) % live.Count])) { c = live[(n + i) % live.Count]; break; }
        Click(c);
    }

    readonly HashSet<string> pressedControls = new HashSet<string>(StringComparer.Ordinal);

    static string Key(Component c)
    {
        var form = c.GetComponentInParent<UIFormLogic>();
        return (form != null ? form.name : "-") + "/" + c.gameObject.name;
    }

    static bool IsQuit(Component c) => c.GetComponentInParent<PauseForm>() != null && c.gameObject.name == "Exit";

    void Click(Component c)
    {
        pressedControls.Add(Key(c));
        var at = Centre(c);
        // now and then twice in quick succession, as an impatient finger does
        int again = dice.Next(6) == 0 ? dice.Next(0, 6) : -1;
        Note("click " + c.gameObject.name + " at " + Pixel(at) + (again >= 0 ? ", again " + again + " frames later" : ""));
        pointer = at; pressed = true; StepFrame();
        pressed = false; StepFrame();
        if (again >= 0)
        {
            Idle(again);
            pressed = true; StepFrame();
            pressed = false; StepFrame();
        }
        Idle(dice.Next(1, 40));
    }

    void TapAnywhere()
    {
        var at = RandomPoint();
        Note("tap " + Pixel(at));
        Tap(at);
    }

    void Tap(Vector2 at)
    {
        pointer = at; pressed = true; StepFrame();
        pressed = false; StepFrame();
        Idle(dice.Next(1, 40));
    }

    void Drag()
    {
        var from = RandomPoint();
        var to = dice.Next(3) == 0 ? RandomPoint() : from + new Vector2((float)(dice.NextDouble() * 2 - 1) * Screen.width * 0.6f, (float)(dice.NextDouble() * 2 - 1) * 60f);
        int frames = dice.Next(2, 40);
        Note("drag " + Pixel(from) + " to " + Pixel(to) + " over " + frames + " frames");
        pointer = from; pressed = true; StepFrame();
        for (int i = 1; i <= frames; i++) { pointer = Vector2.Lerp(from, to, (float)i / frames); StepFrame(); }
        pressed = false; StepFrame();
    }

    void Hold()
    {
        // half on the open middle of the window, where the scene shows between the menu's or the HUD's controls
        var at = dice.Next(2) == 0 ? RandomPoint() : new Vector2((float)(0.2 + dice.NextDouble() * 0.6) * Screen.width, (float)(0.42 + dice.NextDouble() * 0.25) * Screen.height);
        int frames = dice.Next(FramesPerSecond, 12 * FramesPerSecond);
        Note("hold " + Pixel(at) + " for " + frames + " frames, steering");
        pointer = at; pressed = true;
        for (int i = 0; i < frames; i++)
        {
            if (dice.Next(30) == 0) pointer = new Vector2(Mathf.Clamp(pointer.X + (float)(dice.NextDouble() * 2 - 1) * Screen.width * 0.3f, 0f, Screen.width - 1), pointer.Y);
            StepFrame();
        }
        pressed = false; StepFrame();
    }

    int racesSeenAtStart;

    void HoldStill(int frames)
    {
        pointer = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
        Note("hold still " + Pixel(pointer) + " for " + frames + " frames");
        pressed = true;
        for (int i = 0; i < frames; i++) StepFrame();
        pressed = false; StepFrame();
    }

    void Key(KeyCode key, string name)
    {
        Note("key " + name);
        pendingKey = key;
        StepFrame();
        Idle(dice.Next(1, 30));
    }

    void LoseFocus()
    {
        int frames = dice.Next(5, 10 * FramesPerSecond);
        Note("focus lost for " + frames + " frames");
        Engine.SetFocus(false);
        Idle(frames);
        Engine.SetFocus(true);
        StepFrame();
    }

    void Idle(int frames)
    {
        for (int i = 0; i < frames; i++) StepFrame();
    }

    KeyCode pendingKey;

    void StepFrame()
    {
        if (pendingKey != KeyCode.None)
        {
            Input.FeedKeys(new[] { pendingKey }, new[] { pendingKey });
            pendingKey = KeyCode.None;
        }
        else Input.FeedKeys(null, null);
        if (pressed) host.PointerDown(pointer); else host.PointerUp(pointer);
        try { host.Step(); }
        catch (Exception e) { Fault("exception: " + e.GetType().Name + ": " + e.Message); }
        frame++;
        if (Application.IsQuitRequested)
        {
            // the pause form's exit: the player starts the game again on the same save
            Note("the game quit; started again");
            report.restarts++;
            if (inRace) report.racesQuit++;
            Boot(0);
            return;
        }
        CheckFrame();
    }

    // ---- the rules of every frame ----

    readonly HashSet<string> faultKinds = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The first fault of each kind, with the inputs before it; the same fault on later frames adds nothing.</summary>
    void Fault(string what)
    {
        int cut = what.IndexOfAny(new[] { ',', '<', '(' });
        if (!faultKinds.Add(cut > 0 ? what.Substring(0, cut) : what)) return;
        report.faults.Add("seed " + report.seed + ", frame " + frame + " [" + ScreenNow() + "]: " + what + History());
    }

    void CheckFrame()
    {
        if (pendingError != null)
        {
            Fault("error line: " + pendingError);
            pendingError = null;
        }
        var data = SystemUtility.GetGameDataSystem();
        if (data != null && data.Data.coin < 0) Fault("coins " + data.Data.coin);
        CheckSave();
        RecordScreens();
        var game = Game;
        if (game == null) return;
        CheckRiderWaits(game);
        CheckRiderOnTrack(game);
        // a race counts once from the state's entry to its first finish or fall screen; a revive rides the same race
        bool racing = game.State == GameFlowState.Racing;
        if (racing && !wasRacing) { inRace = true; report.racesStarted++; }
        if (inRace && RaceEnded(game)) { inRace = false; report.racesEnded++; }
        wasRacing = racing;
    }

    bool wasRacing;

    // the rider stands at the start from the menu to the end of the countdown, whatever the finger does
    CharacterLogicEntity waitingRider;
    Vector3 waitingAt;

    void CheckRiderWaits(ProcedureGame game)
    {
        bool waiting = game.State == GameFlowState.WaitingForStart || game.State == GameFlowState.CountingDown;
        var rider = waiting ? game.LocalPlayer : null;
        if (!rider) { waitingRider = null; return; }
        if (rider != waitingRider) { waitingRider = rider; waitingAt = rider.transform.position; return; }
        if (Vector3.Distance(waitingAt, rider.transform.position) < 0.5f) return;
        Fault("the rider moved before its race started, to " + rider.transform.position);
        waitingAt = rider.transform.position;
    }

    // a rider whose probe finds no track for seconds on end, with no drop-out under way, is lost off the tube
    const float LostSeconds = 5f;
    int offTrackFrames;

    void CheckRiderOnTrack(ProcedureGame game)
    {
        var rider = game.State == GameFlowState.Racing ? game.LocalPlayer : null;
        var detector = rider ? rider.TrackDetector : null;
        bool lost = detector != null && Time.timeScale > 0f && !detector.CanCheckTrack && rider.GetComponent<DropOutTrackMovement>() == null;
        offTrackFrames = lost ? offTrackFrames + 1 : 0;
        if (offTrackFrames == Frames(LostSeconds)) Fault("the rider has been off the track for " + LostSeconds + " s" + RiderNow());
    }

    static bool RaceEnded(ProcedureGame game) =>
        game.State != GameFlowState.Racing || UIUtility.IsFormOpened(FormType.RetryForm);

    void CheckSave()
    {
        string path = DataFolder.PathOf(GameDataSystem.SaveFileName);
        var info = new System.IO.FileInfo(path);
        if (!info.Exists) return;
        long stamp = info.LastWriteTimeUtc.Ticks ^ info.Length;
        if (stamp == saveStamp) return;
        saveStamp = stamp;
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(path); }
        catch (System.IO.IOException e) { Fault("save unreadable: " + e.Message); return; }
        if (GameData.FromSaveBytes(bytes, GameDataSystem.SaveFileKey, out string error) == null) Fault("save does not load: " + error);
    }

    void RecordScreens()
    {
        foreach (var s in Screens()) report.screens.Add(s);
    }

    static readonly (int form, string name)[] FormScreens =
    {
        (FormType.MainForm, "menu"), (FormType.ShopForm, "shop"), (FormType.SettingForm, "settings"),
        (FormType.CoinPurchaseForm, "coin form"), (FormType.UnlockProgressForm, "unlocks"), (FormType.PauseForm, "pause"),
        (FormType.RetryForm, "fall"), (FormType.VictoryForm, "victory"), (FormType.SkinPopUpForm, "new goods"),
        (FormType.FirstLevelCompleteForm, "first level complete"), (FormType.EvaluationAppForm, "rating request"),
    };

    IEnumerable<string> Screens()
    {
        for (int i = 0; i < FormScreens.Length; i++)
        {
            var f = UIUtility.GetForm(FormScreens[i].form);
            if (f != null && f.Visible) yield return FormScreens[i].name;
        }
        if (Framework.Advertisement?.Service?.Overlay != null) yield return "advertisement";
        var game = Game;
        if (game != null && game.State == GameFlowState.Racing) yield return "race";
        if (game != null && game.State == GameFlowState.CountingDown) yield return "countdown";
    }

    string ScreenNow()
    {
        var game = Game;
        string s = game != null ? game.State.ToString() : "no game";
        foreach (var name in Screens()) s += ", " + name;
        return s;
    }

    // ---- progress ----

    /// <summary>No input for the quiet time, then the game must stand where a player can go on; a race that
    /// runs is then ridden on by the autopilot and must end. False when a dead end was found.</summary>
    bool QuietCheck()
    {
        Note("no input for " + QuietSeconds + " s");
        if (!Settle(Frames(QuietSeconds))) return false;
        var game = Game;
        if (game == null || game.State != GameFlowState.Racing || UIUtility.IsFormOpened(FormType.PauseForm) || UIUtility.IsFormOpened(FormType.RetryForm)) return true;
        // a careless player holds the finger straight on for a while, which on a level with holes ends in a
        // fall; then a steady one rides it out: the autopilot steers round what stands in the way
        int straight = dice.Next(4) > 0 ? Frames(StraightSeconds) : 0;
        Note(straight > 0 ? "ride straight on, then the autopilot" : "the autopilot rides on");
        var bot = new BotPlayer();
        int limit = straight + Frames(RideOutSeconds);
        for (int i = 0; i < limit; i++)
        {
            if (i < straight) { pointer = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f); pressed = true; }
            else
            {
                bot.Update();
                pointer = bot.Pointer;
                pressed = bot.Pressed;
            }
            StepFrame();
            game = Game;
            if (game == null || RaceEnded(game)) { pressed = false; StepFrame(); return true; }
        }
        pressed = false;
        DeadEnd("the race did not end in " + limit / FramesPerSecond + " s of riding");
        return false;
    }

    /// <summary>Steps without input; true once the game stands somewhere a player can go on from.</summary>
    bool Settle(int frames)
    {
        pressed = false;
        for (int i = 0; i < frames; i++) StepFrame();
        string why = WhyStuck();
        if (why == null) return true;
        DeadEnd(why);
        return false;
    }

    void DeadEnd(string why)
    {
        report.deadEnds.Add("seed " + report.seed + ", frame " + frame + " [" + ScreenNow() + "]: " + why + RiderNow() + History());
    }

    static string RiderNow()
    {
        var player = CommonUtility.GetLocalPlayer();
        if (!player) return "";
        var driver = player.TrackDetectorProbeMovement;
        var detector = player.TrackDetector;
        var info = GameSystem.GetSystem<MatchInfoSystem>();
        return "\n    rider at " + player.transform.position + (driver != null ? ", " + driver.CurrentMovementType + ", forward speed " + driver.ForwardSpeed
            + (driver.enabled ? "" : ", driver off") + (driver.TryingAcceleration ? ", throttle on" : ", throttle off") : "")
            + (detector != null && detector.CurrentDetectedTrackSegment != null ? ", on " + detector.CurrentDetectedTrackSegment.name : ", no track under it")
            + (info != null ? ", progress " + info.LocalPlayerMatchProgress.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) : "")
            + ", time scale " + Time.timeScale
            + (player.InputComponent != null && !player.InputComponent.enabled ? ", input off" : "");
    }

    string History()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var line in history) sb.Append("\n    ").Append(line);
        return sb.ToString();
    }

    /// <summary>Null when the game is at the main menu, in a running race, or at a form waiting on a live
    /// visible control; otherwise what is wrong.</summary>
    public string WhyStuck()
    {
        var game = Game;
        if (game == null) return "no game procedure";
        CollectLiveControls();
        switch (game.State)
        {
            case GameFlowState.WaitingForStart:
            {
                var main = UIUtility.GetForm<MainForm>(FormType.MainForm);
                if (main != null && main.Visible && liveSet.Contains(main.startGameButton)) return null;
                return live.Count > 0 ? null : "at the menu with nothing to press";
            }
            case GameFlowState.Racing:
            {
                if (UIUtility.IsFormOpened(FormType.RetryForm) || UIUtility.IsFormOpened(FormType.PauseForm))
                    return live.Count > 0 ? null : "a race form with nothing to press";
                var player = game.LocalPlayer;
                if (!player) return "a race without the player's rider";
                var retry = GameSystem.GetSystem<RetrySystem>();
                if (player.GetComponent<DropOutTrackMovement>() != null || (retry != null && retry.IsPlayerDown))
                    return "the rider is down and no fall screen came up";
                if (Time.timeScale == 0f) return "the race stands still with no pause form";
                return null;
            }
            case GameFlowState.Evaluating:
                return live.Count > 0 ? null : "after the finish with nothing to press";
            default:
                return "still " + game.State;
        }
    }

    /// <summary>Controls a click would reach now: shown, interactable and in front at their centre.</summary>
    void CollectLiveControls()
    {
        live.Clear();
        liveSet.Clear();
        var events = EventSystem.current;
        if (events == null) return;
        Canvas.BuildDrawList(drawList);
        for (int i = 0; i < drawList.Count; i++)
        {
            var g = drawList[i];
            if (!g.raycastTarget || !g.gameObject.activeInHierarchy) continue;
            var control = ControlOf(g);
            if (control == null || liveSet.Contains(control)) continue;
            var at = Centre(g);
            if (at.X < 0 || at.Y < 0 || at.X >= Screen.width || at.Y >= Screen.height) continue;
            events.RaycastAll(at, hits);
            if (hits.Count == 0 || ControlOf(hits[0].graphic) != control) continue;
            liveSet.Add(control);
            live.Add(control);
        }
    }

    /// <summary>The button or click trigger a graphic belongs to; the touch area under everything is no control.</summary>
    static Component ControlOf(Graphic g)
    {
        if (g == null) return null;
        var control = g.GetComponentInParent<Selectable>();
        if (control != null) return control.IsInteractable() && control.enabled ? control : null;
        var trigger = g.GetComponentInParent<EventTrigger>();
        if (trigger == null || !trigger.enabled || trigger.GetComponentInParent<SlideForm>() != null) return null;
        return trigger;
    }

    static readonly Vector3[] corners = new Vector3[4];

    static Vector2 Centre(Component c)
    {
        if (!(c.transform is RectTransform rt)) return new Vector2(-1f, -1f);
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    static string Pixel(Vector2 p) => "(" + (int)p.X + "," + (int)p.Y + ")";

    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        host?.Dispose();
        host = null;
        Input.FeedKeys(null, null);
        LaunchArguments.level = 0;
    }
}
