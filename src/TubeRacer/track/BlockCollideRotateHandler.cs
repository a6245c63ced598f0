/*
 * Reacts to a rider's hit with one impulse of spin and one of push on the obstacle's Rigidbody.
 * BreakableObstacle calls it through IBlockCollideHandler before deciding whether the obstacle
 * breaks.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Physics;

namespace TubeRacer.Track;

/// <summary>Knocks the obstacle's own rigid body about when it is hit.</summary>
public class BlockCollideRotateHandler : Behaviour, IBlockCollideHandler
{
    public float force = 1f;
    public float torqueForce = 99999f;
    Rigidbody body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    public void OnCharacterCollide(CharacterLogicEntity collideLogicEntity, Vector3 collideVelocity)
    {
        body ??= GetComponent<Rigidbody>();
        if (body == null) return;
        // Only the speed enters here, so the spin is about the body's own Y axis and turns the
        // same way from whichever side the hit comes.
        body.AddRelativeTorque(Vector3.UnitY * collideVelocity.Length() * torqueForce, ForceMode.Impulse);
        body.AddForce(collideVelocity * force, ForceMode.Impulse);
    }
}
