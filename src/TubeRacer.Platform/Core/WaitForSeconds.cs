namespace TubeRacer.Platform.Core;

/// <summary>Waits the given seconds of scaled game time (held while time stands still).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly float seconds; float until;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
    internal override void Begin() => until = Time.time + seconds;
    internal override bool KeepWaiting() => Time.time < until;
}
