namespace TubeRacer.Platform.UI;

/// <summary>Rough measure without a font: wide glyphs (CJK) are square, others a little over half the size.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, int fontSize, FontStyle style, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float widest = 0f, line = 0f;
        int lines = 1;
        float narrow = style == FontStyle.Bold || style == FontStyle.BoldAndItalic ? 0.6f : 0.55f;
        foreach (char ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0f; lines++; continue; }
            line += fontSize * (ch >= 0x2E80 ? 1f : ch == ' ' ? 0.3f : narrow);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, fontSize * (1.15f + (lines - 1) * 1.15f * lineSpacing));
    }
}
