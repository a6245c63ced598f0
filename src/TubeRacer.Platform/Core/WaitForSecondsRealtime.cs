namespace TubeRacer.Platform.Core;

/// <summary>Waits the given seconds of unscaled time (runs on through a pause).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float seconds; float until;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
    internal override void Begin() => until = Time.unscaledTime + seconds;
    internal override bool KeepWaiting() => Time.unscaledTime < until;
}
