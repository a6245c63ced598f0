using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>An invisible hit area: it draws nothing but takes pointer hits.</summary>
public sealed class EmptyButton : Graphic { }
