using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>An invisible hit area: it draws nothing but takes pointer hits.</summary>
public sealed class EmptyButton : Graphic { }
