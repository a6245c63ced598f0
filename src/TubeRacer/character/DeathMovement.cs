/*
 * Runs a computer rider's knock-out from the hit to its death event. OnComponentAdded gathers
 * references and sets the death timer, then CollideMovementStart takes control from the AI and the
 * view movement. OnEntityUpdate first copies the causer's speeds while the sticking time lasts,
 * then calls StartPush once and counts down to death, moving the body after the track probe
 * throughout. The moving flag guards the whole run: it is set only for an accepted rider, and
 * OnComponentRemoved undoes changes only while it is set.
 */
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>A computer rider knocked out by another rider: it rides along with the one that hit it for a
/// moment, is then pushed away, tumbles and dies.</summary>
public class DeathMovement : EntityComponent<CharacterLogicEntity>
{
    int originLayer;
    Transform characterModelTrans;
    TrackDetectorProbeMovement probeMovement;
    TrackDetector trackDetector;
    CharacterViewMovement characterViewMovement;
    CharacterLogicEntity stickingCharacter;
    float stickingCountDown;
    float deathCountDown = -1f;
    Vector3 collideVelocity;
    bool moving;

    public float DeathCountDown => deathCountDown;
    public float StickingCountDown => stickingCountDown;

    // every knock-out adds one: the rider keeps the removed one for the next
    protected internal override bool KeptAfterRemoval => true;

    protected internal override void OnComponentAdded(object userData)
    {
        // The instance is reused, so state from the last knock-out is wiped first. With moving
        // still false, the refusal below makes OnComponentRemoved return early and leave alone a
        // layer that was never recorded.
        moving = false;
        stickingCharacter = null;
        stickingCountDown = 0f;
        collideVelocity = Vector3.Zero;
        var entity = LogicEntity;
        if (entity == null || !entity.IsAi)
        {
            Log.Error(nameof(DeathMovement) + " 放到了非AI entity上，不符合设计预期");
            RemoveSelf();
            return;
        }
        moving = true;
        originLayer = gameObject.layer;
        probeMovement = entity.TrackDetectorProbeMovement;
        trackDetector = entity.TrackDetector;
        characterViewMovement = entity.CharacterViewMovement;
        characterModelTrans = characterViewMovement != null ? characterViewMovement.CharacterModelTrans : null;
        // This timer waits while stickingCountDown is above zero, so the rider's time to live is
        // the sticking time plus DyingDuration.
        deathCountDown = entity.CharacterSetting.DyingDuration;
        entity.FxHandler?.PlayStormFx(true);
    }

    public void CollideMovementStart(Vector3 collideVelocity, CharacterLogicEntity casuerCharacter)
    {
        if (!moving) return;
        var entity = LogicEntity;
        gameObject.layer = GameLayer.DyingCharacter;
        // Stored rather than applied, because StartPush needs it only when the sticking time has
        // run out.
        this.collideVelocity = collideVelocity;
        stickingCharacter = casuerCharacter;
        stickingCountDown = entity.CharacterSetting.CollideStickingTime;
        if (entity.AiComponent != null) entity.AiComponent.enabled = false;
        // OnEntityUpdate writes the body's position and the model's rotation itself from now on;
        // the disabled component is still read for its follow rates.
        if (characterViewMovement != null) characterViewMovement.enabled = false;
        if (characterModelTrans != null) characterModelTrans.rotation = Quaternion.Identity;
        probeMovement?.OnTouch();
        // with no sticking time the push starts at once rather than never
        if (stickingCountDown <= 0f && probeMovement != null && trackDetector != null) StartPush(entity.CharacterSetting);
        var e = Platform.Framework.ReferencePool.Acquire<CharacterDyingEventArgs>();
        e.dyingCharacter = entity;
        e.casuerCharacter = casuerCharacter;
        Framework.Event?.FireNow(this, e);
    }

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!moving || probeMovement == null || trackDetector == null) return;
        float dt = elapseSeconds;
        var setting = LogicEntity.CharacterSetting;
        // With 0.05 s of sticking and 0.02 s updates, the first two updates copy speeds, the third
        // goes below zero and pushes, and the fourth starts the death countdown.
        if (stickingCountDown > 0f)
        {
            stickingCountDown -= dt;
            if (stickingCountDown > 0f)
            {
                var causer = stickingCharacter != null ? stickingCharacter.TrackDetectorProbeMovement : null;
                if (causer != null)
                {
                    probeMovement.forwardSpeed = causer.forwardSpeed;
                    probeMovement.sideSpeed = causer.sideSpeed;
                    // The target is set along with the speed so the side movement has no older
                    // target left to steer towards.
                    probeMovement.sideTargetSpeed = causer.sideSpeed;
                }
            }
            else StartPush(setting);
        }
        else if (deathCountDown > 0f)
        {
            deathCountDown -= dt;
            if (deathCountDown <= 0f)
            {
                // Fetched before RemoveSelf so the death event can still name the rider; the
                // return then skips moving a body whose knock-out is over.
                var entity = LogicEntity;
                RemoveSelf();
                var e = Platform.Framework.ReferencePool.Acquire<CharacterDeathEventArgs>();
                e.deathCharacterLogicEntity = entity;
                Framework.Event?.FireNow(this, e);
                return;
            }
        }

        var t = CachedTransform;
        var probe = trackDetector.DetectProbeTrans;
        float follow = characterViewMovement != null ? characterViewMovement.FollowLerpDelta : 20f;
        float followRotate = characterViewMovement != null ? characterViewMovement.FollowRotateLerpDelta : 10f;
        // Closes a share of the gap per update: at the fallback rate of 20 and 0.016 s, that is
        // 0.32 of the remaining distance.
        t.position = Mathf.Lerp(t.position, probe.position, dt * follow);
        // A block under the rider wins over the closest surface, so the body tilts to what it is
        // riding on.
        Vector3 up = trackDetector.BeneathBlockChecked ? trackDetector.CheckedBeneathBlockSurfaceNormal : trackDetector.ClosestSurfaceNormal;
        t.rotation = Mathf.Slerp(t.rotation, Mathf.LookRotation(trackDetector.TrackDirection, up), dt * followRotate);
        if (characterModelTrans != null)
            characterModelTrans.localRotation = characterModelTrans.localRotation * Mathf.AngleAxis(setting.RotateSpeedByCollide * dt, Vector3.UnitY);
    }

    /// <summary>
    /// Turns the stored hit velocity into the probe's forward and side speeds. With the track along
    /// Z, right along X, a multiplier of 1 and a minimum of 8, a hit of (3, 0, 4) has length 5, is
    /// stretched to (4.8, 0, 6.4) and gives forward 6.4 and side 4.8.
    /// </summary>
    void StartPush(CharacterSetting setting)
    {
        var d = trackDetector;
        Vector3 D = d.TrackDirection, R = d.TrackRightDirection;
        var type = probeMovement.CurrentMovementType;
        // On a surface, sideways follows that surface: a normal of (0, 1, 0) and a track along (0,
        // 0, 1) give (1, 0, 0). In other movement types the track's own right is used.
        Vector3 side = type == MovementType.OnGround || type == MovementType.SlideDown ? Vector3.Cross(d.ClosestSurfaceNormal, D) : R;
        Vector3 v = collideVelocity * setting.CollideSpeedMultiplier;
        if (v.Length() < setting.CollideMinMoveSpeed)
        {
            Vector3 dir = Mathf.Normalize(v);
            // a push with no direction still sends the rider off down the track
            v = (dir == Vector3.Zero ? D : dir) * setting.CollideMinMoveSpeed;
        }
        // Removing the right component leaves the rest of the push, and its length is never
        // negative; only the side speed below gets a sign.
        probeMovement.forwardSpeed = Mathf.ProjectOnPlane(v, R).Length();
        float s = Mathf.ProjectOnPlane(v, D).Length() * Mathf.Sign(Vector3.Dot(v, side));
        probeMovement.sideSpeed = s;
        probeMovement.sideTargetSpeed = s;
        probeMovement.forwardCurrentAcceleration = 0f;
    }

    protected internal override void OnComponentRemoved(object userData)
    {
        if (!moving) return;
        moving = false;
        stickingCharacter = null;
        gameObject.layer = originLayer;
        if (characterViewMovement != null) characterViewMovement.enabled = true;
        LogicEntity.FxHandler?.PlayStormFx(false);
    }

    /// <summary>
    /// Hiding in mid knock-out also goes through removal, which lets OnComponentRemoved restore the
    /// layer and the view movement.
    /// </summary>
    protected internal override void OnEntityHide(bool isShutdown, object userData) => RemoveSelf();
}
