namespace TubeRacer.Platform.UI;

/// <summary>Where a <see cref="TextAnchor"/> puts text in its rectangle, as fractions.</summary>
public static class TextAnchorUtility
{
    /// <summary>Horizontal fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float X(TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>Vertical fraction from the bottom: 1 upper, 0.5 middle, 0 lower.</summary>
    public static float Y(TextAnchor a) => 1f - (int)a / 3 * 0.5f;
}
