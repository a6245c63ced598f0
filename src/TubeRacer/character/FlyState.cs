/*
 * Reports its movement type and throws NotImplementedException from every method that would drive
 * the rider, so constructing it works but the first call that enters or updates it fails.
 */
namespace TubeRacer.Character;

/// <summary>A retired state kept for its movement type; nothing creates it.</summary>
public sealed class FlyState : MovementStateBase
{
    public FlyState(TrackDetectorProbeMovement owner) : base(owner) { }

    /// <summary>
    /// The one override that returns a value, so the type can be read without an exception.
    /// </summary>
    public override MovementType MovementType => MovementType.Fly;
    public override void OnTouch() => throw new NotImplementedException();
    public override void OnTouchMove(float touchDelta) => throw new NotImplementedException();
    public override void StopTouch() => throw new NotImplementedException();
    public override void OnEnter() => throw new NotImplementedException();
    public override MovementStateBase OnUpdate(float deltaTime) => throw new NotImplementedException();
    public override void OnExit() => throw new NotImplementedException();
    public override bool CheckEmptyBottomTrack() => throw new NotImplementedException();
}
