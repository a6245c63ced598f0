using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>One state of the rider's movement. A state turns the driver's speeds into a move of the track
/// probe that slides along the track surface, reacts to obstacles and blocks, and names the next state.</summary>
public abstract class MovementStateBase
{
    protected readonly TrackDetectorProbeMovement owner;
    protected CharacterSetting setting => owner.Setting;

    protected MovementStateBase(TrackDetectorProbeMovement owner)
    {
        this.owner = owner;
    }

    public abstract MovementType MovementType { get; }

    /// <summary>Seconds in the air; read by the landing boost when the state hands over to on ground.</summary>
    public virtual float InAirTime => 0f;

    /// <summary>Back to the state's empty values: each driver reuses one object per state.</summary>
    internal virtual void Reset() { }

    public virtual void OnTouch() { }
    public virtual void OnTouchMove(float touchDelta) { }
    public virtual void StopTouch() { }
    public virtual void OnEnter() { }
    public abstract MovementStateBase OnUpdate(float deltaTime);
    public virtual void OnExit() { }

    protected TrackDetector Detector => owner.trackDetector;
    protected float H => owner.probeDistanceToSurface;

    /// <summary>Across the track in the surface plane.</summary>
    protected Vector3 GroundSide => Vector3.Cross(Detector.ClosestSurfaceNormal, Detector.TrackDirection);

    /// <summary>The rider stands over a hole in the track floor and must drop out. The local player gets a
    /// margin: floor found half the check width to either side keeps it on the track.</summary>
    public virtual bool CheckEmptyBottomTrack()
    {
        var d = Detector;
        if (!d.ClosestSurfacePointIsOnTrackBottom || d.ClosestSurfacePointIsOnGround) return false;
        var segment = d.CurrentDetectedTrackSegment;
        if (segment == null || segment.TrackType == TrackType.Start || segment.TrackType == TrackType.Finish) return false;
        var entity = owner.LogicEntity;
        if (entity != null && entity.IsAi) return true;
        Vector3 probe = d.DetectProbeTrans.position;
        Vector3 down = -d.ClosestSurfaceNormal;
        Vector3 half = GroundSide * (setting.CheckWidthWhenDropOut * 0.5f);
        if (HitsGround(probe + half, down) || HitsGround(probe - half, down)) return false;
        return true;
    }

    static bool HitsGround(Vector3 origin, Vector3 direction)
    {
        if (!Physics.Raycast(origin, direction, out var hit, 10f, GameLayerMask.Track, QueryTriggerInteraction.Collide)) return false;
        var part = hit.collider.GetComponent<TrackSegmentPart>();
        return part != null && part.IsGround;
    }

    /// <summary>On-ground steering: a reversal first drops the old target.</summary>
    protected void AddSideTarget(float touchDelta, bool resetOnReversal)
    {
        touchDelta = Mathf.Clamp(touchDelta, -1f, 1f);
        if (Mathf.Approximately(touchDelta, 0f)) return;
        float max = setting.PlayerSideMaxSpeed;
        if (resetOnReversal && Mathf.Sign(owner.sideTargetSpeed) != Mathf.Sign(touchDelta)) owner.sideTargetSpeed = 0f;
        owner.sideTargetSpeed = Mathf.Clamp(owner.sideTargetSpeed + touchDelta * max, -max, max);
    }

    /// <summary>The side speed approaches its target; a target on the other side of zero uses the contrary acceleration.</summary>
    protected void UpdateSideSpeed(float dt)
    {
        float t = owner.sideTargetSpeed, s = owner.sideSpeed;
        float a = t * s < 0f ? setting.PlayerContrarySideAcceleration : owner.sideCurrentAcceleration;
        if (MathF.Abs(t - s) < a * dt) owner.sideSpeed = t;
        else owner.sideSpeed = s + a * dt * Mathf.Sign(t - s);
    }

    /// <summary>Slides a velocity along the track's collision surface: each hit within the given length
    /// removes the velocity's part along the hit normal.</summary>
    protected static Vector3 SlideAlongSurface(Vector3 origin, Vector3 velocity, float length, int rounds)
    {
        for (int i = 0; i < rounds; i++)
        {
            Vector3 dir = Mathf.Normalize(velocity);
            if (dir == Vector3.Zero) break;
            if (!Physics.Raycast(origin, dir, out var hit, length, GameLayerMask.Track)) break;
            velocity = Mathf.ProjectOnPlane(velocity, hit.normal);
        }
        return velocity;
    }

    /// <summary>The obstacle ahead: a shield passes through it; otherwise it breaks (the rider loses some
    /// speed) or throws the rider back, unless it never stops riders.</summary>
    public void ObstacleHandle(float forwardSpeed, float sideSpeed)
    {
        var d = Detector;
        float dt = Time.deltaTime;
        Vector3 v = d.TrackDirection * forwardSpeed + GroundSide * sideSpeed;
        float checkDistance = dt * v.Length() + H;
        d.CheckForwardObstacle(Mathf.Normalize(v), checkDistance, 0.7f);
        var obstacle = d.CheckedForwardTrackObstacle;
        if (!d.ForwardObstacleChecked || obstacle == null) return;
        var entity = owner.LogicEntity;
        if (entity != null && entity.IsAi && obstacle.IsIgnoredByAI) return;
        var record = OnHitObstacleArgs.Create(obstacle);
        var shield = entity != null ? entity.ShieldHandler : null;
        // with shields left the rider is neither slowed nor thrown back: the shield breaks the obstacle
        bool shielded = shield != null && shield.HaveShieldEffect;
        bool broke = !shielded && obstacle.OnCharacterCollide(entity, v);
        if (!shielded && !obstacle.NotStopCharacterMoving)
        {
            if (broke)
            {
                owner.ForwardSpeedDecrease(setting.SpeedDecreaseWhenBreakObstacle);
                record.isObstacleBreaked = true;
            }
            else
            {
                owner.BounceBack();
                record.isStopMoving = true;
            }
        }
        owner.FireComponentEvent(owner, record);
    }

    /// <summary>Walls ahead (a head-on wall throws back, a slanted one turns the motion along it) and the
    /// block beneath, whose slope sets the drop speed.</summary>
    public void BlockHandle(float forwardSpeed, float sideSpeed, float dropSpeed)
    {
        var d = Detector;
        float dt = Time.deltaTime;
        Vector3 D = d.TrackDirection, R = d.TrackRightDirection, U = d.TrackUpDirection, G = GroundSide;
        float f = forwardSpeed, s = sideSpeed;
        for (int round = 0; round < 10; round++)
        {
            Vector3 v = D * f + G * s;
            float speed = v.Length();
            if (speed <= 0f) break;
            d.CheckHorizonBlocks(v / speed, dt * speed + H, 0.7f);
            if (!d.HorizonBlockChecked) break;
            Vector3 n = d.CheckedHorizonBlockSurfaceNormal;
            if (Mathf.Angle(D, -n) < 5f)
            {
                owner.BounceBack();
                f = owner.forwardSpeed;
                s = owner.sideSpeed;
                continue;
            }
            // a floor-like face: nothing changes, so checking again would see the same face
            if (Mathf.Angle(n, U) < 70f) break;
            Vector3 along = Mathf.ProjectOnPlane(v, n);
            f = Mathf.ProjectOnPlane(along, R).Length();
            s = Mathf.ProjectOnPlane(along, D).Length() * Mathf.Sign(Vector3.Dot(along, G));
            owner.forwardSpeed = f;
            owner.sideSpeed = s;
        }

        float drop = dropSpeed;
        float beneath = MovementType == MovementType.Drop && drop < 0f ? 0f : H + Mathf.Max(0f, dt * drop) + 0.1f;
        d.CheckBeneathBlocks(beneath, 0.4f, 3f);
        if (!d.BeneathBlockChecked) return;
        owner.dropSpeed = DropSpeedOnBlock(D, R, U, d.CheckedBeneathBlockSurfaceNormal, owner.forwardSpeed);
    }

    /// <summary>The drop speed that keeps a rider on a block's top face: rising by f × tan(slope) on a ramp
    /// going up, 0 on a flat top. A face falling away is followed down instead of being left.</summary>
    internal static float DropSpeedOnBlock(Vector3 D, Vector3 R, Vector3 U, Vector3 blockNormal, float forwardSpeed)
    {
        Vector3 slope = Mathf.Normalize(Vector3.Cross(R, blockNormal));
        float tan = MathF.Tan(Mathf.Angle(D, slope) * Mathf.Deg2Rad);
        return -tan * forwardSpeed * Mathf.Sign(Vector3.Dot(slope, U));
    }
}
