using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;

namespace TubeRacer.Content;

/// <summary>White UI shapes drawn in code (tint them with the image colour): rounded panels that slice
/// cleanly at any size, and a circle.</summary>
public static class UISprites
{
    static Sprite rounded, circle;

    /// <summary>A 96 px rounded rectangle with 40 px corners, sliced so the corners keep their size.</summary>
    public static Sprite RoundedRect => rounded ??= MakeRounded(96, 40f, "RoundedRect");

    /// <summary>A 128 px disc (fills, radial progress, round buttons).</summary>
    public static Sprite Circle => circle ??= MakeRounded(128, 64f, "Circle", sliced: false);

    static Sprite MakeRounded(int size, float radius, string name, bool sliced = true)
    {
        var tex = new Texture2D(size, size) { name = name, repeat = false, bilinear = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // distance outside the rounded shape, with a one pixel soft edge
                float px = x + 0.5f, py = y + 0.5f;
                float cx = Mathf.Clamp(px, radius, size - radius), cy = Mathf.Clamp(py, radius, size - radius);
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - radius;
                float a = Mathf.Clamp01(0.5f - d);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        var s = Sprite.Create(tex, name);
        if (sliced) s.border = new Vector4(radius, radius, radius, radius);
        return s;
    }

    /// <summary>An image with the rounded sprite, sliced.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, Color color)
    {
        var img = UIFactory.CreateImage(name, parent, size, color, RoundedRect);
        img.type = Image.Type.Sliced;
        return img;
    }

    [AssetBuilder("Assets/Game/Material/UI/Gray.mat")]
    static Material BuildGrayMaterial() => new Material("Grey") { name = "Gray" };
}
