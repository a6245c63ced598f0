namespace TubeRacer.Platform.Framework;

/// <summary>The event-bus subscriptions of one owner (a system, component or form): the owner adds them
/// where it starts listening and drops them all with <see cref="Clear"/> where it stops, so the two lists can
/// never drift apart. Each is dropped from the bus it was made on. The set is kept and reused: once its list
/// has grown, enabling and disabling the owner again allocates nothing.</summary>
public sealed class EventSubscriptions
{
    struct Entry
    {
        public EventComponent bus;
        public int id;
        public EventHandler<GameEventArgs> handler;
    }

    readonly List<Entry> entries = new List<Entry>();

    /// <summary>How many subscriptions are held.</summary>
    public int Count => entries.Count;

    /// <summary>Subscribes the handler to the id on the bus and keeps it for <see cref="Clear"/>. Without a
    /// bus (a world with no framework) nothing is subscribed and nothing kept.</summary>
    public EventSubscriptions Add(EventComponent bus, int id, EventHandler<GameEventArgs> handler)
    {
        if (bus == null) return this;
        bus.Subscribe(id, handler);
        if (handler != null) entries.Add(new Entry { bus = bus, id = id, handler = handler });
        return this;
    }

    /// <summary>Unsubscribes every held subscription, in the order they were made, and empties the set.</summary>
    public void Clear()
    {
        for (int i = 0; i < entries.Count; i++) entries[i].bus.Unsubscribe(entries[i].id, entries[i].handler);
        entries.Clear();
    }
}
