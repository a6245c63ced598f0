/*
 * Builds the rider figures from simple solids hung on a tree of joints. Each Prefab method fills a
 * Look with colours and optional extra shapes, and the shared Build turns it into the same
 * skeleton every time, with Arm and Leg each called once per side. A part's mesh is modelled in
 * the space of its own joint, so turning the joint moves the part and all that hangs from it.
 * Build then gives the joints to RiderPose, and the animator, body renderer and helmet mount to
 * CharacterSkinEntity. Changing a joint's place therefore affects all the skins.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Animation;
using TubeRacer.Platform.Framework;
using static TubeRacer.Content.ModelKit;

namespace TubeRacer.Content;

/// <summary>The rider figures ("CharacterSkin/Skin..."): a jointed body (hips, spine, head, two-piece
/// arms and legs) posed by <see cref="RiderPose"/>. Each skin has its own colours and details; the
/// head's centre is the helmet mount. Units are the model's (the rider scales it by 1.5).</summary>
public static class CharacterSkinModels
{
    public const string Folder = "Assets/Game/Entity/CharacterSkin/";

    /// <summary>
    /// What sets one skin apart from another. The four actions may be null; where one is set, it
    /// adds shapes to the mesh after the standard ones and before the mesh is built, so the extras
    /// become part of the same mesh.
    /// </summary>
    sealed class Look
    {
        /// <summary>
        /// Also the prefix of the mesh names, such as "SkinRookieBody", and the same as the file
        /// name in the Prefab path.
        /// </summary>
        public string name;
        public Color suit, legs, skin, hands, boots, hair;
        public bool tint;
        /// <summary>
        /// Leaves out the hair shell, for heads whose own detail takes its place. The hair colour
        /// then has no effect.
        /// </summary>
        public bool hairless;
        public Action<ModelMesh> torso;     // extra detail on the torso (spine space, waist at y 0)
        public Action<ModelMesh> head;      // extra detail on the head (head centre at 0, radius 0.16)
        /// <summary>
        /// Runs once for each arm, as thigh does for each leg, with the same coordinates both
        /// times. The shapes are not mirrored, so a positive x points to the same side of the world
        /// on both limbs.
        /// </summary>
        public Action<ModelMesh> upperArm;  // along −y from the shoulder
        public Action<ModelMesh> thigh;
    }

    /// <summary>
    /// Also the height of the head's centre above the neck joint. The accessories are modelled
    /// round a head of this size, so changing it means refitting them.
    /// </summary>
    const float HeadRadius = 0.16f;
    /// <summary>
    /// Each length sets both the limb's mesh and, for the upper pieces, the place of the next
    /// joint, so elbow and knee stay at the limb's end.
    /// </summary>
    const float UpperArm = 0.22f, Forearm = 0.2f, Thigh = 0.26f, Shin = 0.24f;

    /// <summary>
    /// The chest's front is at z 0.115. The white badge reaches 0.125 and the orange square on it
    /// 0.126, and such small steps keep flat details from sinking into the surface behind them.
    /// </summary>
    [Prefab(Folder + "SkinRookie.prefab")] static GameObject Rookie() => Build(new Look
    {
        name = "SkinRookie", suit = Rgb(0xF28C28), legs = Rgb(0x2F3E5C), skin = Rgb(0xF2C6A0), hands = Rgb(0xFFFFFF), boots = Rgb(0x222222), hair = Rgb(0x5A3A22),
        torso = m => m.Box(new Vector3(0f, 0.3f, 0.115f), new Vector3(0.12f, 0.12f, 0.02f), Rgb(0xFFFFFF)).Box(new Vector3(0f, 0.3f, 0.121f), new Vector3(0.06f, 0.06f, 0.01f), Rgb(0xF28C28)),
    });

    /// <summary>
    /// The headband's outer edge is at 0.158 + 0.022 = 0.18, just outside the hair shell's 0.172,
    /// so it shows over the hair.
    /// </summary>
    [Prefab(Folder + "SkinSprinter.prefab")] static GameObject Sprinter() => Build(new Look
    {
        name = "SkinSprinter", suit = Rgb(0xF4F4F4), legs = Rgb(0xE8E8E8), skin = Rgb(0x8D5A3B), hands = Rgb(0x8D5A3B), boots = Rgb(0xE23B3B), hair = Rgb(0x151515), tint = true,
        torso = m => m.Box(new Vector3(-0.1f, 0.22f, 0.112f), new Vector3(0.03f, 0.4f, 0.01f), Rgb(0x20A050)).Box(new Vector3(0.1f, 0.22f, 0.112f), new Vector3(0.03f, 0.4f, 0.01f), Rgb(0x20A050)),
        head = m => m.Torus(new Vector3(0f, 0.05f, 0f), Vector3.UnitY, 0.158f, 0.022f, Rgb(0xE23B3B)),
        thigh = m => m.Box(new Vector3(-0.075f, -0.13f, 0f), new Vector3(0.02f, 0.26f, 0.02f), Rgb(0x20A050)),
    });

    /// <summary>
    /// The box does not replace the standard head, which is still inside it. The standard eyes
    /// reach z 0.17, past the visor's front at 0.15, so they show as dark dots on the lit strip.
    /// </summary>
    [Prefab(Folder + "SkinRobot.prefab")] static GameObject Robot() => Build(new Look
    {
        name = "SkinRobot", suit = Rgb(0x9AA4B0), legs = Rgb(0x6E7782), skin = Rgb(0xB8C2CC), hands = Rgb(0x3C4450), boots = Rgb(0x3C4450), hair = Rgb(0x9AA4B0), hairless = true,
        torso = m => m.Box(new Vector3(0f, 0.28f, 0.115f), new Vector3(0.2f, 0.12f, 0.03f), Rgb(0x203040))
            .Sphere(new Vector3(-0.05f, 0.28f, 0.13f), new Vector3(0.02f), Rgb(0x30FF90)).Sphere(new Vector3(0.05f, 0.28f, 0.13f), new Vector3(0.02f), Rgb(0xFF4040)),
        head = m => m.Box(Vector3.Zero, new Vector3(0.3f, 0.28f, 0.28f), Rgb(0xB8C2CC))
            .Box(new Vector3(0f, 0.02f, 0.14f), new Vector3(0.24f, 0.07f, 0.02f), Rgb(0x20E8FF))
            .Tube(new Vector3(0f, 0.14f, 0f), new Vector3(0f, 0.26f, 0f), 0.012f, 0.012f, Rgb(0x3C4450), 6)
            .Sphere(new Vector3(0f, 0.27f, 0f), new Vector3(0.03f), Rgb(0xFF3030)),
    });

    /// <summary>
    /// The helmet's radius of 0.21 hides the whole standard head, including the eyes, which reach
    /// about 0.18 from the centre. The gold visor comes out to z 0.22, 0.01 in front of the helmet.
    /// </summary>
    [Prefab(Folder + "SkinAstronaut.prefab")] static GameObject Astronaut() => Build(new Look
    {
        name = "SkinAstronaut", suit = Rgb(0xF0F0F0), legs = Rgb(0xE0E0E0), skin = Rgb(0xF0F0F0), hands = Rgb(0xC0C4C8), boots = Rgb(0x8A9096), hair = Rgb(0xF0F0F0), hairless = true, tint = true,
        torso = m => m.Box(new Vector3(0f, 0.24f, -0.15f), new Vector3(0.3f, 0.34f, 0.12f), Rgb(0xD0D4D8))
            .Box(new Vector3(0f, 0.3f, 0.115f), new Vector3(0.14f, 0.09f, 0.03f), Rgb(0x3060C0))
            .Sphere(new Vector3(0.12f, 0.38f, 0.11f), new Vector3(0.025f), Rgb(0xE03030)),
        head = m => m.Sphere(Vector3.Zero, new Vector3(0.21f), Rgb(0xF4F4F4))
            .Sphere(new Vector3(0f, 0.0f, 0.07f), new Vector3(0.16f, 0.12f, 0.15f), Rgb(0xE0A020)),
    });

    [Prefab(Folder + "SkinPirate.prefab")] static GameObject Pirate() => Build(new Look
    {
        name = "SkinPirate", suit = Rgb(0xF2EEE4), legs = Rgb(0x2A2A2A), skin = Rgb(0xE0B088), hands = Rgb(0xE0B088), boots = Rgb(0x3A2414), hair = Rgb(0x2A1A10),
        torso = m =>
        {
            // Stripes at y 0.08, 0.18, 0.28 and 0.38 wrap right round the shirt. They are 0.005
            // wider and deeper than the torso, so they stand out by 0.0025 on each side.
            for (int i = 0; i < 4; i++) m.Box(new Vector3(0f, 0.08f + i * 0.1f, 0f), new Vector3(0.375f, 0.04f, 0.235f), Rgb(0xC02828));
            m.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.38f, 0.05f, 0.24f), Rgb(0x5A3A1A)).Box(new Vector3(0f, 0.02f, 0.122f), new Vector3(0.06f, 0.05f, 0.01f), Rgb(0xE0C040));
        },
        head = m => m.Sphere(new Vector3(0f, 0.07f, -0.01f), new Vector3(0.172f, 0.11f, 0.172f), Rgb(0xC02828))
            .Box(new Vector3(0.055f, 0.02f, 0.15f), new Vector3(0.06f, 0.05f, 0.02f), Rgb(0x111111))
            .Tube(new Vector3(-0.16f, 0.07f, 0.02f), new Vector3(0.16f, 0.07f, 0.02f), 0.008f, 0.008f, Rgb(0x111111), 4)
            .Sphere(new Vector3(0f, -0.09f, 0.12f), new Vector3(0.09f, 0.05f, 0.05f), Rgb(0x2A1A10)),
    });

    /// <summary>
    /// The eye slit and the upright bar are dark boxes, not openings. They reach z 0.177, just in
    /// front of the helm's wall at 0.175.
    /// </summary>
    [Prefab(Folder + "SkinKnight.prefab")] static GameObject Knight() => Build(new Look
    {
        name = "SkinKnight", suit = Rgb(0xB8BEC6), legs = Rgb(0x9CA3AC), skin = Rgb(0xB8BEC6), hands = Rgb(0x8A9099), boots = Rgb(0x6E757E), hair = Rgb(0xB8BEC6), hairless = true,
        torso = m => m.Box(new Vector3(0f, 0.24f, 0.118f), new Vector3(0.2f, 0.26f, 0.02f), Rgb(0x2050A0))
            .Box(new Vector3(0f, 0.24f, 0.13f), new Vector3(0.04f, 0.2f, 0.01f), Rgb(0xE8C040)).Box(new Vector3(0f, 0.28f, 0.13f), new Vector3(0.14f, 0.04f, 0.01f), Rgb(0xE8C040))
            .Sphere(new Vector3(-0.2f, 0.41f, 0f), new Vector3(0.1f, 0.06f, 0.1f), Rgb(0xD0D6DE)).Sphere(new Vector3(0.2f, 0.41f, 0f), new Vector3(0.1f, 0.06f, 0.1f), Rgb(0xD0D6DE)),
        head = m => m.Tube(new Vector3(0f, -0.16f, 0f), new Vector3(0f, 0.1f, 0f), 0.175f, 0.175f, Rgb(0xC8CED6), 14)
            .Sphere(new Vector3(0f, 0.1f, 0f), new Vector3(0.175f, 0.09f, 0.175f), Rgb(0xC8CED6))
            .Box(new Vector3(0f, 0.02f, 0.172f), new Vector3(0.22f, 0.025f, 0.01f), Rgb(0x202020))
            .Box(new Vector3(0f, -0.05f, 0.172f), new Vector3(0.025f, 0.12f, 0.01f), Rgb(0x202020)),
    });

    /// <summary>
    /// The vest's halves leave x -0.05 to 0.05 open, where the shirt shows. The hair shell is wider
    /// than the hat's crown at the brim, but hat and hair have the same colour, so the overlap
    /// blends in; give both a new colour together.
    /// </summary>
    [Prefab(Folder + "SkinCowboy.prefab")] static GameObject Cowboy() => Build(new Look
    {
        name = "SkinCowboy", suit = Rgb(0xD9C7A0), legs = Rgb(0x3A5C8C), skin = Rgb(0xE8B890), hands = Rgb(0x7A4A22), boots = Rgb(0x5A3414), hair = Rgb(0x8A5A2A),
        torso = m => m.Box(new Vector3(-0.12f, 0.22f, 0.005f), new Vector3(0.14f, 0.38f, 0.235f), Rgb(0x7A4A22)).Box(new Vector3(0.12f, 0.22f, 0.005f), new Vector3(0.14f, 0.38f, 0.235f), Rgb(0x7A4A22))
            .Box(new Vector3(0f, 0.03f, 0f), new Vector3(0.385f, 0.05f, 0.245f), Rgb(0x3A2414)).Box(new Vector3(0f, 0.03f, 0.123f), new Vector3(0.08f, 0.06f, 0.01f), Rgb(0xD8D8D8))
            .Tube(new Vector3(0f, 0.43f, 0f), new Vector3(0f, 0.5f, 0f), 0.09f, 0.1f, Rgb(0xC02020), 10),
        head = m => m.Sphere(new Vector3(0f, -0.08f, 0.13f), new Vector3(0.05f, 0.015f, 0.02f), Rgb(0x8A5A2A))
            .Tube(new Vector3(0f, 0.08f, 0f), new Vector3(0f, 0.09f, 0f), 0.3f, 0.3f, Rgb(0x8A5A2A), 16)
            .Tube(new Vector3(0f, 0.08f, 0f), new Vector3(0f, 0.24f, 0f), 0.15f, 0.13f, Rgb(0x8A5A2A), 14)
            .Torus(new Vector3(0f, 0.11f, 0f), Vector3.UnitY, 0.15f, 0.014f, Rgb(0x2A1A10)),
    });

    /// <summary>
    /// The tanks' front is at z -0.105 and the torso's back at -0.115, so they sink in slightly and
    /// don't float. The lens, at z 0.177, covers the standard eyes.
    /// </summary>
    [Prefab(Folder + "SkinDiver.prefab")] static GameObject Diver() => Build(new Look
    {
        name = "SkinDiver", suit = Rgb(0xFFD21F), legs = Rgb(0x1A1A1A), skin = Rgb(0xF0C8A0), hands = Rgb(0x1A1A1A), boots = Rgb(0x1A1A1A), hair = Rgb(0x1A1A1A),
        torso = m => m.Box(new Vector3(0f, 0.22f, 0.113f), new Vector3(0.05f, 0.4f, 0.01f), Rgb(0x1A1A1A))
            .Tube(new Vector3(-0.07f, 0.05f, -0.17f), new Vector3(-0.07f, 0.38f, -0.17f), 0.065f, 0.065f, Rgb(0x2090D0), 10)
            .Tube(new Vector3(0.07f, 0.05f, -0.17f), new Vector3(0.07f, 0.38f, -0.17f), 0.065f, 0.065f, Rgb(0x2090D0), 10),
        head = m => m.Box(new Vector3(0f, 0.03f, 0.14f), new Vector3(0.26f, 0.1f, 0.06f), Rgb(0x1A1A1A))
            .Box(new Vector3(0f, 0.03f, 0.172f), new Vector3(0.22f, 0.07f, 0.01f), Rgb(0x70D8FF))
            .Tube(new Vector3(0.15f, -0.02f, 0.05f), new Vector3(0.15f, 0.22f, 0.0f), 0.018f, 0.018f, Rgb(0xFF6A00), 6),
    });

    [Prefab(Folder + "SkinChef.prefab")] static GameObject Chef() => Build(new Look
    {
        name = "SkinChef", suit = Rgb(0xFAFAFA), legs = Rgb(0x3A3A3A), skin = Rgb(0xF2C6A0), hands = Rgb(0xF2C6A0), boots = Rgb(0x202020), hair = Rgb(0x202020), tint = true,
        torso = m =>
        {
            // Three rows of two buttons, at y 0.14, 0.24 and 0.34.
            for (int i = 0; i < 3; i++)
            {
                m.Sphere(new Vector3(-0.05f, 0.14f + i * 0.1f, 0.118f), new Vector3(0.018f), Rgb(0x202020));
                m.Sphere(new Vector3(0.05f, 0.14f + i * 0.1f, 0.118f), new Vector3(0.018f), Rgb(0x202020));
            }
            m.Tube(new Vector3(0f, 0.42f, 0f), new Vector3(0f, 0.48f, 0f), 0.1f, 0.1f, Rgb(0xD03030), 10);
        },
        head = m => m.Tube(new Vector3(0f, 0.09f, 0f), new Vector3(0f, 0.3f, 0f), 0.15f, 0.15f, Rgb(0xFFFFFF), 14)
            .Sphere(new Vector3(0f, 0.33f, 0f), new Vector3(0.2f, 0.1f, 0.2f), Rgb(0xFFFFFF))
            .Sphere(new Vector3(0f, -0.04f, 0.15f), new Vector3(0.07f, 0.018f, 0.02f), Rgb(0x202020)),
    });

    [Prefab(Folder + "SkinPunk.prefab")] static GameObject Punk() => Build(new Look
    {
        name = "SkinPunk", suit = Rgb(0x1E1E24), legs = Rgb(0x2B2B33), skin = Rgb(0xF4D0B0), hands = Rgb(0x1E1E24), boots = Rgb(0x6A1A8A), hair = Rgb(0x1E1E24), hairless = true,
        torso = m =>
        {
            for (int i = 0; i < 4; i++) m.Sphere(new Vector3(-0.12f + i * 0.08f, 0.4f, 0.11f), new Vector3(0.02f), Rgb(0xD8D8D8));
            m.Box(new Vector3(0f, 0.2f, 0.118f), new Vector3(0.02f, 0.34f, 0.01f), Rgb(0xD8D8D8));
        },
        head = m =>
        {
            for (int i = 0; i < 5; i++)
            {
                // Five spikes run from front to back, z 0.1 to -0.14. The tips are at 0.24, 0.27,
                // 0.3, 0.27 and 0.24, highest in the middle, and each leans back by 0.03.
                float z = 0.1f - i * 0.06f;
                m.Tube(new Vector3(0f, 0.12f, z), new Vector3(0f, 0.3f - MathF.Abs(i - 2) * 0.03f, z - 0.03f), 0.04f, 0f, Rgb(0xFF2FA0), 6);
            }
        },
        upperArm = m => m.Tube(new Vector3(0f, -0.01f, 0f), new Vector3(0f, -0.06f, 0f), 0.07f, 0.07f, Rgb(0x6A1A8A), 8),
    });

    /// <summary>
    /// The fur collar is 0.25 to each side, enough to cover the shoulder joints at 0.23. The braids
    /// start inside the beard, so no gap shows where they leave it.
    /// </summary>
    [Prefab(Folder + "SkinViking.prefab")] static GameObject Viking() => Build(new Look
    {
        name = "SkinViking", suit = Rgb(0x6A4A2A), legs = Rgb(0x4A5A3A), skin = Rgb(0xF0C0A0), hands = Rgb(0x8A6A4A), boots = Rgb(0x8A6A4A), hair = Rgb(0xD06A20),
        torso = m => m.Sphere(new Vector3(0f, 0.42f, 0f), new Vector3(0.25f, 0.07f, 0.16f), Rgb(0xC8B090))
            .Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.39f, 0.06f, 0.245f), Rgb(0x3A2414)),
        head = m => m.Sphere(new Vector3(0f, -0.1f, 0.1f), new Vector3(0.13f, 0.13f, 0.09f), Rgb(0xD06A20))
            .Tube(new Vector3(-0.09f, -0.15f, 0.1f), new Vector3(-0.09f, -0.3f, 0.11f), 0.03f, 0.018f, Rgb(0xD06A20), 6)
            .Tube(new Vector3(0.09f, -0.15f, 0.1f), new Vector3(0.09f, -0.3f, 0.11f), 0.03f, 0.018f, Rgb(0xD06A20), 6),
    });

    [Prefab(Folder + "SkinClown.prefab")] static GameObject Clown() => Build(new Look
    {
        name = "SkinClown", suit = Rgb(0xFFD21F), legs = Rgb(0x2D6CF0), skin = Rgb(0xFFFFFF), hands = Rgb(0xFFFFFF), boots = Rgb(0xE02020), hair = Rgb(0x2D9CF0), hairless = true,
        torso = m =>
        {
            // Covers the half of the suit from x -0.19 to 0 in red, slightly outside the yellow
            // torso at the side and front. The pompoms below sit on the seam at x 0.
            m.Box(new Vector3(-0.095f, 0.22f, 0.003f), new Vector3(0.19f, 0.44f, 0.236f), Rgb(0xE02020));
            for (int i = 0; i < 3; i++) m.Sphere(new Vector3(0f, 0.1f + i * 0.12f, 0.118f), new Vector3(0.035f), i == 1 ? Rgb(0x30C030) : Rgb(0x2D6CF0));
            m.Torus(new Vector3(0f, 0.45f, 0f), Vector3.UnitY, 0.13f, 0.04f, Rgb(0xFFFFFF), 14, 6);
        },
        head = m => m.Sphere(new Vector3(0f, -0.01f, 0.165f), new Vector3(0.05f), Rgb(0xFF1010))
            .Sphere(new Vector3(-0.15f, 0.04f, -0.02f), new Vector3(0.09f), Rgb(0x2D9CF0)).Sphere(new Vector3(0.15f, 0.04f, -0.02f), new Vector3(0.09f), Rgb(0x2D9CF0))
            .Box(new Vector3(0f, -0.08f, 0.148f), new Vector3(0.12f, 0.025f, 0.02f), Rgb(0xE02020)),
    });

    /// <summary>
    /// Puts the skeleton together from the hips outwards; parents must exist before their children,
    /// and a Look's extra shapes must be added before its mesh is built.
    /// </summary>
    static GameObject Build(Look look)
    {
        var root = new GameObject(look.name);
        var entity = root.AddComponent<CharacterSkinEntity>();
        var animator = root.AddComponent<Animator>();
        var pose = root.AddComponent<RiderPose>();
        pose.animator = animator;
        entity.animator = animator;
        entity.isSuppportTintChange = look.tint;

        var hips = Node(root.transform, "Hips", new Vector3(0f, 0.2f, 0f));
        // The spine starts at the same point as the hips but is a joint of its own. Bending it
        // carries the torso, head and arms along, while the legs hang from the hips and stay put.
        var spine = Node(hips, "Spine", Vector3.Zero);
        // The pieces overlap on purpose: trousers up to y 0.12, suit from 0.07, and a neck up to
        // 0.5, which is 0.03 inside the head. This hides the seams when the joints turn.
        var torso = new ModelMesh()
            .Box(new Vector3(0f, 0.05f, 0f), new Vector3(0.34f, 0.14f, 0.22f), look.legs)
            .Box(new Vector3(0f, 0.24f, 0f), new Vector3(0.37f, 0.34f, 0.23f), look.suit)
            .Sphere(new Vector3(0f, 0.4f, 0f), new Vector3(0.185f, 0.07f, 0.115f), look.suit)
            .Tube(new Vector3(0f, 0.4f, 0f), new Vector3(0f, 0.5f, 0f), 0.06f, 0.06f, look.skin, 8, false);
        look.torso?.Invoke(torso);
        // The entity gets the renderer of the torso alone. Head and limbs are separate parts, so a
        // change made through this field does not reach them.
        entity.skinnedMeshRenderer = Part(spine, "Body", torso.Build(look.name + "Body"));

        var headNode = Node(spine, "Head", new Vector3(0f, 0.47f, 0f));
        // The head turns at the neck, while shapes and accessories are measured from the centre
        // 0.16 higher. With two nodes, a nod swings the centre and the helmet mount along with it.
        var centre = Node(headNode, "HeadCentre", new Vector3(0f, HeadRadius, 0f));
        var head = new ModelMesh().Sphere(Vector3.Zero, new Vector3(HeadRadius), look.skin, 14, 10)
            .Sphere(new Vector3(-0.055f, 0.02f, 0.145f), new Vector3(0.025f), Rgb(0x1A1A1A))
            .Sphere(new Vector3(0.055f, 0.02f, 0.145f), new Vector3(0.025f), Rgb(0x1A1A1A))
            .Sphere(new Vector3(0f, -0.06f, 0.14f), new Vector3(0.045f, 0.012f, 0.02f), Rgb(0xA04040));
        // The shell is larger than the head but set back by 0.035, so its front ends at z 0.137
        // and leaves the face, which reaches 0.16, uncovered.
        if (!look.hairless) head.Sphere(new Vector3(0f, 0.06f, -0.035f), new Vector3(0.172f, 0.135f, 0.172f), look.hair, 14, 8);
        look.head?.Invoke(head);
        Part(centre, "HeadMesh", head.Build(look.name + "Head"));
        entity.helmetMountPoint = Node(centre, "HelmetMount", Vector3.Zero);

        pose.hips = hips;
        pose.spine = spine;
        pose.head = headNode;
        (pose.shoulderL, pose.elbowL) = Arm(spine, -1f, look);
        (pose.shoulderR, pose.elbowR) = Arm(spine, 1f, look);
        (pose.thighL, pose.kneeL) = Leg(hips, -1f, look);
        (pose.thighR, pose.kneeR) = Leg(hips, 1f, look);
        return root;
    }

    /// <summary>
    /// Side is -1 for left and 1 for right; it picks the node names and mirrors the shoulder's x.
    /// Returns the two joints that RiderPose turns.
    /// </summary>
    static (Transform shoulder, Transform elbow) Arm(Transform spine, float side, Look look)
    {
        // The arm's inner side is at 0.23 - 0.06 = 0.17, slightly inside the torso's 0.185, so no
        // gap opens at the shoulder.
        var shoulder = Node(spine, side < 0 ? "ShoulderL" : "ShoulderR", new Vector3(side * 0.23f, 0.4f, 0f));
        var upper = new ModelMesh().Capsule(Vector3.Zero, new Vector3(0f, -UpperArm, 0f), 0.06f, look.suit);
        look.upperArm?.Invoke(upper);
        Part(shoulder, "UpperArm", upper.Build(look.name + "UpperArm"));
        var elbow = Node(shoulder, side < 0 ? "ElbowL" : "ElbowR", new Vector3(0f, -UpperArm, 0f));
        // The upper arm ends and the forearm starts with a round cap at the elbow, so the joint
        // stays closed when it bends. The hand is part of the forearm's mesh and has no joint of
        // its own.
        var fore = new ModelMesh().Capsule(Vector3.Zero, new Vector3(0f, -Forearm, 0f), 0.052f, look.suit)
            .Sphere(new Vector3(0f, -Forearm - 0.04f, 0f), new Vector3(0.06f, 0.065f, 0.06f), look.hands);
        Part(elbow, "Forearm", fore.Build(look.name + "Forearm"));
        return (shoulder, elbow);
    }

    /// <summary>
    /// Works as Arm does, but hangs from the hips, so the legs do not follow the spine.
    /// </summary>
    static (Transform thigh, Transform knee) Leg(Transform hips, float side, Look look)
    {
        var thigh = Node(hips, side < 0 ? "ThighL" : "ThighR", new Vector3(side * 0.095f, 0.02f, 0f));
        var upper = new ModelMesh().Capsule(Vector3.Zero, new Vector3(0f, -Thigh, 0f), 0.075f, look.legs);
        look.thigh?.Invoke(upper);
        Part(thigh, "Thigh", upper.Build(look.name + "Thigh"));
        var knee = Node(thigh, side < 0 ? "KneeL" : "KneeR", new Vector3(0f, -Thigh, 0f));
        // The boot runs from z -0.07 to 0.15, so the toe points to +z, the side the face is on.
        // With straight legs the sole is at 0.2 + 0.02 - 0.5 - 0.075 = -0.355, so the model's
        // origin is well above its feet.
        var shin = new ModelMesh().Capsule(Vector3.Zero, new Vector3(0f, -Shin, 0f), 0.065f, look.legs)
            .Box(new Vector3(0f, -Shin - 0.03f, 0.04f), new Vector3(0.12f, 0.09f, 0.22f), look.boots);
        Part(knee, "Shin", shin.Build(look.name + "Shin"));
        return (thigh, knee);
    }
}
