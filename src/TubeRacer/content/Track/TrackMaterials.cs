namespace TubeRacer.Content;

/// <summary>Materials shared by every track part copy. The level's looks replace the track and block
/// textures at run time; the procedural ones here keep an unstyled track readable.</summary>
public static class TrackMaterials
{
    static Material trackSurface, accelerationSurface, block, breakable, shieldOnly, mover, speedUp, slowDown;
    static Material coin, magnet, shield, key, ring, finishBand;

    public static Material TrackSurface => trackSurface ??= Lit("Track", TrackTexture(), Color.white);
    public static Material AccelerationSurface => accelerationSurface ??= MakeAcceleration();
    public static Material Block => block ??= Lit("Block", BlockTexture(), new Color(0.93f, 0.93f, 0.96f, 1f));
    public static Material Breakable => breakable ??= Lit("Breakable", BlockTexture(), new Color(1f, 0.62f, 0.2f, 1f));
    // the two that hurt most carry their colours in the texture: a tint would darken the warning edges
    public static Material ShieldOnly => shieldOnly ??= Lit("ShieldOnly", ShieldOnlyTexture(), Color.white);
    public static Material Mover => mover ??= Lit("Mover", HazardTexture(), Color.white);
    public static Material SpeedUp => speedUp ??= Transparent("SpeedUp", new Color(0.2f, 1f, 0.45f, 0.55f));
    public static Material SlowDown => slowDown ??= Transparent("SlowDown", new Color(0.2f, 0.55f, 1f, 0.6f));
    public static Material Coin => coin ??= Lit("Coin", null, new Color(1f, 0.82f, 0.1f, 1f));
    public static Material Magnet => magnet ??= Lit("Magnet", null, new Color(0.9f, 0.15f, 0.2f, 1f));
    public static Material Shield => shield ??= Lit("Shield", null, new Color(0.25f, 0.7f, 1f, 1f));
    public static Material Key => key ??= Lit("Key", null, new Color(1f, 0.75f, 0.25f, 1f));
    public static Material Ring => ring ??= new Material("Additive") { name = "ItemRing", color = new Color(1f, 1f, 1f, 0.8f) };

    public static Material FinishBand => finishBand ??= Lit("FinishBand", CheckerTexture(), Color.white);

    static Material Lit(string name, Texture2D texture, Color color) =>
        new Material("Lit") { name = name, mainTexture = texture, color = color };

    static Material Transparent(string name, Color color) => new Material("Transparent") { name = name, color = color };

    static Material MakeAcceleration()
    {
        var m = new Material("Unlit") { name = "AccelerationTrack", mainTexture = ChevronTexture() };
        m.color = new Color(1f, 0.85f, 0.3f, 1f);
        return m;
    }

    /// <summary>Light panels with darker seams: u runs round the ring, v along the track.</summary>
    static Texture2D TrackTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "TrackDefault" };
        var baseColor = new Color(0.42f, 0.6f, 0.86f, 1f);
        var seam = new Color(0.22f, 0.32f, 0.52f, 1f);
        var stripe = new Color(0.92f, 0.95f, 1f, 1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = baseColor;
                if (x < 2 || y < 2) c = seam;
                else if (x > 29 && x < 34) c = stripe;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>Block faces are 1 to 6 track units across and seen from close by: textures of 128 texels
    /// painted with 4 samples a texel keep their edges smooth.</summary>
    const int FaceTextureSize = 128;

    static Texture2D Paint(string name, Func<float, float, Color> face)
    {
        var t = new Texture2D(FaceTextureSize, FaceTextureSize) { name = name };
        for (int y = 0; y < FaceTextureSize; y++)
            for (int x = 0; x < FaceTextureSize; x++)
            {
                Color c = default;
                for (int k = 0; k < 4; k++)
                {
                    float u = (x + 0.25f + 0.5f * (k & 1)) / FaceTextureSize, v = (y + 0.25f + 0.5f * (k >> 1)) / FaceTextureSize;
                    c += face(u, v);
                }
                t.SetPixel(x, y, c * 0.25f);
            }
        t.Apply();
        return t;
    }

    /// <summary>Distance from a face's edge, 0 at the edge and 0.5 in the middle.</summary>
    static float Edge(float u, float v) => MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));

    /// <summary>A white panel with a soft grey frame.</summary>
    static Texture2D BlockTexture() => Paint("BlockDefault", (u, v) =>
    {
        float e = Edge(u, v);
        if (e < 0.05f) return new Color(0.68f, 0.68f, 0.7f, 1f);
        if (e < 0.08f) return new Color(0.86f, 0.86f, 0.88f, 1f);
        return Color.white;
    });

    /// <summary>Moving blocks: red faces inside a band of yellow and black stripes, the warning a rider
    /// looks for from afar.</summary>
    static Texture2D HazardTexture() => Paint("Hazard", (u, v) =>
    {
        float e = Edge(u, v);
        if (e < 0.2f)
        {
            bool stripe = Frac((u + v) * 5f) < 0.5f;
            return stripe ? new Color(1f, 0.86f, 0.1f, 1f) : new Color(0.08f, 0.08f, 0.1f, 1f);
        }
        if (e < 0.23f) return new Color(1f, 0.95f, 0.8f, 1f);
        return new Color(0.92f, 0.16f, 0.2f, 1f);
    });

    /// <summary>Obstacles only a shield breaks: deep violet with a bright cyan frame and a shield mark.</summary>
    static Texture2D ShieldOnlyTexture() => Paint("ShieldOnly", (u, v) =>
    {
        float e = Edge(u, v);
        if (e < 0.07f) return new Color(0.45f, 1f, 1f, 1f);
        if (e < 0.11f) return new Color(0.2f, 0.65f, 1f, 1f);
        // a shield: a rounded top and a point at the bottom, centred on the face
        float x = (u - 0.5f) * 2f, y = (v - 0.5f) * 2f;
        bool inShield = y > -0.62f + MathF.Abs(x) * 0.9f && y < 0.5f && MathF.Abs(x) < 0.48f;
        bool rim = inShield && !(y > -0.5f + MathF.Abs(x) * 0.9f && y < 0.4f && MathF.Abs(x) < 0.38f);
        if (rim) return new Color(0.45f, 1f, 1f, 1f);
        if (inShield) return new Color(0.62f, 0.38f, 1f, 1f);
        return new Color(0.36f, 0.14f, 0.62f, 1f);
    });

    static float Frac(float f) => f - MathF.Floor(f);

    static Texture2D CheckerTexture()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { name = "Checker" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / 4 + y / 4) & 1) == 0 ? Color.white : new Color(0.1f, 0.1f, 0.12f, 1f));
        t.Apply();
        return t;
    }

    /// <summary>Arrows pointing along +v (the direction of travel).</summary>
    static Texture2D ChevronTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "Chevron" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = MathF.Abs(x - size * 0.5f) / (size * 0.5f);
                float band = (y + fx * size * 0.4f) % (size * 0.5f);
                bool arrow = band < size * 0.16f;
                t.SetPixel(x, y, arrow ? Color.white : new Color(1f, 0.45f, 0.05f, 1f));
            }
        t.Apply();
        return t;
    }
}
