/*
 * Assembles vehicle prefabs in code from primitive shapes, with the nose towards +z. The prefab
 * methods at the end pick colours and a variant flag and call Bike, Kart or Car, which follow one
 * sequence: Begin creates the root and its components, the body, steering node and wheels are hung
 * on it, effects are added, and Finish hands the wheels to the pose. A Rig carries this state
 * between the helpers during one build. Finish has to follow the last wheel, because it copies the
 * list as it stands.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Animation;
using TubeRacer.Platform.Framework;
using static TubeRacer.Content.ModelKit;

namespace TubeRacer.Content;

/// <summary>The vehicles ("Vehicle/..."): two bikes, two karts, two cars, each with spinning wheels,
/// exhaust fire, tire smoke and a glowing bow wave in front for speed-ups. Model units; the track
/// surface lies at y = −1/3 (the rider's pivot rides half a unit up and the model is scaled by 1.5).</summary>
public static class VehicleModels
{
    /// <summary>
    /// A const because the Prefab attributes below build their paths from it, and attribute
    /// arguments must be compile-time constants.
    /// </summary>
    public const string Folder = "Assets/Game/Entity/Vehicle/";
    /// <summary>
    /// Half a unit divided by the scale of 1.5 gives the 1/3. Wheel axles and smoke positions are
    /// computed from this, but many body heights are plain numbers, so changing it would move the
    /// wheels without moving the whole body.
    /// </summary>
    public const float Ground = -1f / 3f;

    static readonly Color Tyre = Rgb(0x1C1C1C), Chrome = Rgb(0xC8CDD2), Dark = Rgb(0x33363A), Black = Rgb(0x141414);

    /// <summary>
    /// Working state of one vehicle while it is being built; only the root object leaves the
    /// builder.
    /// </summary>
    sealed class Rig
    {
        public GameObject root;
        public VehicleModelEntity entity;
        public VehiclePose pose;
        /// <summary>
        /// Filled by BikeWheel and CarWheel in the order they are called, then copied into the pose
        /// by Finish.
        /// </summary>
        public readonly List<Transform> wheels = new List<Transform>();
    }

    /// <summary>
    /// Creates the root with its three components. The entity and the pose are given the same
    /// Animator, so both work from one animation state. The steering node and wheels don't exist
    /// yet and are filled in later by the caller.
    /// </summary>
    static Rig Begin(string name, float wheelRadius)
    {
        var rig = new Rig { root = new GameObject(name) };
        rig.entity = rig.root.AddComponent<VehicleModelEntity>();
        var animator = rig.root.AddComponent<Animator>();
        rig.entity.animator = animator;
        rig.pose = rig.root.AddComponent<VehiclePose>();
        rig.pose.animator = animator;
        rig.pose.wheelRadius = wheelRadius;
        return rig;
    }

    /// <summary>
    /// ToArray copies the list, so a wheel added after this call would be missing from the pose.
    /// </summary>
    static void Finish(Rig rig) => rig.pose.wheels = rig.wheels.ToArray();

    /// <summary>A spinning wheel: a tyre ring across x and a rim, on its own node.</summary>
    static void BikeWheel(Rig rig, Transform parent, string name, Vector3 at, float radius, Color rim)
    {
        // The mesh is modelled around the node's origin and hung below it, so turning the node
        // spins the wheel in place about x. The node itself goes into the rig, not the mesh child.
        var node = Node(parent, name, at);
        // The ring's centre line lies 0.06 inside the radius and the tyre is 0.065 thick around
        // it, so the tread ends 0.005 beyond the nominal radius: for 0.31, 0.25 + 0.065 = 0.315.
        // The two crossed bars break the round symmetry, which is what makes the spin visible.
        var m = new ModelMesh().Torus(Vector3.Zero, Vector3.UnitX, radius - 0.06f, 0.065f, Tyre, 20, 8)
            .Tube(new Vector3(-0.03f, 0f, 0f), new Vector3(0.03f, 0f, 0f), radius - 0.1f, radius - 0.1f, rim, 16)
            .Box(Vector3.Zero, new Vector3(0.07f, 0.05f, (radius - 0.08f) * 2f), Dark)
            .Box(Vector3.Zero, new Vector3(0.07f, (radius - 0.08f) * 2f, 0.05f), Dark)
            .Tube(new Vector3(-0.07f, 0f, 0f), new Vector3(0.07f, 0f, 0f), 0.05f, 0.05f, Chrome, 8);
        Part(node, "Mesh", m.Build(name));
        rig.wheels.Add(node);
    }

    /// <summary>
    /// A solid drum for karts and cars, spun through its own node like the bike wheel. The layers
    /// step outwards so that their end faces never share a plane: for width 0.18 the tyre ends at
    /// 0.09, the rim at 0.10 and the bar at 0.105. The single bar across the rim shows the
    /// rotation.
    /// </summary>
    static void CarWheel(Rig rig, Transform parent, string name, Vector3 at, float radius, float width, Color rim)
    {
        var node = Node(parent, name, at);
        float h = width * 0.5f;
        var m = new ModelMesh().Tube(new Vector3(-h, 0f, 0f), new Vector3(h, 0f, 0f), radius, radius, Tyre, 16)
            .Tube(new Vector3(-h - 0.01f, 0f, 0f), new Vector3(h + 0.01f, 0f, 0f), radius * 0.55f, radius * 0.55f, rim, 12)
            .Box(Vector3.Zero, new Vector3(width + 0.03f, radius * 0.9f, 0.06f), rim);
        Part(node, "Mesh", m.Build(name));
        rig.wheels.Add(node);
    }

    /// <summary>Exhaust fire pointing backwards from a pipe end.</summary>
    static void TailFire(Rig rig, Vector3 at, float size)
    {
        var p = Emitter(rig.root.transform, "TailFire", at, Flame);
        // The half turn about y points the jet towards −z, behind the vehicle.
        p.transform.localRotation = Mathf.Euler(0f, 180f, 0f);
        p.main.startLifetime = new ParticleRange(0.12f, 0.25f);
        p.main.startSpeed = new ParticleRange(4f, 7f);
        // Only the particle size follows the size argument; speed, rate and lifetime stay fixed. A
        // size of 0.9 gives 0.225 to 0.405.
        p.main.startSize = new ParticleRange(0.25f * size, 0.45f * size);
        p.main.startColor = new Color(1f, 0.85f, 0.3f, 1f);
        p.main.startColor2 = new Color(1f, 0.35f, 0.08f, 1f);
        p.emission.rateOverTime = 70f;
        p.shape.angle = 8f;
        p.shape.radius = 0.05f;
        p.sizeOverLifetime.enabled = true;
        p.sizeOverLifetime.endMultiplier = 0.2f;
        p.colorOverLifetime.enabled = true;
        // The end colour has zero alpha, so flames fade out instead of vanishing at full strength.
        p.colorOverLifetime.color.SetStartEnd(Color.white, new Color(1f, 0.3f, 0.1f, 0f));
        // The entity's list is how the flames are reached after the build, so a vehicle may have
        // one or two without other changes.
        rig.entity.tailFireParticles.Add(p);
    }

    /// <summary>Grey smoke where a rear tyre meets the track.</summary>
    static void TireSmoke(Rig rig, Vector3 at)
    {
        var p = Emitter(rig.root.transform, "TireSmoke", at, Smoke);
        // The same half turn as the tail fire, with a 30 degree pitch added so the smoke leaves at
        // a slant instead of running flat along the track.
        p.transform.localRotation = Mathf.Euler(-30f, 180f, 0f);
        p.main.startLifetime = new ParticleRange(0.4f, 0.8f);
        p.main.startSpeed = new ParticleRange(1f, 2.5f);
        p.main.startSize = new ParticleRange(0.35f, 0.6f);
        p.main.startColor = new Color(0.85f, 0.85f, 0.88f, 0.7f);
        // Negative gravity makes the smoke drift slowly upwards.
        p.main.gravityModifier = -0.05f;
        p.emission.rateOverTime = 35f;
        p.shape.angle = 30f;
        p.shape.radius = 0.15f;
        p.sizeOverLifetime.enabled = true;
        // Puffs start below their nominal size and swell as they fade: the smallest begins at 0.35
        // × 0.6 = 0.21, the largest ends at 0.6 × 2.2 = 1.32.
        p.sizeOverLifetime.startMultiplier = 0.6f;
        p.sizeOverLifetime.endMultiplier = 2.2f;
        p.colorOverLifetime.enabled = true;
        p.colorOverLifetime.color.SetStartEnd(Color.white, new Color(1f, 1f, 1f, 0f));
        rig.entity.tireSmokeParticles.Add(p);
    }

    /// <summary>The bow wave of a speed-up: a glowing cone ahead of the nose with sparks streaming back.</summary>
    static void FrontSpeedUp(Rig rig, Vector3 at, float width)
    {
        // The cone and the sparks both hang under this node, so switching it on or off controls
        // the whole effect.
        var node = Node(rig.root.transform, "FrontSpeedUp", at);
        // The narrow end, radius 0.02, is ahead at z 0.55; the cone opens to the full width at z
        // −0.25, towards the vehicle.
        var cone = new ModelMesh().Tube(new Vector3(0f, 0f, 0.55f), new Vector3(0f, 0f, -0.25f), 0.02f, width, Color.white, 16, false);
        Part(node, "Wave", cone.Build("SpeedUpWave"), Glow);
        var sparks = Emitter(node, "Sparks", new Vector3(0f, 0f, 0.5f), Flame);
        sparks.transform.localRotation = Mathf.Euler(0f, 180f, 0f);
        // The sparks are not put in any of the entity's particle lists, so they have to start by
        // themselves when the node is activated.
        sparks.main.playOnAwake = true;
        sparks.main.startLifetime = new ParticleRange(0.15f, 0.3f);
        sparks.main.startSpeed = new ParticleRange(6f, 10f);
        sparks.main.startSize = new ParticleRange(0.08f, 0.16f);
        sparks.main.startColor = new Color(0.5f, 0.95f, 1f, 1f);
        sparks.emission.rateOverTime = 40f;
        sparks.shape.angle = 35f;
        sparks.shape.radius = width * 0.5f;
        rig.entity.vehicleFrontSpeedUpFxObject = node.gameObject;
        // Left inactive so that a new vehicle shows no wave; the entity holds the node so it can
        // be switched on for a speed-up.
        node.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds both bikes; the sport flag changes the fairing, screen, bar height, rear tyre and
    /// number of exhausts. The steering angle isn't set here, so it keeps the pose's own default.
    /// </summary>
    static GameObject Bike(string name, Color paint, Color accent, bool sport)
    {
        const float r = 0.31f;
        // Lifts the wheel centre one radius above the track: −0.333 + 0.31 = −0.023.
        float axle = Ground + r;
        var rig = Begin(name, r);
        var t = rig.root.transform;
        var body = new ModelMesh()
            .Tube(new Vector3(0f, axle, -0.55f), new Vector3(0f, 0.2f, -0.15f), 0.035f, 0.035f, Chrome, 8)
            .Tube(new Vector3(0f, 0.4f, 0.4f), new Vector3(0f, -0.02f, 0.02f), 0.04f, 0.04f, paint, 8)
            .Box(new Vector3(0f, 0.02f, 0.02f), new Vector3(0.22f, 0.22f, 0.34f), Dark)
            .Box(new Vector3(0f, 0.26f, -0.2f), new Vector3(0.22f, 0.07f, 0.42f), Black)
            .Box(new Vector3(-0.15f, -0.02f, 0.02f), new Vector3(0.12f, 0.025f, 0.05f), Chrome)
            .Box(new Vector3(0.15f, -0.02f, 0.02f), new Vector3(0.12f, 0.025f, 0.05f), Chrome)
            .Dome(new Vector3(0f, axle + 0.02f, -0.55f), new Vector3(0.09f, 0.36f, 0.36f), paint, 0f, 10, 4);
        if (sport)
        {
            body.Sphere(new Vector3(0f, 0.2f, 0.2f), new Vector3(0.2f, 0.22f, 0.52f), paint, 14, 8)
                .Box(new Vector3(0f, 0.28f, 0.2f), new Vector3(0.05f, 0.04f, 0.9f), accent)
                .Box(new Vector3(0f, 0.3f, -0.48f), new Vector3(0.24f, 0.12f, 0.3f), paint)
                .Tube(new Vector3(0.08f, 0.22f, -0.4f), new Vector3(0.08f, 0.3f, -0.72f), 0.045f, 0.05f, Chrome, 8)
                .Tube(new Vector3(-0.08f, 0.22f, -0.4f), new Vector3(-0.08f, 0.3f, -0.72f), 0.045f, 0.05f, Chrome, 8);
        }
        else
        {
            body.Sphere(new Vector3(0f, 0.32f, 0.18f), new Vector3(0.14f, 0.1f, 0.24f), paint, 12, 8)
                .Box(new Vector3(0f, 0.37f, 0.18f), new Vector3(0.04f, 0.02f, 0.4f), accent)
                .Tube(new Vector3(0.13f, 0.0f, 0.05f), new Vector3(0.15f, 0.06f, -0.72f), 0.04f, 0.05f, Chrome, 8);
        }
        // The chained shapes become one mesh on one part, so anything that moves by itself or
        // needs another material, such as the screen or the fork, must be built as a separate
        // part.
        Part(t, "Body", body.Build(name + "Body"));
        if (sport)
        {
            var screen = new ModelMesh().Box(new Vector3(0f, 0.45f, 0.42f), new Vector3(0.26f, 0.16f, 0.02f), Color.white, Mathf.Euler(-35f, 0f, 0f));
            Part(t, "Screen", screen.Build(name + "Screen"), Glass);
        }
        // Hung on the root, not on the steering node, so it doesn't turn with the bars.
        BikeWheel(rig, t, "RearWheel", new Vector3(0f, axle, -0.55f), r + (sport ? 0.02f : 0f), accent);

        // The steering node sits at the front wheel's centre. Fork shapes and front wheel are
        // therefore given relative to that point, and move with it when it turns.
        var steer = Node(t, "Steer", new Vector3(0f, axle, 0.6f));
        rig.pose.steer = steer;
        // Height in model units; the fork subtracts the axle height to convert it to the node's
        // space. For the sport bike 0.42 − (−0.023) = 0.443.
        float barY = sport ? 0.42f : 0.5f;
        var fork = new ModelMesh()
            .Tube(new Vector3(-0.07f, 0f, 0f), new Vector3(-0.06f, barY - axle, -0.16f), 0.025f, 0.025f, Chrome, 6)
            .Tube(new Vector3(0.07f, 0f, 0f), new Vector3(0.06f, barY - axle, -0.16f), 0.025f, 0.025f, Chrome, 6)
            .Tube(new Vector3(-0.3f, barY - axle, -0.16f), new Vector3(0.3f, barY - axle, -0.16f), 0.022f, 0.022f, Black, 6)
            .Sphere(new Vector3(0f, barY - axle - 0.06f, -0.08f), new Vector3(0.08f), Rgb(0xFFF2B0), 10, 6)
            .Dome(new Vector3(0f, 0.02f, 0f), new Vector3(0.08f, 0.34f, 0.34f), paint, 20f, 10, 3);
        Part(steer, "Fork", fork.Build(name + "Fork"));
        BikeWheel(rig, steer, "FrontWheel", Vector3.Zero, r, accent);

        // Flames start just behind the pipe mouths, which end at z −0.72, so these positions must
        // follow the pipes in the body above. The sport bike has a second pipe at −x and gets a
        // second flame.
        TailFire(rig, sport ? new Vector3(0.08f, 0.3f, -0.74f) : new Vector3(0.15f, 0.06f, -0.75f), 1f);
        if (sport) TailFire(rig, new Vector3(-0.08f, 0.3f, -0.74f), 1f);
        TireSmoke(rig, new Vector3(0f, Ground + 0.05f, -0.6f));
        FrontSpeedUp(rig, new Vector3(0f, 0.15f, 1.05f), 0.45f);
        Finish(rig);
        return rig.root;
    }

    /// <summary>
    /// Builds both karts; turbo adds a rear wing, a nose cone and a second exhaust.
    /// </summary>
    static GameObject Kart(string name, Color paint, Color accent, bool turbo)
    {
        const float r = 0.17f;
        float axle = Ground + r;
        var rig = Begin(name, r);
        var t = rig.root.transform;
        var body = new ModelMesh()
            .Box(new Vector3(0f, Ground + 0.12f, 0f), new Vector3(0.62f, 0.05f, 1.3f), Dark)
            .Box(new Vector3(-0.36f, Ground + 0.2f, 0f), new Vector3(0.12f, 0.12f, 0.6f), paint)
            .Box(new Vector3(0.36f, Ground + 0.2f, 0f), new Vector3(0.12f, 0.12f, 0.6f), paint)
            .Box(new Vector3(0f, Ground + 0.22f, 0.52f), new Vector3(0.5f, 0.14f, 0.3f), paint)
            .Box(new Vector3(0f, -0.12f, -0.22f), new Vector3(0.36f, 0.08f, 0.34f), Black)
            .Box(new Vector3(0f, 0.04f, -0.4f), new Vector3(0.36f, 0.34f, 0.06f), Black, Mathf.Euler(-12f, 0f, 0f))
            .Box(new Vector3(0f, -0.06f, -0.6f), new Vector3(0.3f, 0.18f, 0.2f), Rgb(0x505860))
            .Tube(new Vector3(0f, Ground + 0.2f, 0.75f), new Vector3(0f, Ground + 0.2f, 0.76f), 0.02f, 0.02f, accent, 4)
            .Box(new Vector3(0f, Ground + 0.16f, 0.78f), new Vector3(0.8f, 0.06f, 0.06f), accent)
            .Tube(new Vector3(0f, Ground + 0.25f, 0.45f), new Vector3(0f, 0.14f, 0.2f), 0.02f, 0.02f, Chrome, 6)
            .Torus(new Vector3(0f, 0.16f, 0.18f), new Vector3(0f, 0.5f, -1f), 0.12f, 0.018f, Black, 14, 5)
            .Box(new Vector3(0f, Ground + 0.3f, 0.56f), new Vector3(0.2f, 0.02f, 0.14f), accent);
        if (turbo)
        {
            // The posts reach up to 0.05 + 0.15 = 0.20, exactly the underside of the wing at 0.22
            // − 0.02, and the end plates stand at ±0.4, the ends of its 0.8 span.
            body.Box(new Vector3(-0.25f, 0.05f, -0.72f), new Vector3(0.03f, 0.3f, 0.05f), Dark)
                .Box(new Vector3(0.25f, 0.05f, -0.72f), new Vector3(0.03f, 0.3f, 0.05f), Dark)
                .Box(new Vector3(0f, 0.22f, -0.74f), new Vector3(0.8f, 0.04f, 0.2f), accent)
                .Box(new Vector3(-0.4f, 0.17f, -0.74f), new Vector3(0.02f, 0.14f, 0.24f), paint)
                .Box(new Vector3(0.4f, 0.17f, -0.74f), new Vector3(0.02f, 0.14f, 0.24f), paint)
                .Tube(new Vector3(-0.1f, -0.04f, -0.6f), new Vector3(-0.1f, 0.0f, -0.82f), 0.04f, 0.05f, Chrome, 8)
                .Tube(new Vector3(0.1f, -0.04f, -0.6f), new Vector3(0.1f, 0.0f, -0.82f), 0.04f, 0.05f, Chrome, 8)
                .Sphere(new Vector3(0f, Ground + 0.24f, 0.72f), new Vector3(0.26f, 0.08f, 0.14f), paint, 12, 6);
        }
        else body.Tube(new Vector3(0.12f, -0.04f, -0.6f), new Vector3(0.14f, 0.0f, -0.8f), 0.04f, 0.05f, Chrome, 8);
        Part(t, "Body", body.Build(name + "Body"));

        // Both front wheels share this node midway between them, so turning it swings them around
        // the kart's centre line, not each around its own hub.
        var steer = Node(t, "Steer", new Vector3(0f, axle, 0.48f));
        rig.pose.steer = steer;
        CarWheel(rig, steer, "FrontLeft", new Vector3(-0.43f, 0f, 0f), r, 0.13f, accent);
        CarWheel(rig, steer, "FrontRight", new Vector3(0.43f, 0f, 0f), r, 0.13f, accent);
        // The rear wheels are 0.02 larger, so their centres are raised by the same 0.02 and the
        // tyres still touch the track: −0.143 − 0.19 = −0.333.
        CarWheel(rig, t, "RearLeft", new Vector3(-0.45f, axle + 0.02f, -0.5f), r + 0.02f, 0.18f, accent);
        CarWheel(rig, t, "RearRight", new Vector3(0.45f, axle + 0.02f, -0.5f), r + 0.02f, 0.18f, accent);
        rig.pose.steerAngle = 18f;

        // One flame for each pipe of the variant, 0.02 behind its mouth.
        if (turbo)
        {
            TailFire(rig, new Vector3(-0.1f, 0.0f, -0.84f), 0.9f);
            TailFire(rig, new Vector3(0.1f, 0.0f, -0.84f), 0.9f);
        }
        else TailFire(rig, new Vector3(0.14f, 0.0f, -0.82f), 0.8f);
        TireSmoke(rig, new Vector3(-0.45f, Ground + 0.05f, -0.55f));
        TireSmoke(rig, new Vector3(0.45f, Ground + 0.05f, -0.55f));
        FrontSpeedUp(rig, new Vector3(0f, -0.05f, 1.0f), 0.55f);
        Finish(rig);
        return rig.root;
    }

    /// <summary>
    /// Builds the monster truck or the roadster. The bodies are separate, while steering wheel,
    /// screen, wheels and effects share code that takes its measures from the flag.
    /// </summary>
    static GameObject Car(string name, Color paint, Color accent, bool monster)
    {
        float r = monster ? 0.36f : 0.22f;
        float axle = Ground + r;
        var rig = Begin(name, r);
        var t = rig.root.transform;
        var body = new ModelMesh();
        if (monster)
        {
            body.Box(new Vector3(0f, -0.05f, 0f), new Vector3(0.82f, 0.16f, 1.5f), paint)
                .Box(new Vector3(0f, 0.09f, 0.5f), new Vector3(0.8f, 0.12f, 0.5f), paint)
                .Box(new Vector3(0f, 0.09f, -0.62f), new Vector3(0.8f, 0.12f, 0.26f), paint)
                .Box(new Vector3(0f, 0.02f, 0.77f), new Vector3(0.9f, 0.1f, 0.08f), Black)
                .Box(new Vector3(0f, 0.02f, -0.77f), new Vector3(0.9f, 0.1f, 0.08f), Black)
                .Box(new Vector3(0f, -0.18f, 0f), new Vector3(0.3f, 0.1f, 1.3f), Dark)
                .Tube(new Vector3(-0.3f, 0.1f, -0.45f), new Vector3(-0.3f, 0.72f, -0.45f), 0.03f, 0.03f, accent, 6)
                .Tube(new Vector3(0.3f, 0.1f, -0.45f), new Vector3(0.3f, 0.72f, -0.45f), 0.03f, 0.03f, accent, 6)
                .Tube(new Vector3(-0.3f, 0.72f, -0.45f), new Vector3(0.3f, 0.72f, -0.45f), 0.03f, 0.03f, accent, 6)
                .Sphere(new Vector3(-0.26f, 0.14f, 0.76f), new Vector3(0.06f), Rgb(0xFFF6C0), 8, 5)
                .Sphere(new Vector3(0.26f, 0.14f, 0.76f), new Vector3(0.06f), Rgb(0xFFF6C0), 8, 5)
                .Tube(new Vector3(0.2f, 0.0f, -0.7f), new Vector3(0.22f, 0.05f, -0.95f), 0.05f, 0.06f, Chrome, 8)
                .Tube(new Vector3(-0.2f, 0.0f, -0.7f), new Vector3(-0.22f, 0.05f, -0.95f), 0.05f, 0.06f, Chrome, 8);
            // Stepping by 2 visits −1 and +1 only, giving four mudguards, one per corner. The
            // offsets 0.58 and 0.55 repeat the monster's x and z set further down and must change
            // with them.
            for (int s = -1; s <= 1; s += 2)
                for (int e = -1; e <= 1; e += 2)
                    body.Dome(new Vector3(s * 0.58f, axle + 0.02f, e * 0.55f), new Vector3(0.18f, 0.42f, 0.44f), Black, 10f, 10, 3);
        }
        else
        {
            body.Box(new Vector3(0f, -0.06f, 0f), new Vector3(0.96f, 0.2f, 1.8f), paint)
                .Sphere(new Vector3(0f, 0.02f, 0.52f), new Vector3(0.47f, 0.14f, 0.42f), paint, 14, 8)
                .Sphere(new Vector3(0f, 0.02f, -0.66f), new Vector3(0.47f, 0.12f, 0.26f), paint, 14, 8)
                .Box(new Vector3(0f, 0.04f, 0.2f), new Vector3(0.06f, 0.02f, 1.3f), accent)
                .Box(new Vector3(0f, -0.08f, 0.9f), new Vector3(0.9f, 0.08f, 0.05f), Chrome)
                .Sphere(new Vector3(-0.32f, 0.0f, 0.86f), new Vector3(0.08f, 0.05f, 0.04f), Rgb(0xFFF6C0), 8, 5)
                .Sphere(new Vector3(0.32f, 0.0f, 0.86f), new Vector3(0.08f, 0.05f, 0.04f), Rgb(0xFFF6C0), 8, 5)
                .Box(new Vector3(-0.33f, 0.0f, -0.9f), new Vector3(0.18f, 0.05f, 0.03f), Rgb(0xE01818))
                .Box(new Vector3(0.33f, 0.0f, -0.9f), new Vector3(0.18f, 0.05f, 0.03f), Rgb(0xE01818))
                .Box(new Vector3(0f, 0.1f, -0.5f), new Vector3(0.34f, 0.22f, 0.08f), Black)
                .Tube(new Vector3(0.22f, -0.1f, -0.8f), new Vector3(0.24f, -0.08f, -0.96f), 0.04f, 0.05f, Chrome, 8)
                .Tube(new Vector3(-0.22f, -0.1f, -0.8f), new Vector3(-0.24f, -0.08f, -0.96f), 0.04f, 0.05f, Chrome, 8);
            // The roadster's arches likewise repeat its wheel offsets, 0.49 and 0.62.
            for (int s = -1; s <= 1; s += 2)
                for (int e = -1; e <= 1; e += 2)
                    body.Dome(new Vector3(s * 0.49f, axle - 0.02f, e * 0.62f), new Vector3(0.06f, 0.28f, 0.3f), paint, 0f, 10, 3);
        }
        body.Tube(new Vector3(0f, -0.04f, 0.3f), new Vector3(0f, 0.24f, 0.1f), 0.02f, 0.02f, Dark, 6)
            .Torus(new Vector3(0f, 0.27f, 0.08f), new Vector3(0f, 0.6f, -1f), 0.12f, 0.018f, Black, 14, 5);
        Part(t, "Body", body.Build(name + "Body"));
        var screen = new ModelMesh().Box(new Vector3(0f, 0.22f, monster ? 0.3f : 0.28f), new Vector3(0.8f, 0.26f, 0.02f), Color.white, Mathf.Euler(-30f, 0f, 0f));
        Part(t, "Screen", screen.Build(name + "Screen"), Glass);

        // Half track width, half wheelbase and tyre width; the wheels, the steering node and the
        // smoke are all placed from these.
        float x = monster ? 0.58f : 0.49f, z = monster ? 0.55f : 0.62f, w = monster ? 0.3f : 0.18f;
        var steer = Node(t, "Steer", new Vector3(0f, axle, z));
        rig.pose.steer = steer;
        rig.pose.steerAngle = 15f;
        // Front wheels have height 0 because the steering node is already at axle height; the rear
        // pair hangs on the root and needs the axle height itself.
        CarWheel(rig, steer, "FrontLeft", new Vector3(-x, 0f, 0f), r, w, accent);
        CarWheel(rig, steer, "FrontRight", new Vector3(x, 0f, 0f), r, w, accent);
        CarWheel(rig, t, "RearLeft", new Vector3(-x, axle, -z), r, w, accent);
        CarWheel(rig, t, "RearRight", new Vector3(x, axle, -z), r, w, accent);

        // Puts the flames 0.02 behind the pipe mouths, at −0.95 for the monster and −0.96 for the
        // roadster. The shared x of 0.23 falls between their pipe ends at 0.22 and 0.24.
        float pipeZ = monster ? -0.97f : -0.98f, pipeY = monster ? 0.05f : -0.08f;
        TailFire(rig, new Vector3(0.23f, pipeY, pipeZ), 1.1f);
        TailFire(rig, new Vector3(-0.23f, pipeY, pipeZ), 1.1f);
        TireSmoke(rig, new Vector3(-x, Ground + 0.05f, -z - 0.05f));
        TireSmoke(rig, new Vector3(x, Ground + 0.05f, -z - 0.05f));
        // The wide end of the cone lies at 1.2 − 0.25 = 0.95, just clear of the roadster's bumper,
        // whose front is at 0.925.
        FrontSpeedUp(rig, new Vector3(0f, 0.05f, 1.2f), 0.7f);
        Finish(rig);
        return rig.root;
    }

    /// <summary>
    /// The name passed on becomes the root object's name and the prefix of the body mesh names;
    /// here it matches the file name in the prefab path.
    /// </summary>
    [Prefab(Folder + "VehicleBikeClassic.prefab")] static GameObject BikeClassic() => Bike("VehicleBikeClassic", Rgb(0xD81E2A), Rgb(0xF2F2F2), false);
    [Prefab(Folder + "VehicleBikeSport.prefab")] static GameObject BikeSport() => Bike("VehicleBikeSport", Rgb(0x1E5AD8), Rgb(0xFFD21F), true);
    [Prefab(Folder + "VehicleKartBasic.prefab")] static GameObject KartBasic() => Kart("VehicleKartBasic", Rgb(0x2DB84A), Rgb(0xFFE03A), false);
    [Prefab(Folder + "VehicleKartTurbo.prefab")] static GameObject KartTurbo() => Kart("VehicleKartTurbo", Rgb(0xFF7A12), Rgb(0x202020), true);
    [Prefab(Folder + "VehicleCarRoadster.prefab")] static GameObject CarRoadster() => Car("VehicleCarRoadster", Rgb(0x8E2BD8), Rgb(0xF2F2F2), false);
    [Prefab(Folder + "VehicleCarMonster.prefab")] static GameObject CarMonster() => Car("VehicleCarMonster", Rgb(0x9BE01E), Rgb(0x202020), true);
}
