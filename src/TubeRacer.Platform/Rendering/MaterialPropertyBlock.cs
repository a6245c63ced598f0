/*
 * Collects float, colour and main texture overrides in a reusable container, keyed by property
 * name. Unset names read as 0 or white through the plain getters, so TryGetFloat and TryGetColor
 * are the way to tell an override from a default.
 */
namespace TubeRacer.Platform.Rendering;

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
    /// <summary>
    /// A texture alone is enough to make the block count as filled.
    /// </summary>
    public bool isEmpty => floats.Count == 0 && colors.Count == 0 && mainTexture == null;
    public void Clear() { floats.Clear(); colors.Clear(); mainTexture = null; }
    /// <summary>
    /// Clears first, so that overrides missing from o do not linger here.
    /// </summary>
    public void CopyFrom(MaterialPropertyBlock o)
    {
        Clear();
        foreach (var kv in o.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in o.colors) colors[kv.Key] = kv.Value;
        mainTexture = o.mainTexture;
    }
}
