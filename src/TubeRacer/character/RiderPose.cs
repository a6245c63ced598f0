/*
 * Writes a rider's joint transforms from the animator's parameters. Each LateUpdate picks a seat
 * from the controller's name, copies that seat's resting pose and lets one of three cases change
 * it: losing, victory, or riding with lean and tuck. The right arm then mirrors the left unless
 * the case gave it its own angles, and hips and joints move part of the way to the result. The
 * controller last seen, the seat and a running clock carry over between frames.
 */
using TubeRacer.Platform.Animation;

namespace TubeRacer.Character;

/// <summary>Poses a rider figure from its animator: the seat of the vehicle kind its controller names,
/// leaning with "ForwardIncline" and "SideIncline", the in-air tuck, two victory poses and the lose
/// slump. Limbs hang along −y at rest; every joint eases towards its target.</summary>
public class RiderPose : Behaviour
{
    public Animator animator;
    public Transform hips, spine, head;
    public Transform shoulderL, shoulderR, elbowL, elbowR;
    public Transform thighL, thighR, kneeL, kneeR;
    public float followRate = 12f;

    struct Pose
    {
        public Vector3 hips;
        public float spinePitch, headPitch;
        public Vector3 shoulder;   // left side; the right mirrors y and z
        public float elbow;
        public Vector3 thigh;
        public float knee;
    }

    enum Seat { Stand, Bike, Kart, Car }

    /// <summary>
    /// Indexed by the Seat value, so the rows must stay in the enum's order: Stand, Bike, Kart,
    /// Car. Angles are in degrees.
    /// </summary>
    static readonly Pose[] Seats =
    {
        new Pose { hips = new Vector3(0f, 0.2f, 0f), shoulder = new Vector3(-5f, 0f, -8f), elbow = -10f, thigh = new Vector3(0f, 0f, -4f), knee = 0f },
        new Pose { hips = new Vector3(0f, 0.3f, -0.14f), spinePitch = 32f, headPitch = -28f, shoulder = new Vector3(-88f, 0f, -10f), elbow = -18f, thigh = new Vector3(-60f, 0f, -12f), knee = 85f },
        new Pose { hips = new Vector3(0f, 0.02f, -0.22f), spinePitch = -10f, headPitch = 10f, shoulder = new Vector3(-62f, 0f, -12f), elbow = -28f, thigh = new Vector3(-84f, 0f, -8f), knee = 18f },
        new Pose { hips = new Vector3(0f, 0.1f, -0.28f), spinePitch = -4f, headPitch = 4f, shoulder = new Vector3(-55f, 0f, -10f), elbow = -38f, thigh = new Vector3(-86f, 0f, -6f), knee = 65f },
    };

    RuntimeAnimatorController seenController;
    Seat seat = Seat.Stand;
    float time;

    /// <summary>
    /// A missing controller or an unknown name falls back to Stand.
    /// </summary>
    Seat SeatOf(RuntimeAnimatorController c)
    {
        if (c == null) return Seat.Stand;
        switch (c.name)
        {
            case CharacterCustomize.BikeAnimatorName: return Seat.Bike;
            case CharacterCustomize.KartingAnimatorName: return Seat.Kart;
            case CharacterCustomize.CarAnimatorName: return Seat.Car;
            default: return Seat.Stand;
        }
    }

    protected override void LateUpdate()
    {
        if (animator == null) return;
        // The name is looked at again only when the controller object changes, not on each frame.
        if (!ReferenceEquals(seenController, animator.runtimeAnimatorController))
        {
            seenController = animator.runtimeAnimatorController;
            seat = SeatOf(seenController);
        }
        float dt = Time.deltaTime;
        time += dt;
        // Pose is a struct, so this is a copy; the changes below last one frame and leave the
        // table as it is.
        var p = Seats[(int)seat];
        float spineRoll = 0f;
        Vector3 rightShoulder = Vector3.Zero;
        float rightElbow = 0f;
        bool rightOwn = false;

        // Losing is tested first and so wins if both flags are set. The bend adds to the seat's
        // own: on a bike 32 + 28 = 60 degrees. Hips and legs stay seated.
        if (animator.GetBool(CharacterAnimation.LoseParam))
        {
            p.spinePitch += 28f;
            p.headPitch = 38f;
            p.shoulder = new Vector3(-18f, 0f, -4f);
            p.elbow = -8f;
        }
        else if (animator.GetBool(CharacterAnimation.VictoryParam))
        {
            // Swings between -1 and 1, one full cycle taking 2π / 7, about 0.9 seconds.
            float wave = MathF.Sin(time * 7f);
            if (animator.GetInteger(CharacterAnimation.RandomVictoryIndexParam) == 0)
            {
                // both arms up in a V, waving
                p.spinePitch = -6f;
                p.headPitch = -18f;
                p.shoulder = new Vector3(-165f + wave * 8f, 0f, -28f);
                p.elbow = -12f;
            }
            else
            {
                // a fist pump with the right arm, the left hand on the hip, rocking
                spineRoll = wave * 8f;
                p.headPitch = -10f;
                p.shoulder = new Vector3(-10f, 0f, -40f);
                p.elbow = -100f;
                // At wave 1 the shoulder is at -175 and the elbow at -80; at wave -1 they are at
                // -125 and -30, so the two joints pump together.
                rightShoulder = new Vector3(-150f - wave * 25f, 0f, 18f);
                rightElbow = -55f - wave * 25f;
                rightOwn = true;
            }
        }
        else
        {
            float forward = animator.GetFloat(CharacterAnimation.ForwardInclineParam);
            float side = animator.GetFloat(CharacterAnimation.SideInclineParam);
            // Lean adds to the seat's pitch: a forward value of 1 on a bike gives 32 + 14 = 46
            // degrees, and the tuck below adds 12 more.
            p.spinePitch += forward * 14f;
            spineRoll = -side * 16f;
            if (animator.GetBool(CharacterAnimation.InAirParam))
            {
                p.spinePitch += 12f;
                p.shoulder = new Vector3(-30f, 0f, -70f);
                p.elbow = -25f;
                p.thigh = new Vector3(-100f, 0f, -14f);
                p.knee = 115f;
            }
        }
        if (!rightOwn)
        {
            // Keeps x and flips y and z, so a left shoulder of (-88, 0, -10) puts the right one at
            // (-88, 0, 10).
            rightShoulder = new Vector3(p.shoulder.X, -p.shoulder.Y, -p.shoulder.Z);
            rightElbow = p.elbow;
        }

        // At 60 frames a second this is about 0.2, a fifth of the remaining way per frame. The
        // clamp stops a frame longer than 1/12 second from overshooting at the default rate.
        float k = Mathf.Clamp01(dt * followRate);
        if (hips != null) hips.localPosition = Vector3.Lerp(hips.localPosition, p.hips, k);
        Ease(spine, Mathf.Euler(p.spinePitch, 0f, spineRoll), k);
        Ease(head, Mathf.Euler(p.headPitch, 0f, 0f), k);
        Ease(shoulderL, Mathf.Euler(p.shoulder), k);
        Ease(shoulderR, Mathf.Euler(rightShoulder), k);
        Ease(elbowL, Mathf.Euler(p.elbow, 0f, 0f), k);
        Ease(elbowR, Mathf.Euler(rightElbow, 0f, 0f), k);
        Ease(thighL, Mathf.Euler(p.thigh), k);
        Ease(thighR, Mathf.Euler(p.thigh.X, -p.thigh.Y, -p.thigh.Z), k);
        Ease(kneeL, Mathf.Euler(p.knee, 0f, 0f), k);
        Ease(kneeR, Mathf.Euler(p.knee, 0f, 0f), k);
    }

    /// <summary>
    /// An unassigned joint is skipped, so a figure may lack some of them.
    /// </summary>
    static void Ease(Transform t, Quaternion target, float k)
    {
        if (t != null) t.localRotation = Mathf.Slerp(t.localRotation, target, k);
    }
}
