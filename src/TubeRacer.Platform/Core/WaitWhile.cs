namespace TubeRacer.Platform.Core;

/// <summary>Waits as long as the condition holds; checked once a frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    internal override bool KeepWaiting() => predicate();
}
