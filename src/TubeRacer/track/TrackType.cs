namespace TubeRacer.Track;

public enum TrackType
{
    Straight = 0,
    Curve = 1,
    Start = 2,
    Finish = 3,
}

/// <summary>Kind of acceleration area reported to a rider.</summary>
public enum AccelerationAreaType
{
    AccelerateTrack = 0,
    AccelerateRamp = 1,
}

public enum SpeedAdjustType
{
    Acceleration = 0,
    Deceleration = 1,
}

/// <summary>Marker on port helper objects of the segment models.</summary>
public sealed class PortAdjustor : Component { }

/// <summary>Obsolete entity logic of the whole track; kept as an empty marker.</summary>
public sealed class TrackLogicEntity : Component { }
