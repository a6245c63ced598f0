/*
 * Carries a rider from the finish line to its stopping point in four stages. OnComponentAdded
 * switches off input and AI, picks the target point and starts at Wait. OnEntityUpdate then
 * advances the stages, moving the track detector's probe first and easing the body towards the
 * surface point the detector reports. OnComponentRemoved hands back the controls and the claimed
 * spot. SetCharacterPlace supplies the place that the last stage reads to choose the animation.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>After the finish line: the rider lands, rolls to its spot on the finish segment, turns round
/// to face back up the track and plays the win or lose animation.</summary>
public class FinishHandler : EntityComponent<CharacterLogicEntity>
{
    /// <summary>
    /// The stages run in this order and none steps back; OnEntityUpdate makes each change when that
    /// stage's own condition holds.
    /// </summary>
    public enum FinishActionStage
    {
        Wait = 0,
        MoveToTarget = 1,
        RotateToCardinal = 2,
        PlayAnimation = 3,
    }

    TrackDetector trackDetector;
    Vector3 targetPositionOnTrack;
    TrackDetectorProbeMovement probeMovement;
    Transform modelTrans;
    FinishActionStage currentActionStage;
    Vector3 moveVelocity;
    /// <summary>
    /// Starts at 1 and returns to 1 on removal, so a rider whose place was not set plays the win
    /// animation.
    /// </summary>
    int characterPlace = 1;
    int victoryIndex;
    bool finishing;
    /// <summary>
    /// Set only when an AI rider was given a spot, so that removal releases it on the same segment
    /// that granted it.
    /// </summary>
    FinishTrackSegment heldSpotSegment;

    public FinishActionStage CurrentActionStage => currentActionStage;
    public Vector3 TargetPositionOnTrack => targetPositionOnTrack;
    public int CharacterPlace => characterPlace;

    public void SetCharacterPlace(int place)
    {
        characterPlace = place;
        // the winner's pose is drawn once, at the line: drawn every frame at the spot it flickered between
        // the two poses, and took the others' random numbers at a time set by how far the rider walked
        if (place == 1) victoryIndex = Random.Range(0, 2);
    }

    protected internal override void OnComponentAdded(object userData)
    {
        var entity = LogicEntity;
        if (entity == null) return;
        finishing = true;
        targetPositionOnTrack = Vector3.Zero;
        moveVelocity = Vector3.Zero;
        trackDetector = entity.TrackDetector;
        probeMovement = entity.TrackDetectorProbeMovement;
        if (entity.InputComponent != null) entity.InputComponent.enabled = false;
        if (entity.AiComponent != null) entity.AiComponent.enabled = false;
        probeMovement?.StopTouch();
        entity.IsCrossFinishLine = true;
        currentActionStage = FinishActionStage.Wait;
        modelTrans = entity.CharacterViewMovement != null ? entity.CharacterViewMovement.CharacterModelTrans : null;

        var segment = trackDetector != null ? trackDetector.CurrentDetectedTrackSegment : null;
        if (segment == null || segment.TrackType != TrackType.Finish || segment is not FinishTrackSegment finish)
        {
            Log.Error("角色到达终点，但是track segment类型不是" + nameof(TrackType.Finish));
            return;
        }
        if (!entity.IsAi)
        {
            if (finish.PlayerFinishPointTrans != null) targetPositionOnTrack = finish.PlayerFinishPointTrans.position;
            return;
        }
        // The random point lies in a flat disc, so its Y becomes world Z: (3, -4) shifts the wish
        // by 3 along X and -4 along Z, with the height unchanged.
        Vector2 disc = Random.insideUnitCircle * finish.AiFinishAreaRadius;
        Vector3 center = finish.AiFinishAreaCenterTrans != null ? finish.AiFinishAreaCenterTrans.position : finish.transform.position;
        Vector3 wish = center + new Vector3(disc.X, 0f, disc.Y);
        // riders landing on the same random point would stand inside each other: each takes the free spot
        // nearest its point
        var spot = finish.ClaimAiFinishSpot(wish, entity);
        // Without a free spot the rider keeps its own random point and holds nothing to release.
        if (spot != null) { heldSpotSegment = finish; wish = spot.position; }
        // Starting 3 above the point lets the downward ray meet the track even when the point lies
        // slightly below the surface. With the point at height 0, the ray covers heights 3 to -97.
        Vector3 from = wish + Vector3.UnitY * 3f;
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 100f, GameLayerMask.Track))
            targetPositionOnTrack = hit.point + Vector3.One;
        else
            Log.Error("ai无法获得终点位置");
    }

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!finishing || trackDetector == null || probeMovement == null) return;
        float dt = elapseSeconds;
        var s = LogicEntity.CharacterSetting;
        var d = trackDetector;
        var probe = d.DetectProbeTrans;
        float h = probeMovement.probeDistanceToSurface;
        var t = CachedTransform;
        switch (currentActionStage)
        {
            case FinishActionStage.Wait:
                // A rider that crosses the line in the air stays under the normal movement until
                // it lands.
                if (probeMovement.CurrentMovementType != MovementType.OnGround) break;
                // The velocity is taken over before the normal movement is switched off, so the
                // rider rolls on at the speed it had.
                moveVelocity = probeMovement.MoveVelocity;
                probeMovement.enabled = false;
                if (LogicEntity.CharacterViewMovement != null) LogicEntity.CharacterViewMovement.enabled = false;
                currentActionStage = FinishActionStage.MoveToTarget;
                break;

            case FinishActionStage.MoveToTarget:
            {
                d.UpdateTrackInfos();
                Vector3 toTarget = Mathf.Normalize(targetPositionOnTrack - probe.position);
                // The push always points at the target. On a straight run above the speed limit,
                // the brake below cancels it exactly and the speed holds; once the rider has
                // passed the target only the push is left, and it slows the rider down.
                moveVelocity += toTarget * (s.AccelerationInFinish * dt);
                float speed = moveVelocity.Length();
                Vector3 u = speed > 0f ? moveVelocity / speed : Vector3.Zero;
                if (Vector3.Dot(u, toTarget) > 0f && speed > s.MoveSpeedInFinish)
                    moveVelocity -= u * (s.AccelerationInFinish * dt);
                d.CheckHorizonBlocks(u, speed * dt, 0.7f);
                // The reflected direction has length 1, so a rider leaves a block at speed 10
                // however fast it hit.
                if (d.HorizonBlockChecked) moveVelocity = Mathf.Reflect(u, d.CheckedHorizonBlockSurfaceNormal) * 10f;
                moveVelocity = SlideAlongSurface(probe.position, moveVelocity, speed * dt + h);
                probe.position += moveVelocity * dt;
                // The detector is refreshed again after the move because the snap to the surface,
                // the facing and the body's position below all read the surface at the new point.
                d.UpdateTrackInfos();
                PutProbeOnSurface(h);
                Vector3 look = Mathf.ProjectOnPlane(toTarget, d.ClosestSurfaceNormal);
                // With the target straight along the surface normal the projection is zero and
                // gives no direction to face, so the old rotation stays.
                if (look != Vector3.Zero)
                    t.rotation = Mathf.Lerp(t.rotation, Mathf.LookRotation(look, d.ClosestSurfaceNormal), s.RotateSpeedInFinish * dt);
                // Both tests must pass: a rider that shoots past the target too fast stays in this
                // stage and is pulled back.
                if (Vector3.Distance(probe.position, targetPositionOnTrack) < 1f && speed <= s.MoveSpeedInFinish + 1f)
                    currentActionStage = FinishActionStage.RotateToCardinal;
                break;
            }

            case FinishActionStage.RotateToCardinal:
            {
                d.UpdateTrackInfos();
                float speed = moveVelocity.Length();
                float brake = s.AccelerationInFinish * dt;
                // braking never turns into moving backwards
                moveVelocity = speed > brake ? moveVelocity - moveVelocity / speed * brake : Vector3.Zero;
                probe.position += moveVelocity * dt;
                d.UpdateTrackInfos();
                PutProbeOnSurface(h);
                Vector3 back = -d.TrackDirection;
                t.rotation = Mathf.Lerp(t.rotation, Mathf.LookRotation(back, d.TrackUpDirection), dt * 10f);
                // Each frame turns only a share of the remaining angle, about a fifth at dt 0.02,
                // so the turn counts as done within 1 degree instead of waiting for an exact
                // match.
                if (Mathf.Angle(t.forward, back) < 1f) currentActionStage = FinishActionStage.PlayAnimation;
                break;
            }

            // The last stage has no exit but removal. It asks for the animation on every update
            // and no longer moves the probe, so any leftover speed is dropped.
            case FinishActionStage.PlayAnimation:
                var anim = LogicEntity.CharacterAnimation;
                if (anim != null)
                {
                    if (characterPlace == 1) anim.PlayWinAnim(victoryIndex);
                    else anim.PlayLoseAnim();
                }
                break;
        }

        // Runs in every stage, Wait included: the model's own tilt eases out while the body closes
        // on the surface point, by about 0.4 of the gap per frame at dt 0.02.
        if (modelTrans != null) modelTrans.localRotation = Mathf.Lerp(modelTrans.localRotation, Quaternion.Identity, dt * 10f);
        t.position = Mathf.Lerp(t.position, d.ClosestSurfacePosition, dt * 20f);
    }

    void PutProbeOnSurface(float h)
    {
        var d = trackDetector;
        if (d.CanCheckTrack) d.DetectProbeTrans.position = d.ClosestSurfacePosition + d.ClosestSurfaceNormal * h;
    }

    /// <summary>
    /// Bends the velocity along whatever track surface lies within the given length, up to 20
    /// times, since one surface can turn it into another. Each projection removes the part going
    /// into the surface: (0, -3, 4) on a floor facing up becomes (0, 0, 4). A velocity reduced to
    /// zero ends the loop.
    /// </summary>
    static Vector3 SlideAlongSurface(Vector3 origin, Vector3 velocity, float length)
    {
        for (int i = 0; i < 20; i++)
        {
            Vector3 dir = Mathf.Normalize(velocity);
            if (dir == Vector3.Zero) break;
            if (!Physics.Raycast(origin, dir, out var hit, length, GameLayerMask.Track)) break;
            velocity = Mathf.ProjectOnPlane(velocity, hit.normal);
        }
        return velocity;
    }

    protected internal override void OnComponentRemoved(object userData)
    {
        // The flag is set only once an entity was found, so past this line there is something to
        // restore.
        if (!finishing) return;
        if (heldSpotSegment) heldSpotSegment.ReleaseAiFinishSpot(LogicEntity);
        heldSpotSegment = null;
        var entity = LogicEntity;
        if (entity.InputComponent != null) entity.InputComponent.enabled = true;
        if (entity.AiComponent != null) entity.AiComponent.enabled = true;
        entity.IsCrossFinishLine = false;
        if (probeMovement != null) probeMovement.enabled = true;
        if (entity.CharacterViewMovement != null) entity.CharacterViewMovement.enabled = true;
        characterPlace = 1;
    }

    protected internal override bool KeptAfterRemoval => true;

    /// <summary>
    /// Hiding removes the handler, so the rider's controls come back before it is shown again.
    /// </summary>
    protected internal override void OnEntityHide(bool isShutdown, object userData) => RemoveSelf();
}
