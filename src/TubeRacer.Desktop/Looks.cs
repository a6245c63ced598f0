/*
 * Settles what a renderer or bare material shows by asking the property block first, then the
 * material, then a fallback. The private lookups hold that order, and the public methods combine
 * their results: Of fills the whole struct, Tint returns just the colour product and Alpha just
 * its alpha. Nothing is cached, so each call reads the current values.
 */
using System.Numerics;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.Rendering;

namespace TubeRacer.Desktop;

/// <summary>What a renderer looks like this frame: its material's properties with the renderer's
/// property block laid over them.</summary>
struct Looks
{
    public Texture2D texture;
    public Vector4 color;
    public float blend;
    public bool lit, grey, fog;
    /// <summary>
    /// Texture scale in X and Y, offset in Z and W.
    /// </summary>
    public Vector4 uv;

    /// <summary>The looks of a renderer, or of a bare material when r is null (merged meshes).</summary>
    public static Looks Of(Renderer r, Material mat)
    {
        var block = r != null && r.HasPropertyBlock ? r.PropertyBlock : null;
        var l = new Looks();
        string shader = mat?.shader ?? "Lit";
        l.texture = block?.mainTexture ?? mat?.mainTexture;
        var c = ColorProp(block, mat, "_Color", Color.white);
        if (Has(block, mat, "_TintColor")) c *= ColorProp(block, mat, "_TintColor", Color.white);
        if (Has(block, mat, "_Tint")) c *= ColorProp(block, mat, "_Tint", Color.white);
        c.a *= FloatProp(block, mat, "_Alpha", 1f);
        l.color = new Vector4(c.r, c.g, c.b, c.a);
        l.blend = FloatProp(block, mat, "_Blend", 0f);
        // Lighting is opt-out: a name not listed here is lit, so "Grey" is both lit and grey, and
        // a missing material counts as "Lit".
        l.lit = shader != "Unlit" && shader != "Transparent" && shader != "Additive" && shader != "Sky";
        l.grey = shader == "Grey";
        l.fog = shader != "Sky";
        // Scale and offset come from the material alone; a property block can replace the texture
        // but not these.
        var s = mat?.mainTextureScale ?? Vector2.One; var o = mat?.mainTextureOffset ?? Vector2.Zero;
        l.uv = new Vector4(s.X, s.Y, o.X, o.Y);
        return l;
    }

    /// <summary>The multiplier of a colour property, property block first (used by ribbons and particles).</summary>
    public static Color Tint(Renderer r, Material mat)
    {
        var block = r != null && r.HasPropertyBlock ? r.PropertyBlock : null;
        var c = ColorProp(block, mat, "_Color", Color.white);
        if (Has(block, mat, "_TintColor")) c *= ColorProp(block, mat, "_TintColor", Color.white);
        if (Has(block, mat, "_Tint")) c *= ColorProp(block, mat, "_Tint", Color.white);
        c.a *= FloatProp(block, mat, "_Alpha", 1f);
        return c;
    }

    /// <summary>
    /// Multiplies the alphas that Tint would: 0.8 in _Color, 0.5 in _Alpha and 0.5 in _TintColor
    /// give 0.2. Here r must not be null.
    /// </summary>
    public static float Alpha(Renderer r, Material mat)
    {
        var block = r.HasPropertyBlock ? r.PropertyBlock : null;
        return ColorProp(block, mat, "_Color", Color.white).a * FloatProp(block, mat, "_Alpha", 1f)
            * (Has(block, mat, "_TintColor") ? ColorProp(block, mat, "_TintColor", Color.white).a : 1f)
            * (Has(block, mat, "_Tint") ? ColorProp(block, mat, "_Tint", Color.white).a : 1f);
    }

    static bool Has(MaterialPropertyBlock b, Material m, string p) =>
        (b != null && b.TryGetColor(p, out _)) || (m != null && m.TryGetColor(p, out _));

    /// <summary>
    /// A block's colour replaces the material's; the two are not multiplied together.
    /// </summary>
    static Color ColorProp(MaterialPropertyBlock b, Material m, string p, Color fallback)
    {
        if (b != null && b.TryGetColor(p, out var c)) return c;
        if (m != null && m.TryGetColor(p, out c)) return c;
        return fallback;
    }

    static float FloatProp(MaterialPropertyBlock b, Material m, string p, float fallback)
    {
        if (b != null && b.TryGetFloat(p, out var f)) return f;
        if (m != null && m.TryGetFloat(p, out f)) return f;
        return fallback;
    }
}
