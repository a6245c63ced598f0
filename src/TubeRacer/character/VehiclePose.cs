using TubeRacer.Platform.Animation;

namespace TubeRacer.Character;

/// <summary>Turns a vehicle's wheels with the distance it actually travels, and steers the front
/// with "SideIncline".</summary>
public class VehiclePose : Behaviour
{
    public Animator animator;
    public Transform[] wheels = Array.Empty<Transform>();
    public float wheelRadius = 0.3f;
    public Transform steer;
    public float steerAngle = 25f;

    Vector3 lastPosition;
    bool hasLast;
    float spin;

    protected override void OnEnable() => hasLast = false;

    protected override void LateUpdate()
    {
        var here = transform.position;
        float travelled = hasLast ? Vector3.Distance(here, lastPosition) : 0f;
        lastPosition = here;
        hasLast = true;
        // a jump of more than a few metres is a placement, not a ride
        if (travelled > 5f) travelled = 0f;
        spin = (spin + travelled / MathF.Max(wheelRadius, 0.05f) * Mathf.Rad2Deg) % 360f;
        var turn = Mathf.Euler(spin, 0f, 0f);
        for (int i = 0; i < wheels.Length; i++) if (wheels[i] != null) wheels[i].localRotation = turn;
        if (steer != null && animator != null)
        {
            float side = animator.GetFloat(CharacterAnimation.SideInclineParam);
            steer.localRotation = Mathf.Slerp(steer.localRotation, Mathf.Euler(0f, side * steerAngle, 0f), Time.deltaTime * 10f);
        }
    }
}
