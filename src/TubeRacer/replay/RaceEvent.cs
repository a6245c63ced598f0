namespace TubeRacer.Replay;

/// <summary>Something the player did to a race besides steering, at the race frame it took effect in (frames
/// counted from the start, paused ones included): the time scale the frame ran with changed (a pause, the
/// focus lost to an ad), the rider was revived on the fall screen, or a finger touched it while it was down.</summary>
public readonly struct RaceEvent : IEquatable<RaceEvent>
{
    public enum Kind : byte
    {
        /// <summary>From this frame on the race runs at <see cref="value"/> times real time (0: stands still).</summary>
        TimeScale = 1,
        /// <summary>The fallen rider was put back on the track (the fall screen's reward) in this frame.</summary>
        Revive = 2,
        /// <summary>A finger went down (value 1) or up (0) while the rider was down and its driver off: it
        /// still presses or lets go of the throttle, outside the pilot's steps.</summary>
        Throttle = 3,
    }

    public readonly int frame;
    public readonly Kind kind;
    public readonly float value;

    public RaceEvent(int frame, Kind kind, float value = 0f)
    {
        this.frame = frame;
        this.kind = kind;
        this.value = value;
    }

    public bool Equals(RaceEvent o) => frame == o.frame && kind == o.kind && BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(o.value);
    public override bool Equals(object obj) => obj is RaceEvent o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(frame, kind, value);
    public override string ToString() => kind + " at " + frame + (kind != Kind.Revive ? " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
}
