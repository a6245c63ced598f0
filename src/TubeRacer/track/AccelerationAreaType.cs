namespace TubeRacer.Track;

/// <summary>Kind of acceleration area reported to a rider.</summary>
public enum AccelerationAreaType
{
    AccelerateTrack = 0,
    AccelerateRamp = 1,
}
