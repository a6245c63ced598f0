using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Data;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Replay;

/// <summary>Keeps each race the player rides in the game (its path, the driver's throttle and steering per
/// step, the place, finish and coins) with the other recordings, and lets a translucent ghost ride the
/// level's best finish beside the player. The ghost is only drawn: it has no collider, no place and no
/// part in the rewards.</summary>
public sealed class GhostSystem : GameSystemBase
{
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
    }

    protected override void OnEnable()
    {
        var ev = Framework.Event;
        if (ev == null) return;
        ev.Subscribe(GameEventIds.PlayerStartMatch, onStart);
        ev.Subscribe(GameEventIds.CharacterReachFinish, onFinish);
        ev.Subscribe(GameEventIds.MatchAssetsStartLoad, onReload);
        ev.Subscribe(GameEventIds.CharacterPickCoin, onCoin);
    }

    protected override void OnDisable()
    {
        var ev = Framework.Event;
        if (ev != null)
        {
            ev.Unsubscribe(GameEventIds.PlayerStartMatch, onStart);
            ev.Unsubscribe(GameEventIds.CharacterReachFinish, onFinish);
            ev.Unsubscribe(GameEventIds.MatchAssetsStartLoad, onReload);
            ev.Unsubscribe(GameEventIds.CharacterPickCoin, onCoin);
        }
        Stop();
    }

    void OnStart(object sender, GameEventArgs e)
    {
        player = CommonUtility.GetLocalPlayer();
        var data = SystemUtility.GetGameDataSystem()?.Data;
        if (player == null || data == null) return;
        recording = new RaceRecording
        {
            level = data.level, seed = 0, aiSpeedBias = data.aiMaxSpeedMinValueBias, fromGame = true,
            skinGoodsId = data.equippedCharacterSkinGoodsId, vehicleGoodsId = data.equippedVehicleGoodsId, accessoryGoodsId = data.equippedAccessoryGoodsId,
        };
        recording.steps.Capacity = 60 * 120;
        recording.path.Capacity = recording.steps.Capacity / RaceRecording.PoseInterval;
        startTime = Time.time;
        steps = coins = 0;
        racing = true;
        string error = null;
        best = Enabled && data.ghostEnable ? ReplayStore.LoadBest(data.level, out error) : null;
        if (error != null) Log.Warning("the level's best run cannot ride along: " + error);
        if (best != null && best.path.Count > 0) ShowGhost();
    }

    void OnFinish(object sender, GameEventArgs e)
    {
        if (!racing || !(e is CharacterReachFinishEventArgs f) || f.character != player) return;
        Catch();
        racing = false;
        var info = GameSystem.GetSystem<MatchInfoSystem>();
        int place = info != null ? info.LocalPlayerPlace : 0;
        recording.outcome = new RaceOutcome
        {
            steps = recording.steps.Count, playerPlace = place, places = new[] { place }, finishSteps = new[] { recording.steps.Count },
            playerCoins = coins, playerKnockOuts = info != null ? info.LocalPlayerKillCount : 0,
        };
        ReplayStore.Save(recording, out string error);
        if (error != null) Log.Warning("the race was not kept: " + error);
    }

    void Stop()
    {
        racing = false;
        recording = null;
        best = null;
        if (ghost != null) ghost.SetActive(false);
    }

    /// <summary>Records the steps the game time has passed and samples the path on the recording's grid.</summary>
    void Catch()
    {
        if (player == null || recording == null) return;
        var movement = player.TrackDetectorProbeMovement;
        float sideMax = player.CharacterSetting != null ? player.CharacterSetting.PlayerSideMaxSpeed : 0f;
        int due = (int)((Time.time - startTime) / StepTime);
        while (steps < due && recording.steps.Count < 60 * 60 * 30)
        {
            bool drives = movement != null && movement.enabled;
            recording.steps.Add(drives ? RaceInput.Drive(movement.TryingAcceleration, sideMax > 0f ? movement.SideTargetSpeed / sideMax : 0f) : RaceInput.Idle);
            if (steps % RaceRecording.PoseInterval == 0) recording.path.Add(PoseOf(player));
            steps++;
        }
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
