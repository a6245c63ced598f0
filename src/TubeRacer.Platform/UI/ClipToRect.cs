namespace TubeRacer.Platform.UI;

/// <summary>Clips the graphics below it to its rectangle (drawing and pointer hits); scroll views use it.</summary>
public sealed class ClipToRect : Behaviour { }
