namespace TubeRacer.Platform.Core;

/// <summary>Waits until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    internal override bool KeepWaiting() => !predicate();
}
