namespace TubeRacer.Shell;

/// <summary>Base of every game system: a component on a scene object of its own under the registry.</summary>
public abstract class GameSystemBase : Behaviour { }
