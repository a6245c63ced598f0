namespace TubeRacer.Platform.Rendering;

/// <summary>Render target for cameras that draw into the UI (goods stage).</summary>
public sealed class RenderTexture
{
    public int width, height;
    public string name = "";
    public RenderTexture(int width, int height) { this.width = width; this.height = height; }
}
