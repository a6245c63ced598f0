namespace TubeRacer.Platform.Physics;

public enum ForceMode
{
    /// <summary>Continuous force (mass-dependent), applied over the next physics step.</summary>
    Force = 0,
    /// <summary>Instant kick (mass-dependent).</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity (mass-independent).</summary>
    VelocityChange = 2,
    /// <summary>Continuous acceleration (mass-independent), applied over the next physics step.</summary>
    Acceleration = 5,
}
