namespace TubeRacer.Platform.Framework;

/// <summary>Base of the framework's managers. Each registers itself when it wakes, so game code can fetch it
/// by type (<see cref="FrameworkEntry.GetComponent{T}"/>), and is updated once per frame at the framework
/// point of the frame, in <see cref="UpdateOrder"/> order.</summary>
public abstract class FrameworkComponent : Behaviour
{
    /// <summary>Smaller runs first. The event queue is delivered before the managers, the procedure last.</summary>
    public virtual int UpdateOrder => 0;

    protected override void Awake() => FrameworkEntry.Register(this);
    protected override void OnDestroy() => FrameworkEntry.Unregister(this);

    /// <summary>The framework's per-frame update; elapsed is scaled frame time, realElapsed unscaled.</summary>
    protected internal virtual void FrameworkUpdate(float elapsed, float realElapsed) { }

    /// <summary>Called once when the framework shuts down (the world is reset).</summary>
    protected internal virtual void Shutdown() { }
}
