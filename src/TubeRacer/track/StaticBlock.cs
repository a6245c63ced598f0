namespace TubeRacer.Track;

/// <summary>Marks a block riders stand on or run against (ramps, walls).</summary>
public class StaticBlock : Component { }
