namespace TubeRacer.Track;

/// <summary>Obsolete entity logic of the whole track; kept as an empty marker.</summary>
public sealed class TrackLogicEntity : Component { }
