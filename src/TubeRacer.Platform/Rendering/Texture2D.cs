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
