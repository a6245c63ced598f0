using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>A rider fallen through a hole: the body drops out of view while the probe is walked back up
/// the track to a safe spot, where the rider respawns.</summary>
public class DropOutTrackMovement : EntityComponent<CharacterLogicEntity>
{
    public enum ActionStage
    {
        CharacterDropOut = 0,
        ProbeMoveBack = 1,
    }

    TrackDetector trackDetector;
    ActionStage currentActionStage;
    float dropTimer;
    float dropSpeed;
    CharacterSetting characterSetting;
    float backDistanceAccumulation;
    float respawnLocalX;
    // only the hit count is read, so every rider can share one result buffer
    static readonly Collider[] cacheCollider = new Collider[1];
    bool moving;

    public ActionStage CurrentActionStage => currentActionStage;
    public float RespawnLocalX => respawnLocalX;

    protected internal override void OnComponentAdded(object userData)
    {
        var entity = LogicEntity;
        if (entity == null) return;
        moving = true;
        dropTimer = 0f;
        backDistanceAccumulation = 0f;
        trackDetector = entity.TrackDetector;
        characterSetting = entity.CharacterSetting;
        var driver = entity.TrackDetectorProbeMovement;
        if (driver != null)
        {
            var type = driver.CurrentMovementType;
            dropSpeed = type == MovementType.SlideDown ? MathF.Abs(driver.sideSpeed) : (type == MovementType.Drop ? driver.dropSpeed : 0f);
            driver.enabled = false;
        }
        SetOthersEnabled(entity, false);
        currentActionStage = ActionStage.CharacterDropOut;
        float side = Random.Range(0, 2) == 0 ? -1f : 1f;
        respawnLocalX = Random.Range(0f, TrackUtility.GetTrackWidth() * 0.3f * side);
    }

    static void SetOthersEnabled(CharacterLogicEntity entity, bool on)
    {
        if (entity.InputComponent != null) entity.InputComponent.enabled = on;
        if (entity.AiComponent != null) entity.AiComponent.enabled = on;
        if (entity.CollideOtherCharacter != null) entity.CollideOtherCharacter.enabled = on;
        if (entity.CharacterViewMovement != null) entity.CharacterViewMovement.enabled = on;
    }

    /// <summary>The retry flow brings the local player back; computer riders start by themselves.</summary>
    public void StartRollBack() => currentActionStage = ActionStage.ProbeMoveBack;

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!moving || trackDetector == null || characterSetting == null) return;
        float dt = elapseSeconds;
        var s = characterSetting;
        var d = trackDetector;
        dropSpeed += s.DropOutTrackGravity * dt;
        CachedTransform.position += (d.TrackDirection * s.DropOutTrackForwardSpeed - d.TrackUpDirection * dropSpeed) * dt;

        if (currentActionStage == ActionStage.CharacterDropOut)
        {
            if (!LogicEntity.IsAi) return;
            dropTimer += dt;
            if (dropTimer >= s.DropOutTrackDropDuration) currentActionStage = ActionStage.ProbeMoveBack;
            return;
        }

        var probe = d.DetectProbeTrans;
        float step = s.BackSpeedAfterDropOut * dt;
        probe.position -= d.TrackDirection * step;
        backDistanceAccumulation += step;
        Vector3 frameRight = Mathf.Normalize(Vector3.Cross(d.TrackUpDirection, d.TrackDirection));
        float x = Vector3.Dot(probe.position - d.TrackCenterPosition, frameRight);
        if (MathF.Abs(x - respawnLocalX) > step)
            probe.position += d.TrackRightDirection * (step * Mathf.Sign(respawnLocalX - x));
        d.UpdateTrackInfos();
        if (d.CanCheckTrack)
            probe.position = d.ClosestSurfacePosition + d.ClosestSurfaceNormal * LogicEntity.TrackDetectorProbeMovement.probeDistanceToSurface;

        if (backDistanceAccumulation < s.BackDistanceAfterDropOut) return;
        if (IsValidRespawnSpot() && (LogicEntity.IsAi || MoveToClearLane())) RemoveSelf();
        else backDistanceAccumulation = 0.7f * s.BackDistanceAfterDropOut;
    }

    // the hole the player fell through is a few metres ahead of the spot: a revive that leaves the rider on
    // the hole's line sends a straight ride back into it, so the player comes back on a lane of floor
    internal const float ClearLaneLength = 30f;
    const float LaneStep = 1f;
    static readonly float[] laneFractions = { 0f, -0.1f, 0.1f, -0.2f, 0.2f, -0.3f, 0.3f, -0.38f, 0.38f };

    /// <summary>Moves the probe sideways to the nearest lateral offset whose floor runs on without a hole;
    /// false when there is none here.</summary>
    bool MoveToClearLane()
    {
        var d = trackDetector;
        var probe = d.DetectProbeTrans;
        Vector3 right = Mathf.Normalize(Vector3.Cross(d.TrackUpDirection, d.TrackDirection));
        float x = Vector3.Dot(probe.position - d.TrackCenterPosition, right);
        float width = TrackUtility.GetTrackWidth();
        float best = float.NaN;
        if (LaneIsClear(probe.position)) best = x;
        for (int i = 0; i < laneFractions.Length; i++)
        {
            float cx = laneFractions[i] * width;
            if (!float.IsNaN(best) && MathF.Abs(cx - x) >= MathF.Abs(best - x)) continue;
            if (LaneIsClear(probe.position + right * (cx - x))) best = cx;
        }
        if (float.IsNaN(best)) return false;
        if (best == x) return true;
        probe.position += right * (best - x);
        d.UpdateTrackInfos();
        if (!d.CanCheckTrack) return false;
        probe.position = d.ClosestSurfacePosition + d.ClosestSurfaceNormal * LogicEntity.TrackDetectorProbeMovement.probeDistanceToSurface;
        return IsValidRespawnSpot();
    }

    bool LaneIsClear(Vector3 from)
    {
        var d = trackDetector;
        Vector3 forward = d.TrackDirection, down = -d.TrackUpDirection;
        for (float along = 0f; along <= ClearLaneLength; along += LaneStep)
        {
            // a bend takes the floor away from the straight line: what lies past it is not this lane
            if (!Physics.Raycast(from + forward * along, down, out var hit, 10f, GameLayerMask.Track, QueryTriggerInteraction.Collide)) return true;
            var part = hit.collider.GetComponent<TrackSegmentPart>();
            if (part == null || !part.IsTrackBottomPart) return true;
            if (!part.IsGround) return false;
        }
        return true;
    }

    /// <summary>No holes in the segment, not on an acceleration track and nothing to run into close by.</summary>
    bool IsValidRespawnSpot()
    {
        var d = trackDetector;
        var segment = d.CurrentDetectedTrackSegment;
        if (!d.CanCheckTrack || segment == null || segment.haveBottomEmptyGround) return false;
        if (d.ClosestSurfaceIsAccelerationTrack) return false;
        int count = Physics.OverlapSphereNonAlloc(d.DetectProbeTrans.position, 2f, cacheCollider,
            GameLayerMask.Block | GameLayerMask.Obstacle, QueryTriggerInteraction.Collide);
        return count == 0;
    }

    protected internal override void OnComponentRemoved(object userData)
    {
        if (!moving) return;
        var entity = LogicEntity;
        var driver = entity.TrackDetectorProbeMovement;
        if (driver != null)
        {
            driver.enabled = true;
            driver.Stop();
        }
        SetOthersEnabled(entity, true);
    }

    protected internal override bool KeptAfterRemoval => true;

    protected internal override void OnEntityHide(bool isShutdown, object userData) => RemoveSelf();
}
