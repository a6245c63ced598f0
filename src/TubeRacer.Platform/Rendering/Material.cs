namespace TubeRacer.Platform.Rendering;

/// <summary>Texture in memory (RGBA8, rows from the bottom) or a packaged image by asset path.
/// The renderer uploads it when <see cref="version"/> changes.</summary>
public sealed class Texture2D
{
    public string name = "";
    /// <summary>Packaged file under the assets root, or null for an in-memory texture.</summary>
    public string assetPath;
    public int width, height;
    public byte[] pixels;
    public bool repeat = true;
    public bool bilinear = true;
    public int version { get; private set; }

    public Texture2D() { }
    public Texture2D(int width, int height) { this.width = width; this.height = height; pixels = new byte[width * height * 4]; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f);
        pixels[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f);
        pixels[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f);
        pixels[i + 3] = (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Apply() => version++;
}

/// <summary>A rectangle of a texture, in pixels, with a pivot (0..1) and 9-slice borders (l, b, r, t).</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D texture;
    public float x, y, width, height;
    public Vector2 pivot = new Vector2(0.5f, 0.5f);
    public Vector4 border;

    public static Sprite Create(Texture2D tex, float x, float y, float w, float h, string name = "")
        => new Sprite { texture = tex, x = x, y = y, width = w, height = h, name = name };
    public static Sprite Create(Texture2D tex, string name = "") => Create(tex, 0, 0, tex.width, tex.height, name);
}

/// <summary>Render target for cameras that draw into the UI (goods stage).</summary>
public sealed class RenderTexture
{
    public int width, height;
    public string name = "";
    public RenderTexture(int width, int height) { this.width = width; this.height = height; }
}

/// <summary>Shader name plus named properties. Known properties: "_MainTex", "_Color", "_TintColor",
/// "_Tint", "_Blend" (white flash 0..1), "_Alpha" (fade 0..1).</summary>
public sealed class Material
{
    public string name = "";
    /// <summary>"Lit" (default), "Unlit", "Transparent", "Additive", "Sky", "Grey" (UI).</summary>
    public string shader = "Lit";
    public Texture2D mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset;
    public int renderQueue = 2000;
    readonly Dictionary<string, float> floats = new Dictionary<string, float>();
    readonly Dictionary<string, Color> colors = new Dictionary<string, Color>();
    readonly Dictionary<string, Vector2> offsets = new Dictionary<string, Vector2>();

    public Material() { colors["_Color"] = Color.white; }
    public Material(string shader) : this() { this.shader = shader; if (shader == "Transparent" || shader == "Additive") renderQueue = 3000; }
    public Material(Material src)
    {
        name = src.name; shader = src.shader; mainTexture = src.mainTexture; mainTextureScale = src.mainTextureScale;
        mainTextureOffset = src.mainTextureOffset; renderQueue = src.renderQueue;
        foreach (var kv in src.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in src.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in src.offsets) offsets[kv.Key] = kv.Value;
    }

    public bool transparent => renderQueue >= 3000;

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public bool HasProperty(string p) => p == "_MainTex" || floats.ContainsKey(p) || colors.ContainsKey(p);
    public float GetFloat(string p) => floats.TryGetValue(p, out var v) ? v : 0f;
    public void SetFloat(string p, float v) => floats[p] = v;
    public Color GetColor(string p) => colors.TryGetValue(p, out var v) ? v : Color.white;
    public void SetColor(string p, Color v) => colors[p] = v;
    public bool TryGetFloat(string p, out float v) => floats.TryGetValue(p, out v);
    public bool TryGetColor(string p, out Color v) => colors.TryGetValue(p, out v);
    public Texture2D GetTexture(string p) => p == "_MainTex" ? mainTexture : null;
    public void SetTexture(string p, Texture2D t) { if (p == "_MainTex") mainTexture = t; }
    public Vector2 GetTextureOffset(string p) => p == "_MainTex" ? mainTextureOffset : offsets.TryGetValue(p, out var v) ? v : Vector2.Zero;
    public void SetTextureOffset(string p, Vector2 v) { if (p == "_MainTex") mainTextureOffset = v; else offsets[p] = v; }
}

/// <summary>Per-renderer overrides of material properties (no material copy).</summary>
public sealed class MaterialPropertyBlock
{
    // blocks carry a couple of properties, set during races: room for them from the start
    internal readonly Dictionary<string, float> floats = new Dictionary<string, float>(4);
    internal readonly Dictionary<string, Color> colors = new Dictionary<string, Color>(4);
    public Texture2D mainTexture;
    public void SetFloat(string p, float v) => floats[p] = v;
    public void SetColor(string p, Color v) => colors[p] = v;
    public float GetFloat(string p) => floats.TryGetValue(p, out var v) ? v : 0f;
    public Color GetColor(string p) => colors.TryGetValue(p, out var v) ? v : Color.white;
    public bool TryGetFloat(string p, out float v) => floats.TryGetValue(p, out v);
    public bool TryGetColor(string p, out Color v) => colors.TryGetValue(p, out v);
    public void SetTexture(string p, Texture2D t) { if (p == "_MainTex") mainTexture = t; }
    public bool isEmpty => floats.Count == 0 && colors.Count == 0 && mainTexture == null;
    public void Clear() { floats.Clear(); colors.Clear(); mainTexture = null; }
    public void CopyFrom(MaterialPropertyBlock o)
    {
        Clear();
        foreach (var kv in o.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in o.colors) colors[kv.Key] = kv.Value;
        mainTexture = o.mainTexture;
    }
}
