namespace TubeRacer.Platform.UI;

/// <summary>Measures text for layout; the desktop host installs one backed by its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in canvas units of the text at the font size (lines split at '\n').</summary>
    Vector2 Measure(string text, int fontSize, FontStyle style, float lineSpacing);
}
