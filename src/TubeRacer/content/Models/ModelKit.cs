/*
 * Lays the small steps models are put together from: Node makes an empty transform under a parent,
 * and Part and Emitter build on it to add a mesh or a particle system. The materials are made on
 * first use and kept in static fields, so a change to one shows on everything that shares it.
 */
namespace TubeRacer.Content;

/// <summary>Scene-object helpers and the shared materials of the rider, vehicle and accessory models.</summary>
public static class ModelKit
{
    static Material vertexLit, glass, flame, glow, smoke, streak;

    /// <summary>White lit material: the vertex colours are the model's colours.</summary>
    public static Material VertexLit => vertexLit ??= new Material("Lit") { name = "ModelVertexLit" };
    public static Material Glass => glass ??= new Material("Transparent") { name = "ModelGlass", color = new Color(0.6f, 0.85f, 1f, 0.45f) };
    public static Material Flame => flame ??= new Material("Additive") { name = "ModelFlame" };
    public static Material Glow => glow ??= new Material("Additive") { name = "ModelGlow", color = new Color(0.45f, 0.9f, 1f, 0.8f) };
    public static Material Smoke => smoke ??= new Material("Transparent") { name = "ModelSmoke" };
    public static Material Streak => streak ??= new Material("Additive") { name = "SpeedStreak" };

    /// <summary>
    /// Splits 0xRRGGBB by shifting and keeping the low byte each time: 0xFF8040 gives 255, 128, 64.
    /// Bits above the lowest 24 are dropped.
    /// </summary>
    public static Color Rgb(int hex) => Color.FromBytes((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);

    public static Transform Node(Transform parent, string name, Vector3 localPosition)
    {
        var t = new GameObject(name).transform;
        // False keeps the local values, so the node takes on the parent's rotation and scale; with
        // a null parent it stays at the scene root.
        if (parent != null) t.SetParent(parent, false);
        t.localPosition = localPosition;
        return t;
    }

    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material = null)
    {
        var t = Node(parent, name, Vector3.Zero);
        t.gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = t.gameObject.AddComponent<MeshRenderer>();
        r.sharedMaterial = material ?? VertexLit;
        return r;
    }

    /// <summary>A looping emitter that waits to be played (engine fire, smoke, streaks).</summary>
    public static ParticleSystem Emitter(Transform parent, string name, Vector3 localPosition, Material material)
    {
        var t = Node(parent, name, localPosition);
        var p = t.gameObject.AddComponent<ParticleSystem>();
        p.main.playOnAwake = false;
        p.main.loop = true;
        // World space leaves particles where they were emitted while the emitter moves on; effects
        // that must follow the rider switch this to Local.
        p.main.simulationSpace = ParticleSystemSimulationSpace.World;
        p.material = material;
        return p;
    }
}
