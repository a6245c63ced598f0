using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Data;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Replay;

/// <summary>Keeps each race the player rides in the game (its path, the driver's throttle and steering per
/// step, the place, finish and coins) with the other recordings, and lets a translucent ghost ride the
/// level's best finish beside the player. The ghost is only drawn: it has no collider, no place and no
/// part in the rewards.</summary>
public sealed class GhostSystem : GameSystemBase
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    /// <summary>Whether the ghost may ride along: a host setting like the launch arguments, kept over world
    /// resets (the window's --no-ghost turns it off); the player's own switch is in the settings.</summary>
    public static bool Enabled = true;

    static GhostSystem() { Engine.WorldReset += () => ghostMaterial = null; }

    const float StepTime = 1f / 60f;

    EventHandler<GameEventArgs> onStart, onFinish, onReload, onCoin;
    RaceRecording recording, best;
    CharacterLogicEntity player;
    float startTime;
    int steps, coins;
    bool racing;
    GameObject ghost;

    /// <summary>The best finish the ghost rides this race, null when none.</summary>
    public RaceRecording Best => best;
    public GameObject Ghost => ghost;

    protected override void Awake()
    {
        onStart = OnStart;
        onFinish = OnFinish;
        onReload = (s, e) => Stop();
        onCoin = (s, e) => { if (racing && e is CharacterPickCoinEventArgs c && c.character == player) coins++; };
        onDying = (s, e) => { if (racing && e is CharacterDyingEventArgs d && d.dyingCharacter is CharacterLogicEntity c && riders.Contains(c)) knockedOut++; };
    }

    protected override void OnEnable()
    {
        showFilm ??= ShowFilm;
        atFrameStart ??= AtFrameStart;
        touchedWhileOff ??= OnTouchedWhileOff;
        onRevived ??= OnRevived;
        onFocus ??= OnFocus;
        Engine.AddStage(FrameStage.EndOfFrame, showFilm);
        Engine.AddStage(FrameStage.Input, atFrameStart);
        retry = GameSystem.GetSystem<RetrySystem>();
        if (retry != null) retry.PlayerRevived += onRevived;
        var ev = Framework.Event;
        if (ev == null) return;
        subscriptions.Add(ev, GameEventIds.PlayerStartMatch, onStart);
        subscriptions.Add(ev, GameEventIds.CharacterReachFinish, onFinish);
        subscriptions.Add(ev, GameEventIds.MatchAssetsStartLoad, onReload);
        subscriptions.Add(ev, GameEventIds.CharacterPickCoin, onCoin);
        subscriptions.Add(ev, GameEventIds.CharacterDying, onDying);
    }

    protected override void OnDisable()
    {
        Engine.RemoveStage(FrameStage.EndOfFrame, showFilm);
        Engine.RemoveStage(FrameStage.Input, atFrameStart);
        if (retry != null) retry.PlayerRevived -= onRevived;
        retry = null;
        subscriptions.Clear();
        Stop();
    }

    RetrySystem retry;
    Action atFrameStart;
    Action<TrackDetectorProbeMovement, bool> touchedWhileOff;
    Action<CharacterLogicEntity> onRevived;
    Action<bool> onFocus;
    int startFrame, feedEvent, feedTouch;
    float noted, feedScale;

    /// <summary>Race frames since the start, paused ones included.</summary>
    int RaceFrame => Time.frameCount - startFrame;

    // at the start of a frame the time scale is the one the whole frame runs with
    void AtFrameStart()
    {
        if (!racing || recording == null) return;
        if (feeding != null) { FeedTouches(); return; }
        float scale = Time.timeScale;
        if (scale == noted) return;
        noted = scale;
        Note(new RaceEvent(RaceFrame, RaceEvent.Kind.TimeScale, scale));
    }

    void Note(RaceEvent e)
    {
        if (recording.events.Count < MaxEvents) recording.events.Add(e);
    }

    void OnRevived(CharacterLogicEntity rider)
    {
        if (!racing || feeding != null || recording == null || rider != player) return;
        Note(new RaceEvent(RaceFrame, RaceEvent.Kind.Revive));
    }

    // a finger put down or lifted while the rider is down reaches its driver outside the pilot's steps
    void OnTouchedWhileOff(TrackDetectorProbeMovement m, bool down)
    {
        if (!racing || feeding != null || recording == null) return;
        Note(new RaceEvent(RaceFrame, RaceEvent.Kind.Throttle, down ? 1f : 0f));
    }

    const int MaxEvents = 1 << 16;

    /// <summary>Replaying, before anything of the frame runs: the touches the fallen rider took in it. They
    /// came before the rider's own update in the race, as the frame's input always does.</summary>
    void FeedTouches()
    {
        int frame = RaceFrame;
        var events = feeding.events;
        var m = player.TrackDetectorProbeMovement;
        for (; feedTouch < events.Count && events[feedTouch].frame <= frame; feedTouch++)
        {
            var e = events[feedTouch];
            if (e.kind != RaceEvent.Kind.Throttle || m == null) continue;
            if (e.value > 0f) m.OnTouch(); else m.StopTouch();
        }
    }

    /// <summary>Replaying, at the end of each frame: the revives of this frame and the time scale of the
    /// next one, as recorded. The fall screen waits for the recorded revive instead of giving up.</summary>
    void FeedEvents()
    {
        int frame = RaceFrame;
        var events = feeding.events;
        while (feedEvent < events.Count)
        {
            var e = events[feedEvent];
            if (e.kind == RaceEvent.Kind.TimeScale)
            {
                if (e.frame > frame + 1) break;
                feedScale = e.value;
            }
            else if (e.kind == RaceEvent.Kind.Revive)
            {
                if (e.frame > frame) break;
                Revive();
            }
            else if (e.frame > frame + 1) break;
            feedEvent++;
        }
        Time.timeScale = feedScale;
        // with no revive left in the recording the fall screen gives up, as it did for the player
        if (retry != null && retry.IsRetryPromptShown && ReviveAhead())
        {
            var form = UIUtility.GetForm<RetryForm>(FormType.RetryForm);
            if (form != null && form.IsCountingDown) form.StopCountDown();
        }
    }

    bool ReviveAhead()
    {
        for (int i = feedEvent; i < feeding.events.Count; i++) if (feeding.events[i].kind == RaceEvent.Kind.Revive) return true;
        return false;
    }

    void Revive()
    {
        var form = UIUtility.GetForm<RetryForm>(FormType.RetryForm);
        if (form != null) { form.GrantRevive(); return; }
        // the fall screen is not up (yet): the rider comes back all the same, as recorded
        Log.Warning("replay: revived with no fall screen up");
        retry?.OnWatchRewardAd();
    }

    // a replay runs as recorded whatever the window's focus does to the time scale
    void OnFocus(bool focus)
    {
        if (feeding != null && racing) Time.timeScale = feedScale;
    }

    /// <summary>Side targets are kept in this range (full side speed is far below it).</summary>
    public const float SteerRange = 32f;

    readonly List<CharacterLogicEntity> riders = new List<CharacterLogicEntity>(32);
    int[] finishSteps = System.Array.Empty<int>();
    int pilotSteps, knockedOut;
    RaceRecording feeding;
    Action<TrackDetectorProbeMovement> recordPilot, replayPilot;
    EventHandler<GameEventArgs> onDying;

    /// <summary>The last race finished in this world, with its full outcome; null before the first.</summary>
    public RaceRecording LastRace { get; private set; }

    /// <summary>A game race being replayed: its steps drive the player's rider instead of the player's input.
    /// A host setting, set by <see cref="GameReplay"/> for the world it boots.</summary>
    public static RaceRecording Feed;

    /// <summary>A file each finished race is written to as well (the window's --record); a host setting.</summary>
    public static string ExportTo;

    void OnStart(object sender, GameEventArgs e)
    {
        player = CommonUtility.GetLocalPlayer();
        var data = SystemUtility.GetGameDataSystem()?.Data;
        if (player == null || data == null) return;
        recording = new RaceRecording
        {
            level = data.level, seed = CommonUtility.CurrentGameProcedure?.RaceSeed ?? 0, aiSpeedBias = data.aiMaxSpeedMinValueBias, fromGame = true,
            skinGoodsId = data.equippedCharacterSkinGoodsId, vehicleGoodsId = data.equippedVehicleGoodsId, accessoryGoodsId = data.equippedAccessoryGoodsId,
        };
        recording.steps.Capacity = 60 * 120;
        recording.path.Capacity = recording.steps.Capacity / RaceRecording.PoseInterval;
        startTime = Time.time;
        RaceSeconds = 0f;
        steps = coins = pilotSteps = knockedOut = 0;
        racing = true;
        riders.Clear();
        riders.Add(player);
        var ai = GameSystem.GetSystem<AiSystem>();
        if (ai != null) riders.AddRange(ai.AiCharacterList);
        finishSteps = new int[riders.Count];
        System.Array.Fill(finishSteps, -1);
        feeding = Feed;
        startFrame = Time.frameCount;
        noted = Time.timeScale;
        feedEvent = feedTouch = 0;
        feedScale = Time.timeScale;
        recording.events.Capacity = 16;
        Engine.FocusChanged -= onFocus;
        if (feeding != null) Engine.FocusChanged += onFocus;
        film.Begin(riders, Camera.main != null ? Camera.main.transform : null);
        filmDone = false;
        recordPilot ??= RecordPilot;
        replayPilot ??= ReplayPilot;
        var movement = player.TrackDetectorProbeMovement;
        if (movement != null)
        {
            movement.pilot = feeding != null ? replayPilot : recordPilot;
            movement.touchedWhileOff = touchedWhileOff;
        }
        string error = null;
        best = Enabled && data.ghostEnable && feeding == null ? ReplayStore.LoadBest(data.level, out error) : null;
        if (error != null) Log.Warning("the level's best run cannot ride along: " + error);
        if (best != null && best.path.Count > 0) ShowGhost();
    }

    /// <summary>Keeps the pilot's step, and gives the driver the stored amount, as a replay will give it.</summary>
    void RecordPilot(TrackDetectorProbeMovement m)
    {
        var input = RaceInput.Drive(m.TryingAcceleration, m.SideTargetSpeed / SteerRange, RaceInput.SideOf(m));
        m.SetPilot(input.Throttle, input.Steer * SteerRange);
        if (recording.steps.Count < MaxSteps) recording.steps.Add(input);
        pilotSteps++;
    }

    void ReplayPilot(TrackDetectorProbeMovement m)
    {
        if (pilotSteps < feeding.steps.Count)
        {
            var input = feeding.steps[pilotSteps];
            m.SetPilot(input.Throttle, input.Steer * SteerRange);
            // a recording made before the easing was kept leaves it to the throttle
            if (feeding.keepsSideEasing) m.SideEasing = input.SideEase;
        }
        pilotSteps++;
    }

    const int MaxSteps = 60 * 60 * 30;

    void OnFinish(object sender, GameEventArgs e)
    {
        if (!racing || !(e is CharacterReachFinishEventArgs f) || !(f.character is CharacterLogicEntity c) || c.IsDying) return;
        int at = riders.IndexOf(c);
        if (at >= 0 && finishSteps[at] < 0) finishSteps[at] = pilotSteps;
        if (c != player) return;
        Catch();
        racing = false;
        if (player.TrackDetectorProbeMovement != null) { player.TrackDetectorProbeMovement.pilot = null; player.TrackDetectorProbeMovement.touchedWhileOff = null; }
        recording.frames = RaceFrame;
        recording.outcome = Outcome();
        LastRace = recording;
        filmDone = true;
        if (feeding != null) return;
        ReplayStore.Save(recording, out string error);
        if (error != null) Log.Warning("the race was not kept: " + error);
        if (ExportTo == null) return;
        if (ReplayStore.Export(recording, ExportTo, out error)) Log.Info("race recording written to " + ExportTo);
        else Log.Warning("cannot write the race recording " + ExportTo + ": " + error);
    }

    /// <summary>Places, finish steps, coins, knock-outs and every rider's exact state at the player's finish.</summary>
    RaceOutcome Outcome()
    {
        var info = GameSystem.GetSystem<MatchInfoSystem>();
        var o = new RaceOutcome
        {
            steps = pilotSteps, playerPlace = info != null ? info.LocalPlayerPlace : 0,
            places = new int[riders.Count], finishSteps = (int[])finishSteps.Clone(),
            playerCoins = coins, playerKnockOuts = info != null ? info.LocalPlayerKillCount : 0, knockedOut = knockedOut,
        };
        uint h = RaceOutcome.DigestStart;
        for (int i = 0; i < riders.Count; i++)
        {
            var c = riders[i];
            o.places[i] = info?.GetCharacterPlace(c) ?? 0;
            var p = c.CachedTransform.position;
            h = RaceOutcome.Mix(RaceOutcome.Mix(RaceOutcome.Mix(h, p.X), p.Y), p.Z);
            h = RaceOutcome.Mix(h, c.TrackDetectorProbeMovement != null ? c.TrackDetectorProbeMovement.ForwardSpeed : 0f);
        }
        o.stateDigest = h;
        return o;
    }

    void Stop()
    {
        StopWatching();
        Engine.FocusChanged -= onFocus;
        filmDone = false;
        racing = false;
        recording = null;
        best = null;
        if (player != null && player.TrackDetectorProbeMovement != null) { player.TrackDetectorProbeMovement.pilot = null; player.TrackDetectorProbeMovement.touchedWhileOff = null; }
        if (ghost != null) ghost.SetActive(false);
    }

    /// <summary>Race time of the race running or just finished, in seconds (paused time not counted).</summary>
    public float RaceSeconds { get; private set; }

    /// <summary>Samples the player's path on the recording's grid for the ghost, by game time.</summary>
    void Catch()
    {
        if (player == null || recording == null) return;
        RaceSeconds = Time.time - startTime;
        int due = (int)((Time.time - startTime) / StepTime);
        while (steps < due && recording.path.Count < MaxSteps / RaceRecording.PoseInterval)
        {
            if (steps % RaceRecording.PoseInterval == 0) recording.path.Add(PoseOf(player));
            if (steps % RaceFilm.Interval == 0) film.Sample();
            steps++;
        }
    }

    readonly RaceFilm film = new RaceFilm();
    bool filmDone;
    Action showFilm;
    float watchSeconds, watchTimeScale = 1f;

    /// <summary>The race just finished can be watched again.</summary>
    public bool CanWatch => filmDone && film.Frames > 1;
    public bool IsWatching => film.IsWatching;
    /// <summary>1 or 2: how fast the race runs while watching.</summary>
    public int WatchSpeed { get; set; } = 1;
    public float WatchSeconds => watchSeconds;
    public float FilmSeconds => film.Seconds;
    public bool WatchEnded => film.IsWatching && watchSeconds >= film.Seconds;

    /// <summary>The race just run plays again from its start; the world stands still meanwhile.</summary>
    public bool StartWatching()
    {
        if (!CanWatch || !film.Start()) return false;
        watchSeconds = 0f;
        WatchSpeed = 1;
        watchTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        return true;
    }

    /// <summary>Back to where the player was: the riders and the camera as the race left them.</summary>
    public void StopWatching()
    {
        if (!film.IsWatching) return;
        film.Stop();
        Time.timeScale = watchTimeScale;
    }

    // after every late update, so the film has the last word on the poses drawn
    void ShowFilm()
    {
        if (racing && feeding != null) FeedEvents();
        if (!film.IsWatching) return;
        watchSeconds = Math.Min(film.Seconds, watchSeconds + Time.unscaledDeltaTime * WatchSpeed);
        film.Show(watchSeconds);
        // the camera fades what lies between it and its rider, and its rider stands at the finish
        var cam = Camera.main;
        var filmed = film.Player;
        if (cam != null && filmed != null)
            cam.nearFadeDistance = MathF.Max(0f, Vector3.Distance(cam.transform.position, filmed.position) - CameraLogicEntity.NearFadeMargin);
    }

    /// <summary>Where the rider's model is drawn (the entity's root without one).</summary>
    internal static RaceRecording.Pose PoseOf(CharacterLogicEntity rider)
    {
        var view = rider.CharacterViewMovement;
        var t = view != null && view.CharacterModelTrans != null ? view.CharacterModelTrans : rider.CachedTransform;
        return new RaceRecording.Pose(t.position, t.rotation);
    }

    protected override void LateUpdate()
    {
        if (!racing) return;
        Catch();
        if (ghost == null || !ghost.activeSelf || best == null) return;
        float step = (Time.time - startTime) / StepTime;
        if (step > best.path.Count * RaceRecording.PoseInterval) { ghost.SetActive(false); return; }
        best.TryGetPose(step, out var position, out var rotation);
        ghost.transform.SetPositionAndRotation(position, rotation);
    }

    void ShowGhost()
    {
        if (ghost == null) ghost = BuildGhost();
        ghost.SetActive(true);
        best.TryGetPose(0f, out var position, out var rotation);
        ghost.transform.SetPositionAndRotation(position, rotation);
    }

    static Material ghostMaterial;

    /// <summary>A plain rider on a plain vehicle in one pale, see-through colour: it reads as the past run, not a rival.</summary>
    static GameObject BuildGhost()
    {
        ghostMaterial ??= new Material("Transparent") { name = "Ghost", color = new Color(0.6f, 0.9f, 1f, 0.4f) };
        var white = Color.white;
        var mesh = new ModelMesh()
            .Box(new Vector3(0f, 0.45f, 0f), new Vector3(0.7f, 0.45f, 1.9f), white)
            .Torus(new Vector3(0f, 0.35f, 0.75f), Vector3.UnitX, 0.3f, 0.1f, white)
            .Torus(new Vector3(0f, 0.35f, -0.75f), Vector3.UnitX, 0.3f, 0.1f, white)
            .Capsule(new Vector3(0f, 0.85f, -0.1f), new Vector3(0f, 1.45f, 0.1f), 0.3f, white)
            .Sphere(new Vector3(0f, 1.85f, 0.15f), new Vector3(0.27f, 0.27f, 0.27f), white)
            .Build("GhostRider");
        var root = new GameObject("GhostRider");
        ModelKit.Part(root.transform, "Body", mesh, ghostMaterial);
        return root;
    }
}
