/*
 * Moves the rider along the floor or a block top and decides when to leave this state. OnUpdate
 * settles the side speed, lets obstacles and walls change the driver's speeds, then moves with
 * what is left. It returns null to stay and another state to hand over. The remembered block tells
 * riding off a block, which drops the rider, from plain floor riding.
 */
namespace TubeRacer.Character;

/// <summary>Riding on the track floor or on top of a block.</summary>
public sealed class OnGroundState : MovementStateBase
{
    GameObject currentBeneathBlockObject;

    public OnGroundState(TrackDetectorProbeMovement owner) : base(owner) { }

    public override MovementType MovementType => MovementType.OnGround;

    internal override void Reset() => currentBeneathBlockObject = null;

    /// <summary>
    /// Lifts a slow rider to the initial speed without slowing a faster one.
    /// </summary>
    public override void OnTouch() => owner.forwardSpeed = Mathf.Max(owner.forwardSpeed, setting.PlayerForwardInitialSpeed);

    public override void OnTouchMove(float touchDelta) => AddSideTarget(touchDelta, true);

    public override void OnEnter()
    {
        owner.dropSpeed = 0f;
        owner.FxHandler?.PlayLandingFx();
    }

    public override MovementStateBase OnUpdate(float deltaTime)
    {
        UpdateSideSpeed(deltaTime);
        ObstacleHandle(owner.forwardSpeed, owner.sideSpeed);
        // Reads the speeds again because the obstacle step may have changed them. It also sets the
        // beneath-block result and drop speed used below.
        BlockHandle(owner.forwardSpeed, owner.sideSpeed, owner.dropSpeed);

        var d = Detector;
        var probe = d.DetectProbeTrans;
        if (d.BeneathBlockChecked)
        {
            // Snaps to the probe height above the surface only when the block changes; after that,
            // MoveOnBlock follows the slope.
            if (d.CheckedBeneathBlockObject != currentBeneathBlockObject)
            {
                probe.position = d.CheckedBeneathBlockSurfacePoint + d.TrackUpDirection * H;
                currentBeneathBlockObject = d.CheckedBeneathBlockObject;
            }
            MoveOnBlock(deltaTime);
            return null;
        }
        if (currentBeneathBlockObject != null)
        {
            // rode off the block it stood on
            currentBeneathBlockObject = null;
            return owner.FreshState(MovementType.Drop);
        }
        if (d.ClosestSurfacePointIsOnGround || d.ClosestSurfacePointIsOnTrackBottom)
        {
            MoveOnGround(deltaTime);
            return null;
        }
        // on an edge part of the tube: upside down falls, otherwise slides back down
        if (Vector3.Dot(d.ClosestSurfaceNormal, d.TrackUpDirection) < -0.9f) return owner.FreshState(MovementType.Drop);
        return owner.FreshState(MovementType.SlideDown);
    }

    void MoveOnGround(float dt)
    {
        var d = Detector;
        Vector3 v = d.TrackDirection * owner.forwardSpeed + GroundSide * owner.sideSpeed;
        // Starts from the surface point rather than the probe's old position, so height errors do
        // not build up over frames.
        Vector3 origin = d.ClosestSurfacePosition + d.ClosestSurfaceNormal * H;
        v = SlideAlongSurface(origin, v, (v * dt).Length() + H, 10);
        d.DetectProbeTrans.position = origin + v * dt;
    }

    void MoveOnBlock(float dt)
    {
        var d = Detector;
        var probe = d.DetectProbeTrans;
        // Drop speed is positive downwards, so it is subtracted: on a 45 degree upward ramp at
        // forward speed 20 it is -20, and the rider rises at 20.
        Vector3 v = d.TrackDirection * owner.forwardSpeed + d.TrackRightDirection * owner.sideSpeed - d.TrackUpDirection * owner.dropSpeed;
        v = SlideAlongSurface(probe.position, v, v.Length() * dt + H, 20);
        probe.position += v * dt;
    }
}
