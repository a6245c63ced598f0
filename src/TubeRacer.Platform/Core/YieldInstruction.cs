namespace TubeRacer.Platform.Core;

/// <summary>Base of the waits a routine can yield. Yielding null waits one frame; yielding another
/// IEnumerator or a <see cref="Routine"/> waits for it to finish.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting; called once per frame.</summary>
    internal abstract bool KeepWaiting();
    internal virtual void Begin() { }
}
