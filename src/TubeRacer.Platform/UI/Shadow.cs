namespace TubeRacer.Platform.UI;

/// <summary>Draws a text (or image) again offset behind itself, in effectColor.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new Color(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units (y up).</summary>
    public Vector2 effectDistance = new Vector2(1f, -1f);
}
