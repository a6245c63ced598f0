namespace TubeRacer.Platform.Framework;

/// <summary>Base of every pooled event record: it names its own id, so it can only be raised under it.</summary>
public abstract class BaseEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }
    public abstract void Clear();
}
