/*
 * Moves the rider along the curved wall while a sideways pull brings it back to the floor. Each
 * OnUpdate changes the side speed, decides whether climbing must stop, runs the inherited obstacle
 * and block handling, and then either moves the probe or ends the state. It returns null while the
 * slide goes on and a fresh OnGround state once a block is beneath or the closest surface is
 * ground.
 */
namespace TubeRacer.Character;

/// <summary>The rider has ridden up the tube wall and is pulled back towards the floor, in the air.</summary>
public sealed class SlideDownState : MovementStateBase
{
    internal float inAirTime;
    bool stopRiseHeight;

    public SlideDownState(TrackDetectorProbeMovement owner) : base(owner) { }

    public override MovementType MovementType => MovementType.SlideDown;
    public override float InAirTime => inAirTime;
    public bool StopRiseHeight => stopRiseHeight;

    internal override void Reset()
    {
        inAirTime = 0f;
        stopRiseHeight = false;
    }

    // steering only sets the target, which counts after landing
    public override void OnTouchMove(float touchDelta) => AddSideTarget(touchDelta, false);

    public override void OnEnter()
    {
        owner.sideTargetSpeed = 0f;
        inAirTime = 0f;
        owner.CharacterAnimation?.EnableInAirAnim(true);
    }

    public override void OnExit() => owner.CharacterAnimation?.EnableInAirAnim(false);

    public override MovementStateBase OnUpdate(float deltaTime)
    {
        var d = Detector;
        inAirTime += deltaTime;
        float max = setting.PlayerSideMaxSpeed;
        // The surface normal points from the wall to the probe, so on the right wall its dot
        // product with the right direction is negative and the pull goes left, back towards the
        // middle.
        float pull = Mathf.Sign(Vector3.Dot(d.ClosestSurfaceNormal, d.TrackRightDirection)) * setting.SlideDownAcceleration * deltaTime;
        owner.sideSpeed = Mathf.Clamp(owner.sideSpeed + pull, -max, max);
        // Must come after the side speed changes and before MoveInSlideDown, which reads the flag.
        CheckRise();
        ObstacleHandle(owner.forwardSpeed, owner.sideSpeed);
        BlockHandle(owner.forwardSpeed, owner.sideSpeed, owner.dropSpeed);
        if (!d.BeneathBlockChecked && !d.ClosestSurfacePointIsOnGround)
        {
            MoveInSlideDown(deltaTime);
            return null;
        }
        return owner.FreshState(MovementType.OnGround);
    }

    void CheckRise()
    {
        var common = owner.LogicEntity != null ? owner.LogicEntity.CommonSetting : null;
        // Without a positive track height there is no limit, and the division below is not
        // reached.
        if (common == null || common.TrackHeight <= 0f) { stopRiseHeight = false; return; }
        var d = Detector;
        // Height as a share of the track: with TrackHeight 10 and TrackHalfHeight 5, a probe 2
        // above the centre gives 0.7.
        float height = (d.DetectProbeTrans.position.Y - d.TrackCenterPosition.Y + common.TrackHalfHeight) / common.TrackHeight;
        float s = owner.sideSpeed;
        bool outwards = (d.InTrackLeft && s < 0f) || (d.InTrackRight && s > 0f);
        stopRiseHeight = height >= setting.SlideDownMaxHeightPercent && outwards;
    }

    void MoveInSlideDown(float dt)
    {
        var d = Detector;
        // Starting again from the surface point, H along its normal, keeps errors in the distance
        // from adding up over frames.
        Vector3 origin = d.ClosestSurfacePosition + d.ClosestSurfaceNormal * H;
        // At the height limit the sideways part is left out of the move, but sideSpeed itself is
        // kept, so the pull can go on turning it inwards.
        Vector3 v = d.TrackDirection * owner.forwardSpeed + GroundSide * (stopRiseHeight ? 0f : owner.sideSpeed);
        v = SlideAlongSurface(origin, v, (v * dt).Length() + H, 10);
        d.DetectProbeTrans.position = origin + v * dt;
    }
}
