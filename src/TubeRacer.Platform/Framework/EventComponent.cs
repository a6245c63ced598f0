namespace TubeRacer.Platform.Framework;

/// <summary>The game-wide event bus: subscribe by id; <see cref="Fire"/> queues a record for the next
/// framework update (in raise order), <see cref="FireNow"/> delivers it at once. Either way the record goes
/// back to the reference pool after delivery, so handlers must not keep it.</summary>
public sealed class EventComponent : FrameworkComponent
{
    readonly EventPool<GameEventArgs> pool = new EventPool<GameEventArgs>(EventPoolMode.HandlerOptional | EventPoolMode.ManyHandlers);

    public override int UpdateOrder => -50;

    public int QueuedCount => pool.QueuedCount;
    public int Count(int id) => pool.Count(id);
    public bool Check(int id, EventHandler<GameEventArgs> handler) => pool.Check(id, handler);
    public void Subscribe(int id, EventHandler<GameEventArgs> handler) => pool.Subscribe(id, handler);
    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler) => pool.Unsubscribe(id, handler);
    public void Fire(object sender, GameEventArgs e) => pool.Fire(sender, e);
    public void FireNow(object sender, GameEventArgs e) => pool.FireNow(sender, e);

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed) => pool.Update();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        pool.Shutdown();
    }

    protected internal override void Shutdown() => pool.Shutdown();
}
