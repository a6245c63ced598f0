/*
 * Holds a shader name, a draw queue and values looked up by property name, with typed dictionaries
 * for floats, colours and texture offsets. The main texture and its offset live in fields instead,
 * and the string accessors route "_MainTex" to them, so both ways of reaching them agree. Plain
 * getters fall back to a default for a name that was not set, while the TryGet methods report its
 * absence.
 */
namespace TubeRacer.Platform.Rendering;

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
    /// <summary>
    /// The queue is derived from the shader only here: "Additive" gives 3000, so transparent is
    /// true, while a later write to the shader field leaves the queue as it is.
    /// </summary>
    public Material(string shader) : this() { this.shader = shader; if (shader == "Transparent" || shader == "Additive") renderQueue = 3000; }
    /// <summary>
    /// Copies the dictionaries entry by entry, so setting a property on the copy leaves src alone;
    /// the texture itself stays shared.
    /// </summary>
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

    /// <summary>
    /// "_MainTex" counts as present even while mainTexture is null, and offsets are not looked at.
    /// </summary>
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
