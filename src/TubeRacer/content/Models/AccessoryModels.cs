/*
 * Builds the head wear and the leader's crown from simple solids, with no model files. Each Prefab
 * method describes one ModelMesh in coordinates measured from the head's centre, and Build wraps
 * the finished mesh in an object carrying AccessoryModelEntity. CrownMesh stops at the bare mesh,
 * because the crown is not loaded as an accessory of its own. Shapes must stay outside the head's
 * radius of 0.16 to be seen.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using static TubeRacer.Content.ModelKit;

namespace TubeRacer.Content;

/// <summary>Head wear ("Accessory/..."), built round the helmet mount: the head's centre, radius 0.16.
/// Also the leader's crown, which the rider prefabs carry.</summary>
public static class AccessoryModels
{
    public const string Folder = "Assets/Game/Entity/Accessory/";

    /// <summary>
    /// The red stripe is a second, narrow dome slightly larger than the shell. Its top is at 0.045
    /// + 0.182 = 0.227 against the shell's 0.22, so it stands clear of the white surface instead of
    /// flickering through it.
    /// </summary>
    [Prefab(Folder + "AccessoryHelmetClassic.prefab")]
    static GameObject HelmetClassic() => Build("AccessoryHelmetClassic", new ModelMesh()
        .Dome(new Vector3(0f, 0.04f, -0.01f), new Vector3(0.19f, 0.18f, 0.2f), Rgb(0xF4F4F4), -5f)
        .Dome(new Vector3(0f, 0.045f, -0.01f), new Vector3(0.05f, 0.182f, 0.202f), Rgb(0xE02A2A), -5f, 8)
        .Box(new Vector3(0f, 0.05f, 0.2f), new Vector3(0.3f, 0.025f, 0.08f), Rgb(0x202020))
        .Tube(new Vector3(-0.17f, 0.0f, 0.03f), new Vector3(-0.12f, -0.15f, 0.07f), 0.01f, 0.01f, Rgb(0x202020), 4)
        .Tube(new Vector3(0.17f, 0.0f, 0.03f), new Vector3(0.12f, -0.15f, 0.07f), 0.01f, 0.01f, Rgb(0x202020), 4));

    [Prefab(Folder + "AccessoryHelmetHorns.prefab")]
    static GameObject HelmetHorns()
    {
        var m = new ModelMesh()
            .Dome(new Vector3(0f, 0.03f, -0.01f), new Vector3(0.19f, 0.19f, 0.2f), Rgb(0x9AA2AC), -5f)
            .Torus(new Vector3(0f, 0.02f, -0.01f), Vector3.UnitY, 0.19f, 0.025f, Rgb(0xC8A040), 16, 6)
            .Box(new Vector3(0f, -0.02f, 0.19f), new Vector3(0.035f, 0.14f, 0.03f), Rgb(0x9AA2AC));
        // Runs for -1 and 1 and mirrors x. The two pieces of a horn share point b and the radius
        // 0.035 there, so they join without a step before tapering to a tip.
        for (int side = -1; side <= 1; side += 2)
        {
            var a = new Vector3(side * 0.17f, 0.1f, 0f);
            var b = new Vector3(side * 0.3f, 0.2f, 0.02f);
            var c = new Vector3(side * 0.33f, 0.36f, 0.03f);
            m.Tube(a, b, 0.05f, 0.035f, Rgb(0xF2EAD8), 8).Tube(b, c, 0.035f, 0f, Rgb(0xF2EAD8), 8);
        }
        return Build("AccessoryHelmetHorns", m);
    }

    [Prefab(Folder + "AccessoryCap.prefab")]
    static GameObject Cap() => Build("AccessoryCap", new ModelMesh()
        .Dome(new Vector3(0f, 0.05f, -0.01f), new Vector3(0.175f, 0.14f, 0.18f), Rgb(0x2D6CF0))
        .Box(new Vector3(0f, 0.06f, 0.22f), new Vector3(0.24f, 0.02f, 0.16f), Rgb(0x2D6CF0), Mathf.Euler(-8f, 0f, 0f))
        .Sphere(new Vector3(0f, 0.19f, -0.01f), new Vector3(0.025f), Rgb(0xFFFFFF))
        .Box(new Vector3(0f, 0.11f, 0.16f), new Vector3(0.08f, 0.06f, 0.01f), Rgb(0xFFFFFF), Mathf.Euler(-30f, 0f, 0f)));

    [Prefab(Folder + "AccessoryHeadphones.prefab")]
    static GameObject Headphones()
    {
        var m = new ModelMesh();
        // the band: half a ring over the top, from ear to ear
        const int steps = 9;
        for (int i = 0; i < steps; i++)
        {
            // Each piece spans 20 degrees, and its end angle is the next piece's start, so the
            // band has no gaps. The first runs from (0.19, 0) to about (0.179, 0.068).
            float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps;
            var p0 = new Vector3(MathF.Cos(a0) * 0.19f, MathF.Sin(a0) * 0.2f, 0f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.19f, MathF.Sin(a1) * 0.2f, 0f);
            m.Tube(p0, p1, 0.022f, 0.022f, Rgb(0x222222), 6);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            // The cushion starts at the head's surface, x 0.16, and reaches 0.22, so the band's
            // end at 0.19 is buried inside it.
            m.Tube(new Vector3(side * 0.16f, 0f, 0f), new Vector3(side * 0.22f, 0f, 0f), 0.085f, 0.085f, Rgb(0xFF2FA0), 14);
            m.Tube(new Vector3(side * 0.22f, 0f, 0f), new Vector3(side * 0.235f, 0f, 0f), 0.06f, 0.05f, Rgb(0x222222), 14);
        }
        return Build("AccessoryHeadphones", m);
    }

    /// <summary>
    /// The red ribbon is about 0.002 wider than the hat at the same height, enough to lie on top of
    /// it. The hat's body starts at y 0.12, inside the brim, which closes the seam.
    /// </summary>
    [Prefab(Folder + "AccessoryTopHat.prefab")]
    static GameObject TopHat() => Build("AccessoryTopHat", new ModelMesh()
        .Tube(new Vector3(0f, 0.1f, 0f), new Vector3(0f, 0.13f, 0f), 0.26f, 0.26f, Rgb(0x151515), 18)
        .Tube(new Vector3(0f, 0.12f, 0f), new Vector3(0f, 0.42f, 0f), 0.15f, 0.16f, Rgb(0x151515), 16)
        .Tube(new Vector3(0f, 0.14f, 0f), new Vector3(0f, 0.2f, 0f), 0.153f, 0.155f, Rgb(0xC01830), 16)
        .Tube(new Vector3(0.1f, 0.16f, 0.12f), new Vector3(0.1f, 0.24f, 0.13f), 0.02f, 0.035f, Rgb(0xF0F0F0), 6));

    /// <summary>
    /// The entity component goes on the root and the mesh on a child, and the name is used for both
    /// the object and the mesh.
    /// </summary>
    static GameObject Build(string name, ModelMesh mesh)
    {
        var root = new GameObject(name);
        root.AddComponent<AccessoryModelEntity>();
        Part(root.transform, "Mesh", mesh.Build(name));
        return root;
    }

    /// <summary>The leader's crown, a gold band with points and gems, sized for the helmet mount.</summary>
    public static Mesh CrownMesh()
    {
        var m = new ModelMesh().Tube(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.08f, 0f), 0.14f, 0.15f, Rgb(0xFFC820), 16);
        for (int i = 0; i < 6; i++)
        {
            // Six points stand 60 degrees apart, the first at the front (+z). Each cone starts at
            // y 0.07, just below the band's rim at 0.08, so no gap shows. Red and blue gems
            // alternate, which closes evenly round the ring only with an even count.
            float a = MathF.PI * 2f * i / 6f;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            m.Tube(d * 0.135f + new Vector3(0f, 0.07f, 0f), d * 0.14f + new Vector3(0f, 0.2f, 0f), 0.045f, 0f, Rgb(0xFFC820), 6);
            m.Sphere(d * 0.148f + new Vector3(0f, 0.04f, 0f), new Vector3(0.022f), i % 2 == 0 ? Rgb(0xE0203A) : Rgb(0x2A7CF0), 8, 5);
        }
        return m.Build("Crown");
    }
}
