namespace TubeRacer.Track;

/// <summary>Marker on port helper objects of the segment models.</summary>
public sealed class PortAdjustor : Component { }
