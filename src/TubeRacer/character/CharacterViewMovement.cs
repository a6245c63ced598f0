/*
 * Turns the probe's state into the pose of the rider's visible body. Each update picks a position,
 * a forward and an up direction from the track detector, poses the pivot and the model according
 * to the movement type, then moves the root there and eases its rotation. The somersault angle is
 * the only pose value carried between updates in a field, so it is cleared when a drop ends and
 * when the rider is hidden.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Character;

/// <summary>Places the rider's visible body on the track after every probe move. The pivot somersaults
/// in a drop; the model under it leans into the steering, turns with the side speed and spins when
/// sliding down with the throttle held.</summary>
public class CharacterViewMovement : EntityComponent<CharacterLogicEntity>
{
    public Transform characterCenterTrans;
    public float followLerpDelta = 20f;
    public float followRotateLerpDelta = 10f;
    public Transform characterModelTrans;

    /// <summary>
    /// Degrees turned so far in the current somersault; it runs negative and is not wrapped at 360.
    /// </summary>
    internal float rotateAngleInDrop;
    /// <summary>
    /// One delegate kept for the component's life, so that unsubscribing passes the same handler
    /// that was subscribed.
    /// </summary>
    EventHandler<EntityComponentEventArgs> movementChangedHandler;

    public Transform CharacterCenterTrans => characterCenterTrans;
    public float FollowLerpDelta => followLerpDelta;
    public float FollowRotateLerpDelta => followRotateLerpDelta;
    public Transform CharacterModelTrans => characterModelTrans;
    public float RotateAngleInDrop => rotateAngleInDrop;

    protected internal override void OnEntityInit(object userData) => movementChangedHandler = OnMovementTypeChanged;

    protected internal override void OnEntityShow(object userData) =>
        SubscribeComponentEvent(EntityComponentEventId.OnMovementTypeChanged, movementChangedHandler);

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        UnSubscribeComponentEvent(EntityComponentEventId.OnMovementTypeChanged, movementChangedHandler);
        // A rider shown again must not start in the pose it was hidden with.
        rotateAngleInDrop = 0f;
        if (characterModelTrans != null) characterModelTrans.localRotation = Quaternion.Identity;
        if (characterCenterTrans != null) characterCenterTrans.localRotation = Quaternion.Identity;
    }

    void OnMovementTypeChanged(object sender, EntityComponentEventArgs e)
    {
        // Leaving a drop ends the somersault, so the next one starts from 0 instead of the old
        // angle.
        if (e is OnMovementTypeChangedArgs a && a.previousMovementType == MovementType.Drop) rotateAngleInDrop = 0f;
    }

    /// <summary>(x − 1)³ + 1: quick at first, easing into the end.</summary>
    public static float Ease(float x)
    {
        // Meant for 0 to 1: 0 gives 0, 0.5 gives 0.875 and 1 gives 1. Callers pass the absolute
        // value and put the sign back afterwards.
        float t = x - 1f;
        return t * t * t + 1f;
    }

    static Quaternion Yaw(float degrees) => Mathf.AngleAxis(degrees, Vector3.UnitY);

    public void UpdateAfterProbeMove()
    {
        var entity = LogicEntity;
        if (!enabled || entity == null) return;
        var detector = entity.TrackDetector;
        var driver = entity.TrackDetectorProbeMovement;
        var s = entity.CharacterSetting;
        if (detector == null || driver == null || detector.DetectProbeTrans == null || s == null) return;
        float dt = Time.deltaTime;
        float sideMax = s.PlayerSideMaxSpeed > 0f ? s.PlayerSideMaxSpeed : 1f;
        // The probe's own position and a world up are the fallback, kept in a drop and when the
        // track cannot be checked.
        Vector3 body = detector.DetectProbeTrans.position;
        Vector3 forward = detector.TrackDirection;
        Vector3 up = Vector3.UnitY;
        var model = characterModelTrans;
        var pivot = characterCenterTrans;
        // The share of the remaining turn made this frame: 0.2 at 0.02 s, and a full snap from 0.1
        // s upwards.
        float k10 = Mathf.Clamp01(dt * 10f);

        if (detector.CanCheckTrack)
        {
            bool throttle = driver.TryingAcceleration;
            switch (driver.CurrentMovementType)
            {
                case MovementType.Drop:
                    if (throttle)
                    {
                        float t = Mathf.Clamp(driver.SideSpeed / sideMax, -1f, 1f);
                        // At half the side speed cap and a 60 degree limit this gives 0.875 * 60 =
                        // 52.5 degrees.
                        float yaw = Ease(MathF.Abs(t)) * MathF.Sign(t) * s.SideRotateMaxAngle;
                        rotateAngleInDrop -= dt * s.RotateAngleWhenSlideDown;
                        var yawRotation = Yaw(yaw);
                        // about the yawed right axis, after the yaw: a forward somersault
                        var flip = Mathf.AngleAxis(rotateAngleInDrop, Mathf.Rotate(yawRotation, Vector3.UnitX)) * yawRotation;
                        if (pivot != null) pivot.localRotation = Mathf.Lerp(pivot.localRotation, flip, k10);
                        // The pivot already contains the yaw here; a yaw left on the model would
                        // be added to it.
                        if (model != null) model.localRotation = Quaternion.Identity;
                    }
                    else
                    {
                        // Releasing the throttle drops the angle, so pressing it again in the same
                        // drop begins a new somersault.
                        rotateAngleInDrop = 0f;
                        // The mean of actual and wanted speed lets the body start turning before
                        // the rider does: 10 and 20 with a cap of 20 and a 60 degree limit give 45
                        // degrees.
                        float yaw = s.SideRotateMaxAngle * ((driver.SideSpeed + driver.SideTargetSpeed) * 0.5f) / sideMax;
                        if (model != null) model.localRotation = Mathf.Lerp(model.localRotation, Yaw(yaw), k10);
                        if (pivot != null) pivot.localRotation = Mathf.Lerp(pivot.localRotation, Quaternion.Identity, k10);
                    }
                    break;
                case MovementType.SlideDown:
                {
                    body = detector.ClosestSurfacePosition;
                    up = detector.ClosestSurfaceNormal;
                    if (pivot != null) pivot.localRotation = Quaternion.Identity;
                    // Positive when the surface normal points towards the track's right; the sign
                    // alone sets the direction of the spin or turn, and 0 counts as left.
                    float side = Vector3.Dot(detector.ClosestSurfaceNormal, detector.TrackRightDirection);
                    var anim = entity.CharacterAnimation;
                    if (throttle)
                    {
                        anim?.EnableInAirAnim(true);
                        float spin = dt * s.RotateAngleWhenSlideDown * (side > 0f ? 1f : -1f);
                        // The spin builds up in the model's own rotation, so it needs no angle
                        // field like the somersault.
                        if (model != null) model.localRotation = model.localRotation * Yaw(spin);
                    }
                    else
                    {
                        anim?.EnableInAirAnim(false);
                        float yaw = side > 0f ? s.SideRotateMaxAngle : -s.SideRotateMaxAngle;
                        if (model != null) model.localRotation = Mathf.Lerp(model.localRotation, Yaw(yaw), Mathf.Clamp01(2f * dt));
                    }
                    break;
                }
                default:
                {
                    if (detector.BeneathBlockChecked)
                    {
                        body = detector.CheckedBeneathBlockSurfacePoint;
                        up = detector.CheckedBeneathBlockSurfaceNormal;
                        // Rebuilt from the block's normal so that the body points along the
                        // block's surface, which may slope differently from the track direction.
                        forward = Mathf.Normalize(Vector3.Cross(detector.TrackRightDirection, up));
                    }
                    else
                    {
                        body = detector.ClosestSurfacePosition;
                        up = detector.ClosestSurfaceNormal;
                    }
                    if (pivot != null) pivot.localRotation = Quaternion.Identity;
                    // The lean follows the speed still to be gained, so it fades once the rider
                    // reaches the wanted side speed. From 0 towards the full cap it is 1, a roll
                    // of -10 degrees with a 10 degree limit.
                    float lean = Mathf.Clamp((driver.SideTargetSpeed - driver.SideSpeed) / sideMax, -1f, 1f);
                    float g = Mathf.Clamp(driver.SideTargetSpeed / sideMax, -1f, 1f);
                    var turn = Yaw(Ease(MathF.Abs(g)) * MathF.Sign(g) * s.SideRotateMaxAngle);
                    var roll = Mathf.AngleAxis(-lean * s.SideInclineMaxAngle, Vector3.UnitZ);
                    // the turn applied after the roll
                    if (model != null) model.localRotation = Mathf.Lerp(model.localRotation, turn * roll, k10);
                    break;
                }
            }
        }

        var tr = CachedTransform;
        tr.position = body;
        // A zero-length direction gives no usable look rotation, so the old rotation stays for
        // that frame. The position is set at once, and only the rotation is eased.
        if (forward.LengthSquared() > 1e-8f && up.LengthSquared() > 1e-8f)
            tr.rotation = Mathf.Slerp(tr.rotation, Mathf.LookRotation(forward, up), dt * followRotateLerpDelta);
    }
}
