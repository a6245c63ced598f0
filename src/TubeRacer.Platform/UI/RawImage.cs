namespace TubeRacer.Platform.UI;

/// <summary>A texture (or a camera's render texture) drawn in the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D texture;
    /// <summary>Drawn instead of 'texture' when set (3D models shown inside a form).</summary>
    public RenderTexture renderTexture;
    public Rect uvRect = new Rect(0f, 0f, 1f, 1f);
}
