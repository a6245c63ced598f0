using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>The rider's movement driver: owns the three speeds in the track frame (forward, side, drop),
/// integrates the forward speed from throttle, slope, speed areas and haste, and runs the movement states
/// that move the track probe. Player and computer riders share it; only the tuning asset differs.</summary>
public class TrackDetectorProbeMovement : EntityComponent<CharacterLogicEntity>
{
    public float probeDistanceToSurface = 0.5f;

    internal Transform probeTrans;
    internal TrackDetector trackDetector;
    internal float forwardSpeed;
    internal float forwardCurrentAcceleration;
    internal float sideSpeed;
    internal float sideTargetSpeed;
    internal float sideCurrentAcceleration;
    internal float dropSpeed;
    internal SpeedAdjuster currentSpeedAdjuster;
    internal MovementStateBase currentMoveState;
    internal bool tryingAcceleration;
    internal Vector3 moveVelocity;
    internal Vector3 moveVelocityDelta;
    internal float slideDownHasteCountDown;
    internal float dropDownHasteCountDown;
    internal float accelerationPartHasteCountDown;
    internal TrackSegmentPart lastCheckedAccelerationTrackSegmentPart;
    CharacterAnimation characterAnimation;
    FxHandler fxHandler;
    OnGroundState onGroundState;
    SlideDownState slideDownState;
    DropState dropState;

    EventHandler<GameEventArgs> matchReadyHandler;
    EventHandler<EntityComponentEventArgs> hitObstacleHandler;

    public float ForwardSpeed => forwardSpeed;
    public float ForwardCurrentAcceleration => forwardCurrentAcceleration;
    public float SideSpeed => sideSpeed;
    public float SideTargetSpeed => sideTargetSpeed;
    public float DropSpeed => dropSpeed;
    public SpeedAdjuster CurrentSpeedAdjuster => currentSpeedAdjuster;
    public CharacterAnimation CharacterAnimation => characterAnimation;
    public FxHandler FxHandler => fxHandler;
    public bool TryingAcceleration => tryingAcceleration;
    public Vector3 MoveVelocity => moveVelocity;
    public Vector3 MoveVelocityDelta => moveVelocityDelta;
    public TrackDetector TrackDetector => trackDetector;
    public MovementStateBase CurrentMoveState => currentMoveState;
    public MovementType CurrentMovementType => currentMoveState != null ? currentMoveState.MovementType : MovementType.OnGround;
    public float HasteCountDown => slideDownHasteCountDown + dropDownHasteCountDown + accelerationPartHasteCountDown;
    public bool IsHaste => HasteCountDown > 0f || (trackDetector != null && trackDetector.IsDownSlope);

    internal CharacterSetting Setting => LogicEntity != null ? LogicEntity.CharacterSetting : null;

    protected internal override void OnEntityInit(object userData)
    {
        trackDetector = GetComponent<TrackDetector>();
        characterAnimation = GetComponent<CharacterAnimation>();
        fxHandler = GetComponent<FxHandler>();
        onGroundState = new OnGroundState(this);
        slideDownState = new SlideDownState(this);
        dropState = new DropState(this);
        matchReadyHandler = OnMatchReady;
        hitObstacleHandler = OnHitObstacle;
    }

    protected internal override void OnEntityShow(object userData)
    {
        ZeroMotion();
        lostTrackTime = 0f;
        settleStepsLeft = -1;
        currentMoveState = FreshState(MovementType.OnGround);
        Framework.Event?.Subscribe(GameEventIds.MatchReady, matchReadyHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnHitObstacle, hitObstacleHandler);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        lastCheckedAccelerationTrackSegmentPart = null;
        currentMoveState?.OnExit();
        currentMoveState = null;
        ZeroMotion();
        settleStepsLeft = -1;
        Framework.Event?.Unsubscribe(GameEventIds.MatchReady, matchReadyHandler);
        UnSubscribeComponentEvent(EntityComponentEventId.OnHitObstacle, hitObstacleHandler);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // re-enabling starts from standstill with the throttle released
        tryingAcceleration = false;
        slideDownHasteCountDown = dropDownHasteCountDown = accelerationPartHasteCountDown = 0f;
        forwardSpeed = forwardCurrentAcceleration = sideSpeed = sideTargetSpeed = 0f;
    }

    void ZeroMotion()
    {
        slideDownHasteCountDown = dropDownHasteCountDown = accelerationPartHasteCountDown = 0f;
        sideCurrentAcceleration = 0f;
        forwardSpeed = forwardCurrentAcceleration = sideSpeed = sideTargetSpeed = 0f;
    }

    void OnMatchReady(object sender, GameEventArgs e) => ZeroMotion();

    void OnHitObstacle(object sender, EntityComponentEventArgs e)
    {
        if (e is OnHitObstacleArgs hit && hit.hitObstacle != null && hit.hitObstacle.CancelHastingState)
            slideDownHasteCountDown = dropDownHasteCountDown = accelerationPartHasteCountDown = 0f;
    }

    public void OnTouch()
    {
        if (!enabled) touchedWhileOff?.Invoke(this, true);
        tryingAcceleration = true;
        var s = Setting;
        if (s != null) sideCurrentAcceleration = s.PlayerSideAcceleration;
        currentMoveState?.OnTouch();
        fxHandler?.EnableSpeedFireFx(true);
    }

    public void StopTouch()
    {
        if (!enabled) touchedWhileOff?.Invoke(this, false);
        tryingAcceleration = false;
        sideTargetSpeed = 0f;
        var s = Setting;
        if (s != null) sideCurrentAcceleration = s.PlayerSideDeceleration;
        currentMoveState?.StopTouch();
        fxHandler?.EnableSpeedFireFx(false);
    }

    public void TouchMove(float touchDelta) => currentMoveState?.OnTouchMove(touchDelta);

    public void ClearSideTargetSpeed() => sideTargetSpeed = 0f;

    /// <summary>Called first in each of the driver's updates with the pilot's throttle and side target as
    /// they stand: a race recording reads (or, replaying, sets) them here, where the driver takes them.</summary>
    public Action<TrackDetectorProbeMovement> pilot;

    /// <summary>Told of a throttle pressed (true) or let go while the driver is off (a fallen rider still
    /// takes the finger): that reaches the driver between the pilot's steps.</summary>
    public Action<TrackDetectorProbeMovement, bool> touchedWhileOff;

    /// <summary>Sets the throttle (pressed or released as a touch would) and the side target exactly.</summary>
    public void SetPilot(bool throttle, float sideTarget)
    {
        if (throttle && !tryingAcceleration) OnTouch();
        else if (!throttle && tryingAcceleration) StopTouch();
        sideTargetSpeed = sideTarget;
    }

    /// <summary>How the side speed eases toward its target: a press and a lift set it, a stop clears it,
    /// so it is not always what the throttle says (a finger pressed again after a stop).</summary>
    public enum SideEase { Standing, Accelerating, Decelerating }

    public SideEase SideEasing
    {
        get
        {
            var s = Setting;
            if (s == null || sideCurrentAcceleration == 0f) return SideEase.Standing;
            return sideCurrentAcceleration == s.PlayerSideAcceleration ? SideEase.Accelerating : SideEase.Decelerating;
        }
        set
        {
            var s = Setting;
            if (s != null) sideCurrentAcceleration = value == SideEase.Accelerating ? s.PlayerSideAcceleration : value == SideEase.Decelerating ? s.PlayerSideDeceleration : 0f;
        }
    }

    /// <summary>Thrown back by a wall or an obstacle: at least 7 backwards, keeping 30 % of the side speed.</summary>
    public void BounceBack()
    {
        forwardSpeed = Mathf.Min(-7f, -0.3f * forwardSpeed);
        sideSpeed = 0.3f * sideSpeed;
    }

    public void ForwardSpeedDecrease(float value) => forwardSpeed = Mathf.Max(0f, forwardSpeed - value);

    /// <summary>Time without any track in reach of the probe after which the rider has fallen off.</summary>
    public const float LostTrackDropOutSeconds = 1f;
    float lostTrackTime;

    public void Stop()
    {
        slideDownHasteCountDown = dropDownHasteCountDown = accelerationPartHasteCountDown = 0f;
        sideCurrentAcceleration = 0f;
        forwardSpeed = forwardCurrentAcceleration = sideSpeed = sideTargetSpeed = 0f;
    }

    public void TryForceStop()
    {
        if (CurrentMovementType == MovementType.OnGround) Stop();
    }

    // steps still run before the hold (0: held, -1: not held)
    int settleStepsLeft = -1;

    /// <summary>Lets the rider settle where it was put for the given steps, then holds it exactly as it
    /// stands until <see cref="ReleaseHold"/>. On a bend a standing rider never comes fully to rest (it
    /// turns toward the floor for seconds and rocks by a bit), so without the hold its pose at the start
    /// would depend on how long the player looked at the menu.</summary>
    public void HoldAfterSettling(int steps) => settleStepsLeft = Math.Max(0, steps);

    public void ReleaseHold() => settleStepsLeft = -1;

    /// <summary>Settled and held still by <see cref="HoldAfterSettling"/>.</summary>
    public bool IsHeld => settleStepsLeft == 0;

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (settleStepsLeft == 0) return;
        if (settleStepsLeft > 0) settleStepsLeft--;
        if (trackDetector == null || trackDetector.DetectProbeTrans == null || Setting == null) return;
        pilot?.Invoke(this);
        probeTrans = trackDetector.DetectProbeTrans;
        float dt = Time.deltaTime;

        trackDetector.UpdateTrackInfos();
        if (!trackDetector.CanCheckTrack)
        {
            // flung through a gap in the ring with no track in reach: the rider would hang in the air for ever,
            // so it counts as a fall and is rolled back like one
            lostTrackTime += dt;
            if (lostTrackTime >= LostTrackDropOutSeconds) { lostTrackTime = 0f; DropOutOfTrack(); }
            return;
        }
        lostTrackTime = 0f;

        if (currentMoveState.CheckEmptyBottomTrack())
        {
            DropOutOfTrack();
            return;
        }

        OnAccelerationTrackChecked(trackDetector.ClosestSurfaceIsAccelerationTrack ? trackDetector.CurrentDetectedTrackSegmentPart : null);
        UpdateHasteCountDown(dt);
        UpdateForwardSpeed(dt);

        var next = currentMoveState.OnUpdate(elapseSeconds);
        if (next != null) ChangeState(next);

        trackDetector.CheckSpeedAdjustor(probeTrans.position - trackDetector.TrackUpDirection * probeDistanceToSurface, 0.1f);
        OnSpeedAdjusterChecked(trackDetector.CheckedSpeedAdjuster);

        UpdateMoveVelocity(elapseSeconds);
        if (LogicEntity != null && !LogicEntity.IsAi) trackDetector.UpdateTrackInfos();
        var view = LogicEntity != null ? LogicEntity.CharacterViewMovement : null;
        if (view != null && view.enabled) view.UpdateAfterProbeMove();
    }

    void DropOutOfTrack()
    {
        AddComponent<DropOutTrackMovement>(null);
        if (CurrentMovementType != MovementType.OnGround)
        {
            OnMoveStateChanged(CurrentMovementType, MovementType.OnGround);
            currentMoveState.OnExit();
            currentMoveState = FreshState(MovementType.OnGround);
            currentMoveState.OnEnter();
        }
        Framework.Event?.FireNow(this, OnCharacterDropOutTrackEventArgs.Create(LogicEntity));
    }

    /// <summary>The state of that type, back to its empty values. States hold only a few fields, so each
    /// driver keeps one of each instead of making a new one at every change.</summary>
    internal MovementStateBase FreshState(MovementType type)
    {
        MovementStateBase s = type switch
        {
            MovementType.SlideDown => slideDownState ??= new SlideDownState(this),
            MovementType.Drop => dropState ??= new DropState(this),
            _ => onGroundState ??= new OnGroundState(this),
        };
        s.Reset();
        return s;
    }

    internal void ChangeState(MovementStateBase next)
    {
        OnMoveStateChanged(currentMoveState.MovementType, next.MovementType);
        currentMoveState.OnExit();
        currentMoveState = next;
        next.OnEnter();
    }

    internal void UpdateMoveVelocity(float elapsed)
    {
        moveVelocity = trackDetector.TrackDirection * forwardSpeed + trackDetector.TrackRightDirection * sideSpeed
            - trackDetector.TrackUpDirection * dropSpeed;
        moveVelocityDelta = moveVelocity * elapsed;
    }

    internal void UpdateHasteCountDown(float dt)
    {
        slideDownHasteCountDown = Mathf.Max(0f, slideDownHasteCountDown - dt);
        dropDownHasteCountDown = Mathf.Max(0f, dropDownHasteCountDown - dt);
        accelerationPartHasteCountDown = Mathf.Max(0f, accelerationPartHasteCountDown - dt);
    }

    internal void UpdateForwardSpeed(float dt)
    {
        var s = Setting;
        float cap = s.PlayerForwardMaxSpeed;
        bool haste = IsHaste;
        float a = tryingAcceleration ? s.PlayerForwardAcceleration : -s.PlayerForwardAcceleration;
        if (forwardSpeed > cap && !haste) a = -s.PlayerForwardAcceleration;
        if (a < 0f && forwardSpeed > cap) a = Mathf.Min(a, -s.PlayerForwardDecelerationWhenExceedMaxSpeed);
        if (trackDetector != null && trackDetector.IsDownSlope) a = a < 0f ? 0f : s.PlayerForwardSlopeDownAcceleration;

        float v;
        if (currentSpeedAdjuster != null && currentSpeedAdjuster.AdjustType == SpeedAdjustType.Deceleration)
        {
            a = -s.DecelerationAreaDeceleration;
            v = forwardSpeed - dt * s.DecelerationAreaDeceleration;
            if (tryingAcceleration) v = Mathf.Max(s.DecelerationAreaMaxForwardSpeed, v);
        }
        else v = forwardSpeed + dt * a;

        float limit = haste ? s.MaxSpeedMaxValue : cap;
        bool dying = LogicEntity != null && LogicEntity.IsDying;
        if (a >= 0f && !dying) v = Mathf.Min(v, limit);
        if (a >= 0f)
        {
            // above the limit is only reachable while dying: the knocked-out rider keeps its push
            if (v <= limit) forwardSpeed = v;
        }
        else forwardSpeed = Mathf.Max(v, 0f);
        forwardCurrentAcceleration = a;
    }

    internal void OnAccelerationTrackChecked(TrackSegmentPart part)
    {
        if (part == lastCheckedAccelerationTrackSegmentPart) return;
        if (lastCheckedAccelerationTrackSegmentPart != null && part == null)
            FireComponentEvent(this, OnExitAccelerationAreaArgs.Create(AccelerationAreaType.AccelerateTrack));
        lastCheckedAccelerationTrackSegmentPart = part;
        if (part == null) return;
        var s = Setting;
        fxHandler?.PlaySpeedUpFx();
        forwardSpeed += s.AccelerationAreaForwardSpeedAddition;
        accelerationPartHasteCountDown = s.AccelerationPartHasteDuration;
        FireComponentEvent(this, OnEnterAccelerationAreaArgs.Create(AccelerationAreaType.AccelerateTrack));
        FireComponentEvent(this, OnBoostArgs.Create(s.AccelerationAreaForwardSpeedAddition));
    }

    internal void OnSpeedAdjusterChecked(SpeedAdjuster adjuster)
    {
        if (adjuster == currentSpeedAdjuster) return;
        currentSpeedAdjuster = adjuster;
        if (adjuster == null || adjuster.AdjustType != SpeedAdjustType.Acceleration) return;
        var s = Setting;
        fxHandler?.PlaySpeedUpFx();
        forwardSpeed += s.AccelerationAreaForwardSpeedAddition;
        accelerationPartHasteCountDown = s.AccelerationPartHasteDuration;
        FireComponentEvent(this, OnBoostArgs.Create(s.AccelerationAreaForwardSpeedAddition));
    }

    /// <summary>Landing boosts and the movement-type event. Runs before the state being left exits, so its
    /// in-air time is still readable.</summary>
    public void OnMoveStateChanged(MovementType prevMoveType, MovementType nextMoveType)
    {
        var record = OnMovementTypeChangedArgs.Create(prevMoveType, nextMoveType);
        var s = Setting;
        float inAir = currentMoveState != null ? currentMoveState.InAirTime : 0f;
        if (prevMoveType == MovementType.SlideDown && nextMoveType == MovementType.OnGround
            && inAir >= s.SlideMinInAirTimeToSpeedUp && tryingAcceleration)
        {
            fxHandler?.PlaySpeedUpFx();
            record.nextMovementTypeIsAccelerate = true;
            slideDownHasteCountDown = s.SlideDownHasteDuration;
            FireComponentEvent(this, OnBoostArgs.Create(0f));
        }
        else if (prevMoveType == MovementType.Drop && nextMoveType == MovementType.OnGround
            && inAir >= s.AccelerationMinInDropTime && tryingAcceleration)
        {
            fxHandler?.PlaySpeedUpFx();
            forwardSpeed += s.ForwardSpeedAdditionWhenDropOnGround;
            record.nextMovementTypeIsAccelerate = true;
            dropDownHasteCountDown = s.DropDownGroundHasteDuration;
            FireComponentEvent(this, OnBoostArgs.Create(s.ForwardSpeedAdditionWhenDropOnGround));
        }
        FireComponentEvent(this, record);
    }
}
