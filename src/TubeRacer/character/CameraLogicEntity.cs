/*
 * Places the camera and sets its field of view and the speed streaks in each LateUpdate, from the
 * followed rider's track pose and speed. FocusEntity picks the rider and caches its detector and
 * movement; Clear drops them, after which LateUpdate does nothing. With a target, one of three
 * views runs: shop, finish or match follow. Settings are fetched on demand by EnsureSettings, and
 * the view methods return early while a piece they need is missing. Form events, subscribed from
 * show to hide, only flip the shop flag that LateUpdate reads.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Character;

/// <summary>The follow camera. The rig is the root (behind the rider's track centre point, turned with
/// the track), a pull-away node that backs off with speed, and the camera node that leans from the
/// rider towards the centre line and up. After the finish it swings round to a fixed view of the rider;
/// while the shop is open it takes a close showroom view.</summary>
public class CameraLogicEntity : EntityLogic
{
    public Transform localZTrans;
    public Transform localXYTrans;
    public GameObject trackHighSpeedFxObject;
    public Vector3 offsetInFinish = new Vector3(2.5f, 1.8f, 4.5f);
    public Vector3 offsetWhenShopFormOpen = new Vector3(0f, 1.5f, 5f);
    public float downOffsetWhenShopFormOpen = 1f;

    internal CharacterLogicEntity targetEntity;
    internal TrackDetector targetEntityTrackDetector;
    internal TrackDetectorProbeMovement probeMovement;
    internal Transform focusTrans;
    internal CameraSetting cameraSetting;
    internal CommonSetting commonSetting;
    internal ParticleSystem trackHighSpeedParticle;
    internal bool isShopFormOpened;
    internal bool isHighSpeedFxEnabled;
    Camera cameraComponent;

    EventHandler<GameEventArgs> formOpenedHandler, formClosedHandler;

    public Camera Camera => cameraComponent;
    public Transform LocalXyTrans => localXYTrans;
    public CharacterLogicEntity TargetEntity => targetEntity;
    public bool IsShopFormOpened => isShopFormOpened;
    public bool IsHighSpeedFxEnabled => isHighSpeedFxEnabled;
    public ParticleSystem TrackHighSpeedParticle => trackHighSpeedParticle;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        if (trackHighSpeedFxObject != null)
        {
            trackHighSpeedParticle = trackHighSpeedFxObject.GetComponentInChildren<ParticleSystem>(true);
            if (trackHighSpeedParticle != null) trackHighSpeedParticle.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        }
        cameraComponent = localXYTrans != null ? localXYTrans.GetComponent<Camera>() : GetComponentInChildren<Camera>(true);
        formOpenedHandler = OnFormOpened;
        formClosedHandler = OnFormClosed;
    }

    protected override void OnShow(object userData)
    {
        base.OnShow(userData);
        // A hidden camera is unsubscribed and would miss the shop closing, so the flag starts
        // afresh with each show.
        isShopFormOpened = false;
        Framework.Event?.Subscribe(GameEventIds.OnFormOpened, formOpenedHandler);
        Framework.Event?.Subscribe(GameEventIds.OnFormClosed, formClosedHandler);
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        Framework.Event?.Unsubscribe(GameEventIds.OnFormOpened, formOpenedHandler);
        Framework.Event?.Unsubscribe(GameEventIds.OnFormClosed, formClosedHandler);
        base.OnHide(isShutdown, userData);
    }

    void OnFormOpened(object sender, GameEventArgs e)
    {
        if (e is OnFormOpenedEventArgs a && a.openedFormId == FormType.ShopForm) isShopFormOpened = true;
    }

    void OnFormClosed(object sender, GameEventArgs e)
    {
        if (e is OnFormClosedEventArgs a && a.closedFormId == FormType.ShopForm) isShopFormOpened = false;
    }

    void EnsureSettings()
    {
        if (cameraSetting != null && commonSetting != null) return;
        var settings = GameSystem.GetSystem<SettingSystem>();
        if (settings == null) return;
        // Each setting is looked up until found and then kept; a missing SettingSystem only means
        // another try at the next call.
        cameraSetting ??= settings.CameraSetting;
        commonSetting ??= settings.CommonSetting;
    }

    /// <summary>Follows this rider from now on, starting from the rig's rest pose.</summary>
    public void FocusEntity(CharacterLogicEntity logicEntity)
    {
        targetEntity = logicEntity;
        targetEntityTrackDetector = logicEntity != null ? logicEntity.TrackDetector : null;
        probeMovement = logicEntity != null ? logicEntity.TrackDetectorProbeMovement : null;
        focusTrans = targetEntityTrackDetector != null ? targetEntityTrackDetector.DetectProbeTrans : null;
        if (localXYTrans != null) localXYTrans.localPosition = Vector3.Zero;
        if (localZTrans != null) localZTrans.localPosition = Vector3.Zero;
        EnsureSettings();
        // The root jumps to its place on the track, while the two inner nodes ease out from zero
        // over the following frames.
        MatchFollow(Time.deltaTime);
    }

    public void Clear()
    {
        targetEntity = null;
        probeMovement = null;
        focusTrans = null;
        targetEntityTrackDetector = null;
        EnsureSettings();
        if (cameraComponent != null && cameraSetting != null) cameraComponent.fieldOfView = cameraSetting.CameraInitialFov;
    }

    protected override void LateUpdate()
    {
        if (!Available || targetEntity == null) return;
        EnsureSettings();
        float dt = Time.deltaTime;
        // Tested before the finish, so the shop view also holds for a rider who has crossed the
        // line.
        if (isShopFormOpened)
        {
            ShopView(dt);
            KeepTheLensClear();
            return;
        }
        if (targetEntity.IsCrossFinishLine)
        {
            FinishView(dt);
            FinishFov(dt);
        }
        else
        {
            MatchFollow(dt);
            MatchFov(dt);
        }
        SpeedStreaks();
        KeepTheLensClear();
    }

    /// <summary>Coins and riders between the lens and the followed rider fade as they come near the
    /// camera; the followed rider itself stays whole.</summary>
    void KeepTheLensClear()
    {
        if (cameraComponent == null) return;
        float toRider = Vector3.Distance(cameraComponent.transform.position, targetEntity.CachedTransform.position);
        // With the rider 7 units away the fade distance is 5.2, ending short of the rider; nearer
        // than 1.8 it is 0.
        cameraComponent.nearFadeDistance = MathF.Max(0f, toRider - NearFadeMargin);
    }

    /// <summary>The followed rider's own parts reach this far towards the camera from its position.</summary>
    internal const float NearFadeMargin = 1.8f;

    float ForwardSpeed => probeMovement != null ? probeMovement.ForwardSpeed : 0f;

    internal void MatchFollow(float dt)
    {
        var detector = targetEntityTrackDetector;
        var setting = cameraSetting;
        var rider = targetEntity != null ? targetEntity.CharacterSetting : null;
        if (detector == null || focusTrans == null || setting == null || rider == null || localZTrans == null || localXYTrans == null) return;
        Vector3 c = detector.TrackCenterPosition, d = detector.TrackDirection, u = detector.TrackUpDirection;
        Vector3 p = focusTrans.position;
        float f = ForwardSpeed;

        var root = CachedTransform;
        var rotation = Mathf.LookRotation(d, u);
        // The root is set without smoothing and hangs on the track's centre, not on the rider; the
        // softness comes from the two inner nodes.
        root.SetPositionAndRotation(c - d * setting.CameraDistance, rotation);

        // The clamp keeps a long frame from overshooting: with a damp of 2, a 0.02 s frame covers
        // 4% of the gap and one of 0.5 s or more all of it.
        localZTrans.localPosition = Vector3.Lerp(localZTrans.localPosition, new Vector3(0f, 0f, -PullBack(f, setting, rider)),
            Mathf.Clamp01(dt * setting.CameraAdditionPullAwayMoveDamp));

        // The direction from the rider to the centre with the part along the track removed, so
        // this lean does not shift the camera forwards or back.
        Vector3 towardsCentre = Mathf.Normalize(Mathf.ProjectOnPlane(Mathf.Normalize(c - p), d));
        var inverse = Quaternion.Inverse(rotation);
        Vector3 l = Mathf.Rotate(inverse, p - c);
        Vector3 o = Mathf.Rotate(inverse, towardsCentre);
        float halfWidth = commonSetting != null && commonSetting.TrackHalfWidth > 0f ? commonSetting.TrackHalfWidth : 6.8f;
        float halfHeight = commonSetting != null && commonSetting.TrackHalfHeight > 0f ? commonSetting.TrackHalfHeight : 6.8f;
        // 0 on the centre line and 1 at the track's edge, by the larger axis: with half sizes of
        // 6.8, an offset of 3.4 across and 5.1 up gives max(0.5, 0.75) = 0.75, so the lean grows
        // towards the wall.
        float k = Mathf.Max(MathF.Abs(l.X) / halfWidth, MathF.Abs(l.Y) / halfHeight);
        // the track's world up is added to the local values as it stands: on a tilted stretch the lift tilts too
        Vector3 q = l + o * (k * setting.CameraOffsetToCenterDistance) + u * setting.CameraUpOffsetDistance;
        float length = l.Length();
        // Signed by the side the rider is on and scaled by how horizontal the offset is: 3.4
        // straight to the right gives 0.5 of the setting, 3.4 right and 3.4 down about 0.35. The
        // test avoids dividing by zero on the centre line.
        float outward = length > 1e-5f ? l.X / length * MathF.Abs(l.X) / halfWidth * setting.CameraOffsetToOutsideWhenHorizontal : 0f;
        var target = new Vector3(q.X + outward, q.Y, q.Z);
        localXYTrans.localPosition = Vector3.Lerp(localXYTrans.localPosition, target, Mathf.Clamp01(dt * setting.CameraMoveDamp));

        // Uses the position just set, so the aim belongs to the new place.
        Vector3 v = root.InverseTransformDirection(p - localXYTrans.position);
        if (v.LengthSquared() > 1e-8f)
        {
            var e = Mathf.ToEuler(Mathf.LookRotation(v, Vector3.UnitY));
            // The sideways turn is dropped, so the camera keeps heading along the track; only the
            // given share of the remaining tilt is applied.
            var r = Mathf.Slerp(Quaternion.Identity, Mathf.Euler(e.X, 0f, e.Z), setting.CameraRotateToPercent);
            localXYTrans.localRotation = Mathf.Slerp(localXYTrans.localRotation, r, dt * 10f);
        }
    }

    /// <summary>Extra distance behind the rider: grows with speed above the start speed, and more above the cap.</summary>
    public static float PullBack(float forwardSpeed, CameraSetting setting, CharacterSetting rider)
    {
        float c = Mathf.Min(setting.AdditionPullAwayMaxDistanceWhenLowSpeed,
            Mathf.Max(0f, forwardSpeed - rider.PlayerForwardInitialSpeed) * setting.AdditionPullAwayDistanceMultiplierWhenLowSpeed);
        // The second term starts from 0 at the cap, so taking the larger of both keeps the
        // distance from falling when the cap is passed: 3 from the first term stays 3 until the
        // second exceeds it.
        if (forwardSpeed > rider.PlayerForwardMaxSpeed)
            c = Mathf.Max(c, Mathf.Min(setting.AdditionPullAwayMaxDistanceWhenHighSpeed,
                (forwardSpeed - rider.PlayerForwardMaxSpeed) * setting.AdditionPullAwayDistanceMultiplierWhenHighSpeed));
        return c;
    }

    public static float TargetFov(float forwardSpeed, CameraSetting setting, CharacterSetting rider)
    {
        // From an initial 60 with a factor of 0.5, a speed 20 above the start speed gives 70,
        // unless the maximum is lower.
        float target = forwardSpeed > rider.PlayerForwardInitialSpeed
            ? setting.CameraInitialFov + (forwardSpeed - rider.PlayerForwardInitialSpeed) * setting.CameraFovFactor
            : setting.CameraInitialFov;
        return Mathf.Min(target, setting.CameraMaxFov);
    }

    void MatchFov(float dt)
    {
        var rider = targetEntity.CharacterSetting;
        if (cameraComponent == null || cameraSetting == null || rider == null) return;
        cameraComponent.fieldOfView = Mathf.MoveTowards(cameraComponent.fieldOfView, TargetFov(ForwardSpeed, cameraSetting, rider),
            cameraSetting.CameraFovChangeDelta * dt);
    }

    void FinishView(float dt)
    {
        if (localXYTrans == null || focusTrans == null) return;
        Vector3 rider = targetEntity.CachedTransform.position;
        Vector3 goal = rider + Mathf.Rotate(focusTrans.rotation, offsetInFinish);
        // Written in world space, because MatchFollow no longer moves the root after the finish
        // and the view must not depend on where the root was left.
        localXYTrans.position = Vector3.Lerp(localXYTrans.position, goal, Mathf.Clamp01(dt * 20f));
        Vector3 look = rider - localXYTrans.position;
        if (look.LengthSquared() > 1e-8f)
            localXYTrans.rotation = Mathf.Slerp(localXYTrans.rotation, Mathf.LookRotation(look, Vector3.UnitY), dt * 15f);
    }

    void FinishFov(float dt)
    {
        if (cameraComponent == null || cameraSetting == null) return;
        float duration = cameraSetting.CameraResetDurationWhenLocalPlayerFinish;
        // Each frame covers this share of the gap still left, so the change is quick at first and
        // then slows; a duration of 0 or less jumps straight to the initial value.
        float t = duration > 0f ? dt / duration : 1f;
        cameraComponent.fieldOfView = Mathf.Lerp(cameraComponent.fieldOfView, cameraSetting.CameraInitialFov, t);
    }

    void ShopView(float dt)
    {
        if (localXYTrans == null) return;
        Vector3 rider = targetEntity.CachedTransform.position;
        // Added in world axes, not turned with the rider, unlike the finish offset.
        Vector3 goal = rider + offsetWhenShopFormOpen;
        var pos = Vector3.Lerp(localXYTrans.position, goal, Mathf.Clamp01(dt));
        // Lerp alone would only creep closer; the extra step of up to 15 units per second brings
        // the camera exactly onto the goal.
        localXYTrans.position = Mathf.MoveTowards(pos, goal, 15f * dt);
        // Aiming below the rider moves it up in the picture.
        Vector3 look = rider - Vector3.UnitY * downOffsetWhenShopFormOpen - localXYTrans.position;
        if (look.LengthSquared() > 1e-8f)
            localXYTrans.rotation = Mathf.Slerp(localXYTrans.rotation, Mathf.LookRotation(look, Vector3.UnitY), dt * 15f);
    }

    /// <summary>Emission of the speed streaks at a forward speed (0 below the threshold).</summary>
    public static float StreakRate(float forwardSpeed, CameraSetting setting) =>
        forwardSpeed < setting.HighSpeedTrackFxShowMinSpeed ? 0f
            : Mathf.Min(setting.HighSpeedTrackFxMinParticleCount
                + (forwardSpeed - setting.HighSpeedTrackFxShowMinSpeed) * setting.HighSpeedTrackFxParticleCountIncreaseMultiplier,
                setting.HighSpeedTrackFxMaxParticleCount);

    void SpeedStreaks()
    {
        var ps = trackHighSpeedParticle;
        if (ps == null || cameraSetting == null) return;
        float f = ForwardSpeed;
        // The same bound as in StreakRate, so the streaks are started only at speeds where that
        // method is past its zero case.
        if (f >= cameraSetting.HighSpeedTrackFxShowMinSpeed)
        {
            if (!ps.isEmitting) ps.Play(false);
            isHighSpeedFxEnabled = true;
            ps.emission.rateOverTime = StreakRate(f, cameraSetting);
        }
        else if (isHighSpeedFxEnabled)
        {
            // Only emission ends, so streaks already in the air live out their time; the flag
            // makes this run once per slowdown.
            ps.Stop(false, ParticleSystemStopBehavior.StopEmitting);
            isHighSpeedFxEnabled = false;
        }
    }
}
