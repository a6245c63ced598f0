/*
 * Describes a material as plain fields and builds a Material from them in ToMaterial. A field the
 * JSON leaves out keeps its initial value, so an empty object gives a white "Lit" material with
 * texture scale 1.
 */
namespace TubeRacer.Platform.Framework;

/// <summary>The JSON form of a ".mat" file.</summary>
public sealed class MaterialData
{
    public string shader = "Lit";
    public Color color = Color.white;
    /// <summary>Full asset path of the main texture (a ".png"), or null.</summary>
    public string mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public int renderQueue = -1;
    public Dictionary<string, float> floats;
    public Dictionary<string, Color> colors;

    public Material ToMaterial(string assetName)
    {
        var m = new Material(string.IsNullOrEmpty(shader) ? "Lit" : shader) { name = AssetNames.NameOf(assetName) };
        m.color = color;
        m.mainTextureScale = mainTextureScale;
        // The default of -1 leaves the material's own queue alone; 0 and above replaces it.
        if (renderQueue >= 0) m.renderQueue = renderQueue;
        if (floats != null) foreach (var kv in floats) m.SetFloat(kv.Key, kv.Value);
        if (colors != null) foreach (var kv in colors) m.SetColor(kv.Key, kv.Value);
        if (!string.IsNullOrEmpty(mainTexture))
        {
            var tex = ResourceComponent.Produce(mainTexture, typeof(Texture2D), out _, out var err) as Texture2D;
            // A texture that cannot be produced is only logged, and the material is still
            // returned, without a main texture.
            if (tex == null) Log.Error("material '" + assetName + "': " + err);
            m.mainTexture = tex;
        }
        return m;
    }
}
