namespace TubeRacer.Platform.UI;

/// <summary>A single- or multi-line label.</summary>
public sealed class Text : Graphic
{
    static ITextMeasurer s_measurer = new ApproximateTextMeasurer();

    /// <summary>The measurer used for preferred sizes (the host replaces the approximation).</summary>
    public static ITextMeasurer measurer
    {
        get => s_measurer;
        set => s_measurer = value ?? new ApproximateTextMeasurer();
    }

    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public int fontSize = 40;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public float lineSpacing = 1f;
    /// <summary>Shrinking to fit is not supported: text keeps its font size and may overflow its rectangle.</summary>
    public bool resizeTextForBestFit;

    public Text() { raycastTarget = false; }

    public float preferredWidth => s_measurer.Measure(_text, fontSize, fontStyle, lineSpacing).X;
    public float preferredHeight => s_measurer.Measure(_text, fontSize, fontStyle, lineSpacing).Y;

    /// <summary>Font size in window pixels (canvas units × the canvas scale).</summary>
    public float GetPixelFontSize() => fontSize * MathF.Abs(transform.lossyScale.Y);
}
