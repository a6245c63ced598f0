namespace TubeRacer.Platform.UI;

/// <summary>Draws the text four times around itself (±x, ±y of effectDistance) for an outline.</summary>
public sealed class Outline : Shadow { }
