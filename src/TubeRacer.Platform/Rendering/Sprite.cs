namespace TubeRacer.Platform.Rendering;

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
