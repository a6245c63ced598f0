using TubeRacer.Character;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Match;

/// <summary>Steers a computer rider sideways: random weaving between the edges, or straight at the path
/// point of the nearest beacon ahead. Forward speed stays the movement driver's.</summary>
public class AiComponent : EntityComponent<CharacterLogicEntity>
{
    public enum ControlType
    {
        MoveForward = 0,
        MoveSide = 1,
    }

    TrackDetectorProbeMovement probeMovement;
    TrackDetector trackDetector;
    ControlType currentControlType;
    float currentControlTypeCountdown;
    float currentWantSideSpeed;
    float selfPositionXAtTrack;
    float selfXPosPercent;
    AiSetting aiSetting;
    HashSet<AIPathBeacon> ignoredPathBeaconSet = new HashSet<AIPathBeacon>();
    List<AIPathBeacon> allAIPathBeaconList;
    AIPathBeacon currentNearestPathBeacon;
    float currentPathBeaconPositionXInTrack;
    EventHandler<EntityComponentEventArgs> onHitObstacle;

    public AiComponent() { onHitObstacle = OnHitObstacle; }

    protected override void OnCloned()
    {
        // a copy of the rider prefab gets its own set and a handler bound to itself
        ignoredPathBeaconSet = new HashSet<AIPathBeacon>();
        onHitObstacle = OnHitObstacle;
    }

    public ControlType CurrentControlType => currentControlType;
    public float CurrentWantSideSpeed => currentWantSideSpeed;
    public float SelfXPosPercent => selfXPosPercent;
    public AIPathBeacon CurrentNearestPathBeacon => currentNearestPathBeacon;
    public float CurrentPathBeaconPositionXInTrack => currentPathBeaconPositionXInTrack;

    public void SetAiSetting(AiSetting setting) => aiSetting = setting;

    /// <summary>The track's beacons for this match; the old aim and skips belong to the old track.</summary>
    public void SetAIPathBeacons(List<AIPathBeacon> beacons)
    {
        allAIPathBeaconList = beacons;
        currentNearestPathBeacon = null;
        ignoredPathBeaconSet.Clear();
        // every beacon may end up skipped: room for all of them now rather than growing mid-race
        if (beacons != null) ignoredPathBeaconSet.EnsureCapacity(beacons.Count);
    }

    protected internal override void OnEntityInit(object userData)
    {
        probeMovement = GetComponent<TrackDetectorProbeMovement>();
        trackDetector = GetComponent<TrackDetector>();
    }

    protected override void OnEnable()
    {
        probeMovement ??= GetComponent<TrackDetectorProbeMovement>();
        trackDetector ??= GetComponent<TrackDetector>();
        probeMovement?.OnTouch();
        StartMoveForward();
        SubscribeComponentEvent(EntityComponentEventId.OnHitObstacle, onHitObstacle);
    }

    protected override void OnDisable()
    {
        probeMovement?.StopTouch();
        UnSubscribeComponentEvent(EntityComponentEventId.OnHitObstacle, onHitObstacle);
    }

    void OnHitObstacle(object sender, EntityComponentEventArgs e)
    {
        if (e is OnHitObstacleArgs hit && hit.isStopMoving) StartMoveSide();
    }

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (trackDetector == null || aiSetting == null) return;
        UpdateSelfPosition(trackDetector.DetectProbeTrans.position, trackDetector.TrackCenterPosition,
            trackDetector.TrackDirection, trackDetector.TrackUpDirection, TrackUtilityWidth());
        if (probeMovement == null) return;
        if (allAIPathBeaconList != null)
        {
            float progress = 0f;
            var info = GameSystem.GetSystem<MatchInfoSystem>();
            if (info != null) progress = info.GetCharacterMatchProgress(LogicEntity);
            NextNearestPathBeaconUpdate(progress, CachedTransform.position);
        }
        probeMovement.sideTargetSpeed = currentNearestPathBeacon != null ? SteerToBeacon() : SteerByWeaving(elapseSeconds);
    }

    float TrackUtilityWidth()
    {
        var common = LogicEntity != null ? LogicEntity.CommonSetting : null;
        return common != null ? common.trackWidth : TrackUtility.GetTrackWidth();
    }

    /// <summary>The rider's sideways offset from the centre line, also as a fraction of half the width.</summary>
    internal void UpdateSelfPosition(Vector3 probePosition, Vector3 trackCenter, Vector3 trackDirection, Vector3 trackUp, float trackWidth)
    {
        Vector3 right = Mathf.Normalize(Vector3.Cross(trackUp, trackDirection));
        selfPositionXAtTrack = Vector3.Dot(probePosition - trackCenter, right);
        float half = trackWidth * 0.5f;
        selfXPosPercent = half > 0f ? selfPositionXAtTrack / half : 0f;
    }

    /// <summary>Heads for the beacon's path point and goes straight once within the stop width.</summary>
    internal float SteerToBeacon()
    {
        float b = currentPathBeaconPositionXInTrack - selfPositionXAtTrack;
        if (MathF.Abs(b) <= aiSetting.pathBeaconMaxStopWidth)
        {
            currentControlType = ControlType.MoveForward;
            return 0f;
        }
        return Mathf.Sign(b) * aiSetting.maxSideSpeed;
    }

    /// <summary>Random weaving: straight and sideways phases, turned back toward the middle at the edges.</summary>
    internal float SteerByWeaving(float dt)
    {
        currentControlTypeCountdown -= dt;
        float target;
        if (selfXPosPercent < aiSetting.allowedMaxLeftPercent)
        {
            target = aiSetting.maxSideSpeed;
            InvertMoveSide(1f);
        }
        else if (selfXPosPercent > aiSetting.allowedMaxRightPercent)
        {
            target = -aiSetting.maxSideSpeed;
            InvertMoveSide(-1f);
        }
        else target = currentWantSideSpeed;
        if (currentControlTypeCountdown <= 0f)
        {
            if (currentControlType == ControlType.MoveSide) StartMoveForward();
            else StartMoveSide();
        }
        return target;
    }

    internal void StartMoveForward()
    {
        currentControlType = ControlType.MoveForward;
        currentControlTypeCountdown = Random.Range(aiSetting != null ? aiSetting.moveForwardMinDuration : 0f, aiSetting != null ? aiSetting.moveForwardMaxDuration : 0f);
        currentWantSideSpeed = 0f;
    }

    internal void StartMoveSide()
    {
        if (aiSetting == null) return;
        currentControlType = ControlType.MoveSide;
        currentControlTypeCountdown = Random.Range(aiSetting.moveSideMinDuration, aiSetting.moveSideMaxDuration);
        float speed = Random.Range(aiSetting.minSideSpeed, aiSetting.maxSideSpeed);
        currentWantSideSpeed = speed * Mathf.Sign(Random.Range(-1f, 1f));
    }

    /// <summary>A fresh weave back toward the middle. Flipping the old sign alone would, for a rider
    /// already heading inward, send it back into the edge it is leaving.</summary>
    void InvertMoveSide(float towardMiddleSign)
    {
        if (currentControlType != ControlType.MoveSide) return;
        currentControlTypeCountdown = Random.Range(aiSetting.moveSideMinDuration, aiSetting.moveSideMaxDuration);
        currentWantSideSpeed = Random.Range(aiSetting.minSideSpeed, aiSetting.maxSideSpeed) * towardMiddleSign;
    }

    /// <summary>Aims at the nearest beacon ahead within reach; a beacon left or skipped is never aimed at again.</summary>
    internal void NextNearestPathBeaconUpdate(float progress, Vector3 position)
    {
        AIPathBeacon candidate = null;
        float maxSqr = aiSetting.PathBeaconCheckDistanceSqr;
        for (int i = 0; i < allAIPathBeaconList.Count; i++)
        {
            var beacon = allAIPathBeaconList[i];
            if (beacon == null || ignoredPathBeaconSet.Contains(beacon)) continue;
            float p = beacon.TrackPercentPosition;
            if (p <= progress || p >= 1f) continue;
            if (candidate != null && p >= candidate.TrackPercentPosition) continue;
            if (Vector3.DistanceSquared(beacon.transform.position, position) > maxSqr) continue;
            candidate = beacon;
        }

        if (candidate == null)
        {
            LeaveCurrentBeacon();
            return;
        }
        if (candidate == currentNearestPathBeacon) return;
        LeaveCurrentBeacon();
        // a probability of 0 never skips, even on a draw of exactly 0
        float skip = aiSetting.ignoreBeaconProbability;
        if (skip > 0f && Random.value <= skip)
        {
            ignoredPathBeaconSet.Add(candidate);
            return;
        }
        currentNearestPathBeacon = candidate;
        currentPathBeaconPositionXInTrack = candidate.TryGetOptimizedPathPosXInTrack(selfPositionXAtTrack);
    }

    void LeaveCurrentBeacon()
    {
        if (currentNearestPathBeacon != null) ignoredPathBeaconSet.Add(currentNearestPathBeacon);
        currentNearestPathBeacon = null;
    }
}
