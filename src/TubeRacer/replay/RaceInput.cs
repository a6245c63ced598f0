using TubeRacer.Character;

namespace TubeRacer.Replay;

/// <summary>What the pilot of the player's rider asked for in one 1/60 s step: throttle held or not and a
/// steering amount (−1..1 of the full side speed, held as the side target). The amount is kept in 1/32767
/// steps, and the driver is given the stored amount, so a recorded step and its replay are the same input.</summary>
public readonly struct RaceInput : IEquatable<RaceInput>
{
    public const float SteerScale = 32767f;

    [Flags]
    public enum Flags : byte
    {
        /// <summary>The pilot acted this step; without it the driver is left alone (down, falling, finished).</summary>
        Drive = 1,
        Throttle = 2,
        /// <summary>The side speed eases toward its target with the pressed-finger acceleration…</summary>
        SideAccelerating = 4,
        /// <summary>…or with the lifted-finger deceleration; neither: it stands (after a stop).</summary>
        SideDecelerating = 8,
    }

    /// <summary>Every flag a step may carry.</summary>
    public const Flags AllFlags = Flags.Drive | Flags.Throttle | Flags.SideAccelerating | Flags.SideDecelerating;

    public readonly Flags flags;
    /// <summary>Steering in 1/32767 of the full side speed.</summary>
    public readonly short steer;

    public RaceInput(Flags flags, short steer)
    {
        this.flags = flags;
        this.steer = (flags & Flags.Drive) != 0 ? steer : (short)0;
    }

    /// <summary>Nothing asked this step.</summary>
    public static RaceInput Idle => default;

    public static RaceInput Drive(bool throttle, float steer, Flags side = 0)
    {
        float s = float.IsFinite(steer) ? Math.Clamp(steer, -1f, 1f) : 0f;
        side &= Flags.SideAccelerating | Flags.SideDecelerating;
        if (side == (Flags.SideAccelerating | Flags.SideDecelerating)) side = Flags.SideAccelerating;
        return new RaceInput(Flags.Drive | (throttle ? Flags.Throttle : 0) | side, (short)MathF.Round(s * SteerScale));
    }

    /// <summary>The driver's side easing as a step's flags; 0 when it stands.</summary>
    public static Flags SideOf(TrackDetectorProbeMovement m) => m.SideEasing switch
    {
        TrackDetectorProbeMovement.SideEase.Accelerating => Flags.SideAccelerating,
        TrackDetectorProbeMovement.SideEase.Decelerating => Flags.SideDecelerating,
        _ => 0,
    };

    /// <summary>The side easing a step asks for.</summary>
    public TrackDetectorProbeMovement.SideEase SideEase =>
        (flags & Flags.SideAccelerating) != 0 ? TrackDetectorProbeMovement.SideEase.Accelerating
        : (flags & Flags.SideDecelerating) != 0 ? TrackDetectorProbeMovement.SideEase.Decelerating
        : TrackDetectorProbeMovement.SideEase.Standing;

    public bool Drives => (flags & Flags.Drive) != 0;
    public bool Throttle => (flags & Flags.Throttle) != 0;
    public float Steer => steer / SteerScale;

    /// <summary>Gives the input to the driver: the throttle is pressed or released when the driver's state
    /// differs (a fall lets it go), and the side target is set to the amount, not added to.</summary>
    public void ApplyTo(TrackDetectorProbeMovement movement)
    {
        if (!Drives || movement == null) return;
        if (Throttle && !movement.TryingAcceleration) movement.OnTouch();
        else if (!Throttle && movement.TryingAcceleration) movement.StopTouch();
        movement.ClearSideTargetSpeed();
        if (steer != 0) movement.TouchMove(Steer);
    }

    public bool Equals(RaceInput other) => flags == other.flags && steer == other.steer;
    public override bool Equals(object obj) => obj is RaceInput o && Equals(o);
    public override int GetHashCode() => ((int)flags << 16) | (ushort)steer;
    public override string ToString() => Drives ? (Throttle ? "throttle " : "coast ") + Steer.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) : "idle";
}
