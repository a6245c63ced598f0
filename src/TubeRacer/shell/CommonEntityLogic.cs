using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>An entity logic with no behaviour of its own.</summary>
public class CommonEntityLogic : EntityLogic { }
