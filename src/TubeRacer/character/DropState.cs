namespace TubeRacer.Character;

/// <summary>Free fall with gravity: after riding off a block, or when upside down on the tube.</summary>
public sealed class DropState : MovementStateBase
{
    internal float inAirTime;

    public DropState(TrackDetectorProbeMovement owner) : base(owner) { }

    public override MovementType MovementType => MovementType.Drop;
    public override float InAirTime => inAirTime;

    internal override void Reset() => inAirTime = 0f;

    public override void OnTouchMove(float touchDelta) => AddSideTarget(touchDelta, false);

    public override void OnEnter()
    {
        inAirTime = 0f;
        // leaving a ramp keeps only a little of its rise
        owner.dropSpeed = Mathf.Max(-setting.MaxUpSpeed, owner.dropSpeed);
    }

    public override MovementStateBase OnUpdate(float deltaTime)
    {
        var d = Detector;
        inAirTime += deltaTime;
        UpdateSideSpeed(deltaTime);
        owner.dropSpeed += setting.DropGravity * deltaTime;
        ObstacleHandle(owner.forwardSpeed, owner.sideSpeed);
        BlockHandle(owner.forwardSpeed, owner.sideSpeed, owner.dropSpeed);

        var probe = d.DetectProbeTrans;
        Vector3 v = FallVelocity();
        float length = (v * deltaTime).Length();
        v = SlideAlongSurface(probe.position, v, length + H, 20);
        probe.position += v * deltaTime;

        if (d.BeneathBlockChecked)
        {
            probe.position = d.CheckedBeneathBlockSurfacePoint + d.CheckedBeneathBlockSurfaceNormal * H;
            return owner.FreshState(MovementType.OnGround);
        }
        // the surface as sensed at the start of the frame
        if (d.ClosestSurfacePointIsOnGround && d.ClosestSurfaceDistance < length + H
            && Vector3.Dot(d.ClosestSurfaceNormal, d.TrackUpDirection) > 0.2f)
        {
            probe.position = d.ClosestSurfacePosition + d.ClosestSurfaceNormal * H;
            return owner.FreshState(MovementType.OnGround);
        }
        return null;
    }

    Vector3 FallVelocity()
    {
        var d = Detector;
        return d.TrackDirection * owner.forwardSpeed + d.TrackRightDirection * owner.sideSpeed - d.TrackUpDirection * owner.dropSpeed;
    }

    /// <summary>Falling through a hole only once this frame's fall reaches the surface below.</summary>
    public override bool CheckEmptyBottomTrack() =>
        (FallVelocity() * Time.deltaTime).Length() >= Detector.ClosestSurfaceDistance && base.CheckEmptyBottomTrack();
}
