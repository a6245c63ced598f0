using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Replay;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Match;

/// <summary>Races one level headless: the real track, riders and match systems, without forms, with a bot
/// in the player's seat that holds the throttle and steers to the beacons' lines. Tests check the race
/// rules every frame through <see cref="FrameChecked"/>; the benchmark collects places and durations.</summary>
internal sealed class RaceSimulation : IDisposable
{
    /// <summary>An entry procedure that leaves the world to the simulation.</summary>
    sealed class IdleProcedure : ProcedureBase { }

    public sealed class Result
    {
        public int level;
        public bool playerFinished;
        public int playerPlace;
        public float duration;
        public int riderCount;
        public int knockedOut;
        public int finishedAi;
        public int playerDropOuts;
        public int aiObstacleStops;
        public int aiBumps;
        public int aiDropOuts;
        /// <summary>Managed bytes allocated by the race frames after the first second (steady state).</summary>
        public long steadyAllocatedBytes;
        public int steadyFrames;
        /// <summary>Places, finish steps, coins, knock-outs and the final state, as a replay must repeat them.</summary>
        public RaceOutcome outcome;
        public readonly List<string> violations = new List<string>();
    }

    public const float FrameTime = 1f / 60f;

    readonly GameHost host;
    TrackLoader loader;
    CharacterLogicEntity player;
    MatchInfoSystem info;
    AiSystem ai;
    readonly List<CharacterLogicEntity> everyone = new List<CharacterLogicEntity>();
    readonly HashSet<CharacterLogicEntity> knockedOut = new HashSet<CharacterLogicEntity>();
    readonly List<AIPathBeacon> passedBeacons = new List<AIPathBeacon>();
    readonly bool[] placeSeen = new bool[64];
    EventHandler<GameEventArgs> onFinish, onDying, onDropOut, onCollide;
    EventHandler<EntityComponentEventArgs> onAiHitObstacle;
    int aiObstacleStops, aiBumps, aiDropOuts;
    readonly float aiSpeedBias;
    AIPathBeacon botBeacon;
    float botBeaconX;
    float botLaneX;
    static readonly float[] LookAheads = { 3f, 7f, 11f, 15f };
    int dropOuts;
    readonly int seed;
    int raceStep, playerCoins;
    int[] finishSteps = Array.Empty<int>();
    EventHandler<GameEventArgs> onCoin;

    /// <summary>Set before <see cref="Run"/>: the race's start, inputs, path and outcome go into it.</summary>
    public RaceRecording Record;
    /// <summary>Set before <see cref="Run"/>: the player's input comes from it instead of the bot, for as
    /// many steps as it holds.</summary>
    public RaceRecording Replay;
    /// <summary>Set before <see cref="Begin"/>: a follow camera rides with the player, for a window to draw
    /// the race. It only watches: the riders are the same with or without it.</summary>
    public bool ShowCamera;
    /// <summary>The goods the player rides in (−1: the default outfit of a new save).</summary>
    public int SkinGoodsId = -1, VehicleGoodsId = -1, AccessoryGoodsId = -1;
    CameraLogicEntity camera;

    /// <summary>Called after every frame of the race, with the frame number and the place check's result.</summary>
    public Action<RaceSimulation, Result> FrameChecked;

    public TrackLoader Loader => loader;
    public CharacterLogicEntity Player => player;
    public MatchInfoSystem Info => info;
    public AiSystem Ai => ai;

    /// <summary>aiSpeedBias: the difficulty bias the computer riders race with (as saved after earlier levels).</summary>
    public RaceSimulation(int seed, string dataDir, float aiSpeedBias = 0f)
    {
        this.aiSpeedBias = aiSpeedBias;
        this.seed = seed;
        host = new GameHost(new GameHostOptions
        {
            FixedDeltaTime = FrameTime,
            DataDir = dataDir,
            Seed = seed,
            Launch = () => LaunchScene.Build(typeof(IdleProcedure), new IdleProcedure()),
        });
        Boot();
    }

    public void Dispose() => host.Dispose();

    void Boot()
    {
        GameSystem.AddSystem<SceneSystem>();
        GameSystem.AddSystem<EntitySystem>();
        GameSystem.AddSystem<AssetLoadSystem>();
        var tables = GameSystem.AddSystem<TableLoadSystem>();
        bool tablesDone = false;
        tables.LoadAllTables(() => tablesDone = true);
        host.StepUntil(() => tablesDone, 600);
        var settings = GameSystem.AddSystem<SettingSystem>();
        bool settingsDone = false;
        settings.LoadSettings(() => settingsDone = true);
        ai = GameSystem.AddSystem<AiSystem>();
        bool aiDone = false;
        ai.LoadSetting(() => aiDone = true);
        GameSystem.AddSystem<CharacterCollideSystem>();
        GameSystem.AddSystem<CharacterDeathSystem>();
        info = GameSystem.AddSystem<MatchInfoSystem>();
        host.StepUntil(() => settingsDone && aiDone, 600);
        settings.AiCharacterSetting?.SetForwardMaxSpeedBias(aiSpeedBias);

        onFinish = OnReachFinish;
        onDying = (s, e) => { if (e is CharacterDyingEventArgs d && d.dyingCharacter is CharacterLogicEntity c) knockedOut.Add(c); };
        onDropOut = (s, e) =>
        {
            if (!(e is OnCharacterDropOutTrackEventArgs d)) return;
            if (d.dropOutCharacter == player) OnPlayerDropOut();
            else aiDropOuts++;
        };
        onCollide = (s, e) => { if (e is OnCharacterCollideEventArgs c && c.aCharacter.IsAi && c.bCharacter.IsAi) aiBumps++; };
        onAiHitObstacle = (s, e) => { if (e is OnHitObstacleArgs h && h.isStopMoving) aiObstacleStops++; };
        onCoin = (s, e) => { if (e is CharacterPickCoinEventArgs c && c.character == player) playerCoins++; };
        Framework.Event.Subscribe(GameEventIds.CharacterPickCoin, onCoin);
        Framework.Event.Subscribe(GameEventIds.CharacterCollide, onCollide);
        Framework.Event.Subscribe(GameEventIds.CharacterReachFinish, onFinish);
        Framework.Event.Subscribe(GameEventIds.CharacterDying, onDying);
        Framework.Event.Subscribe(GameEventIds.OnCharacterDropOutTrack, onDropOut);

        EntityUtility.ShowEntity("Track/TrackLoader", EntityGroupName.Track, e => loader = e as TrackLoader);
        host.StepUntil(() => loader != null, 600);
        bool preloaded = false;
        loader?.PreloadResources(() => preloaded = true);
        host.StepUntil(() => preloaded, 1200);
    }

    Result result;
    int maxFrames, frames;
    long allocatedAtSecond;

    /// <summary>Builds the level, seats the field and races until the player finishes or time runs out.</summary>
    public Result Run(int level, float maxSeconds)
    {
        if (!Begin(level, maxSeconds)) return result;
        while (StepRace()) { }
        return End();
    }

    /// <summary>Steps of the race run so far.</summary>
    public int RaceStep => frames;

    /// <summary>Builds the level and seats the field up to the race's first step; false when the level cannot be built.</summary>
    public bool Begin(int level, float maxSeconds)
    {
        result = new Result { level = level };
        if (loader == null || !LevelTable.valueDic.TryGetValue(level, out var row))
        {
            result.violations.Add("level " + level + " cannot be built");
            return false;
        }
        bool built = false;
        loader.LoadLevelTrackParts(level, () => built = true);
        host.StepUntil(() => built, 600);

        EntityUtility.ShowEntity("Player/Player", EntityGroupName.Character, e => player = e as CharacterLogicEntity);
        if (ShowCamera && camera == null)
            EntityUtility.ShowEntity(ProcedureGame.CameraEntityPath, typeof(CameraLogicEntity), EntityGroupName.Camera, e => camera = e as CameraLogicEntity);
        host.StepUntil(() => player != null, 600);
        var spawn = loader.StartTrackSegment.PlayerSpawnPointTrans;
        player.SetPosAndRotAndStop(spawn.position, spawn.rotation);
        if (player.InputComponent != null) player.InputComponent.enabled = false;   // the bot drives
        bool nothingToWear = !Dress();

        bool aiReady = false;
        ai.SetLocalPlayer(player);
        ai.SpawnAi(loader, row.AiCountAtStart, row.AiCountAtTrack, row.AiSpawnStartSegmentIndex, row.AiSpawnEndReverseSegmentIndex, () => aiReady = true);
        host.StepUntil(() => aiReady && (nothingToWear || dressedNow) && (!ShowCamera || camera != null), 600);
        if (camera != null) { camera.FocusEntity(player); info.SetCamera(camera); }

        info.SetTrack(loader);
        info.SetLocalPlayer(player);
        info.AddAi(ai.AiCharacterList);
        everyone.Clear();
        everyone.Add(player);
        everyone.AddRange(ai.AiCharacterList);
        // the checks run inside the measured frames: room for every rider and beacon up front
        knockedOut.EnsureCapacity(everyone.Count);
        passedBeacons.EnsureCapacity(loader.AllAIPathBeaconList.Count);
        for (int i = 0; i < ai.AiCharacterList.Count; i++)
            ai.AiCharacterList[i].SubscribeComponentEvent(EntityComponentEventId.OnHitObstacle, onAiHitObstacle);
        result.riderCount = everyone.Count;
        finishSteps = new int[everyone.Count];
        Array.Fill(finishSteps, -1);
        playerCoins = 0;
        raceStep = 0;
        Framework.Event.FireNow(this, ReferencePool.Acquire<MatchReadyEventArgs>());
        host.Step(30);
        Framework.Event.Fire(this, MatchStartEventArgs.Create());
        host.Step(1);
        player.TrackDetectorProbeMovement.OnTouch();

        maxFrames = Replay != null ? Replay.steps.Count : (int)(maxSeconds / FrameTime);
        if (Record != null)
        {
            Record.level = level; Record.seed = seed; Record.aiSpeedBias = aiSpeedBias;
            Record.skinGoodsId = SkinGoodsId; Record.vehicleGoodsId = VehicleGoodsId; Record.accessoryGoodsId = AccessoryGoodsId;
            Record.steps.Clear(); Record.path.Clear();
            Record.steps.Capacity = Math.Max(Record.steps.Capacity, maxFrames);
            Record.path.Capacity = Math.Max(Record.path.Capacity, maxFrames / RaceRecording.PoseInterval + 2);
        }
        frames = 0;
        allocatedAtSecond = 0;
        return true;
    }

    /// <summary>Runs one step of the race; false once the race is over (the player finished, the
    /// recording or the time ran out).</summary>
    public bool StepRace()
    {
        if (frames >= maxFrames || (Replay == null && player.IsCrossFinishLine)) return false;
        if (frames == 60) allocatedAtSecond = GC.GetAllocatedBytesForCurrentThread();
        var input = Replay != null ? Replay.steps[frames] : DriveBot();
        input.ApplyTo(player.TrackDetectorProbeMovement);
        Record?.steps.Add(input);
        raceStep = frames;
        host.Step(1);
        if (Record != null && frames % RaceRecording.PoseInterval == 0)
            Record.path.Add(GhostSystem.PoseOf(player));
        frames++;
        CheckFrame(result);
        FrameChecked?.Invoke(this, result);
        return true;
    }

    /// <summary>How the race went, after its last step.</summary>
    public Result End()
    {
        if (frames > 60)
        {
            result.steadyAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtSecond;
            result.steadyFrames = frames - 60;
        }
        result.duration = frames * FrameTime;
        result.playerFinished = player.IsCrossFinishLine;
        result.playerPlace = info.LocalPlayerPlace;
        result.knockedOut = knockedOut.Count;
        result.finishedAi = info.FinishCharacterList.Count - (result.playerFinished ? 1 : 0);
        result.playerDropOuts = dropOuts;
        result.aiObstacleStops = aiObstacleStops;
        result.aiBumps = aiBumps;
        result.aiDropOuts = aiDropOuts;
        result.outcome = Outcome(frames);
        if (Record != null) Record.outcome = result.outcome;
        return result;
    }

    /// <summary>Puts the player in its goods, as the game flow does before a race; false when there is
    /// nothing to wear. The dressing completes on a later frame.</summary>
    bool Dress()
    {
        var defaults = LocalPlayerDefaultSkinTable.valueList.Count > 0 ? LocalPlayerDefaultSkinTable.valueList[0] : null;
        if (SkinGoodsId < 0 && defaults != null) SkinGoodsId = defaults.CharacterSkinGoodsId;
        if (VehicleGoodsId < 0 && defaults != null) VehicleGoodsId = defaults.VehicleGoodsId;
        if (AccessoryGoodsId < 0 && defaults != null && defaults.AccessoryGoodsId > 0) AccessoryGoodsId = defaults.AccessoryGoodsId;
        int skin = GoodsTable.valueDic.TryGetValue(SkinGoodsId, out var s) ? s.CharacterSkinId : -1;
        int vehicle = GoodsTable.valueDic.TryGetValue(VehicleGoodsId, out var v) ? v.VehicleId : -1;
        int accessory = GoodsTable.valueDic.TryGetValue(AccessoryGoodsId, out var a) ? a.AccessoryId : -1;
        var customize = player.GetComponent<CharacterCustomize>();
        if (customize == null || skin <= 0 || vehicle <= 0) return false;
        dressedNow = false;
        customize.CustomizePlayer(skin, vehicle, accessory, () => dressedNow = true);
        return true;
    }

    bool dressedNow;

    RaceOutcome Outcome(int steps)
    {
        var o = new RaceOutcome
        {
            steps = steps,
            playerPlace = info.LocalPlayerPlace,
            places = new int[everyone.Count],
            finishSteps = (int[])finishSteps.Clone(),
            playerCoins = playerCoins,
            playerKnockOuts = info.LocalPlayerKillCount,
            knockedOut = knockedOut.Count,
        };
        uint h = RaceOutcome.DigestStart;
        for (int i = 0; i < everyone.Count; i++)
        {
            var c = everyone[i];
            o.places[i] = info.GetCharacterPlace(c) ?? 0;
            var p = c.CachedTransform.position;
            h = RaceOutcome.Mix(RaceOutcome.Mix(RaceOutcome.Mix(h, p.X), p.Y), p.Z);
            h = RaceOutcome.Mix(h, c.TrackDetectorProbeMovement != null ? c.TrackDetectorProbeMovement.ForwardSpeed : 0f);
        }
        o.stateDigest = h;
        return o;
    }

    void OnReachFinish(object sender, GameEventArgs e)
    {
        // what the game flow does for every rider crossing the line
        if (!(e is CharacterReachFinishEventArgs f) || !(f.character is CharacterLogicEntity c) || c.IsDying) return;
        int at = everyone.IndexOf(c);
        if (at >= 0 && finishSteps[at] < 0) finishSteps[at] = raceStep;
        var handler = c.AddComponent<FinishHandler>(null);
        int? place = info.GetCharacterPlace(c);
        if (handler != null && place.HasValue) handler.SetCharacterPlace(place.Value);
        if (c.CollideOtherCharacter != null) c.CollideOtherCharacter.enabled = false;
    }

    void OnPlayerDropOut()
    {
        // the bot always watches the advertisement: straight back onto the track
        dropOuts++;
        var rollBack = player.GetComponent<DropOutTrackMovement>();
        rollBack?.StartRollBack();
        player.TrackDetectorProbeMovement.OnTouch();
    }

    /// <summary>Holds the throttle and steers like a careful player: toward the next beacon's nearest
    /// line, else the middle, but always onto a lane with floor under it and nothing in the way ahead.</summary>
    RaceInput DriveBot()
    {
        var d = player.TrackDetector;
        var movement = player.TrackDetectorProbeMovement;
        if (d == null || movement == null || !d.CanCheckTrack || !movement.enabled) return RaceInput.Idle;
        Vector3 right = Mathf.Normalize(Vector3.Cross(d.TrackUpDirection, d.TrackDirection));
        float x = Vector3.Dot(d.DetectProbeTrans.position - d.TrackCenterPosition, right);
        float progress = info.GetCharacterMatchProgress(player);

        if (botBeacon != null && botBeacon.TrackPercentPosition <= progress) { passedBeacons.Add(botBeacon); botBeacon = null; }
        if (botBeacon == null)
        {
            var beacons = loader.AllAIPathBeaconList;
            for (int i = 0; i < beacons.Count; i++)
            {
                var b = beacons[i];
                if (b == null || b.TrackPercentPosition <= progress || passedBeacons.Contains(b)) continue;
                if (Vector3.DistanceSquared(b.transform.position, player.CachedTransform.position) > 400f) continue;
                if (botBeacon == null || b.TrackPercentPosition < botBeacon.TrackPercentPosition) botBeacon = b;
            }
            if (botBeacon != null) botBeaconX = botBeacon.TryGetOptimizedPathPosXInTrack(x);
        }
        float wanted = botBeacon != null ? botBeaconX : 0f;
        if (Time.frameCount % 3 == 0) botLaneX = PickSafeLane(d, right, x, wanted);
        float sideMax = player.CharacterSetting != null ? player.CharacterSetting.PlayerSideMaxSpeed : 12f;
        return RaceInput.Drive(true, sideMax > 0f ? Mathf.Clamp((botLaneX - x) * 4f, -12f, 12f) / sideMax : 0f);
    }

    float PickSafeLane(TrackDetector d, Vector3 right, float x, float wanted)
    {
        float best = wanted;
        float bestCost = float.MaxValue;
        float radius = (player.CommonSetting != null ? player.CommonSetting.trackWidth : TrackUtility.GetTrackWidth()) * 0.5f;
        for (int step = -12; step <= 12; step++)
        {
            float lane = step * 0.5f;
            // every missing stretch ahead weighs more than any detour; then near the wanted line, then near here
            float cost = 100f * LaneMisses(d, right, lane, radius) + MathF.Abs(lane - wanted) + 0.3f * MathF.Abs(lane - x);
            if (cost >= bestCost) continue;
            best = lane;
            bestCost = cost;
        }
        return best;
    }

    /// <summary>How many look-ahead points of the lane have no surface under them (seen from the tube's
    /// axis), with an obstacle on the way counting as all of them.</summary>
    static int LaneMisses(TrackDetector d, Vector3 right, float lane, float radius)
    {
        Vector3 forward = d.TrackDirection, up = d.TrackUpDirection;
        float depth = MathF.Sqrt(MathF.Max(0.01f, radius * radius - lane * lane));
        Vector3 toSurface = Mathf.Normalize(right * lane - up * depth);
        Vector3 start = d.TrackCenterPosition + toSurface * (radius - 1.1f);
        float reach = LookAheads[LookAheads.Length - 1];
        if (Physics.Raycast(start, forward, out _, reach, GameLayerMask.Obstacle | GameLayerMask.Block)) return LookAheads.Length;
        int misses = 0;
        for (int i = 0; i < LookAheads.Length; i++)
        {
            Vector3 axis = d.TrackCenterPosition + forward * LookAheads[i];
            if (!Physics.Raycast(axis, toSurface, out RaycastHit hit, radius + 1.5f, GameLayerMask.Track)) { misses++; continue; }
            var part = hit.collider.GetComponent<TrackSegmentPart>();
            if (part == null || !part.IsGround) misses++;
        }
        return misses;
    }

    /// <summary>Places are 1..N over finishers and racers, and nobody leaves the tube but through a hole.</summary>
    void CheckFrame(Result result)
    {
        float tubeRadius = (player.CommonSetting != null ? player.CommonSetting.trackHeight : TrackUtility.GetTrackWidth()) * 0.5f;
        int n = info.FinishCharacterList.Count + info.SortedMatchingCharacterList.Count;
        Array.Clear(placeSeen, 0, placeSeen.Length);
        for (int i = 0; i < everyone.Count; i++)
        {
            var c = everyone[i];
            int? place = info.GetCharacterPlace(c);
            if (knockedOut.Contains(c))
            {
                if (place.HasValue) result.violations.Add("frame " + Time.frameCount + ": knocked-out " + c.name + " has place " + place);
                continue;
            }
            if (!place.HasValue || place.Value < 1 || place.Value > n || place.Value >= placeSeen.Length || placeSeen[place.Value])
                result.violations.Add("frame " + Time.frameCount + ": " + c.name + " has place " + (place?.ToString() ?? "none") + " of " + n);
            else placeSeen[place.Value] = true;

            var d = c.TrackDetector;
            bool falling = c.GetComponent<DropOutTrackMovement>() != null;
            if (falling || c.IsCrossFinishLine) continue;
            if (!d.CanCheckTrack)
                result.violations.Add("frame " + Time.frameCount + ": " + c.name + " lost the track away from any hole");
            else if (Vector3.Distance(d.DetectProbeTrans.position, d.TrackCenterPosition) > tubeRadius + 0.5f)
                result.violations.Add("frame " + Time.frameCount + ": " + c.name + " is outside the tube");
        }
    }
}
