namespace TubeRacer.Platform.Framework;

/// <summary>How a load ended: found, no such asset, not of the asked type, or unreadable or failing to build.</summary>
public enum AssetLoadStatus { Success, Missing, WrongType, Broken }
