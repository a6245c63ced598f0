namespace TubeRacer.Platform.Framework;

/// <summary>Handlers by integer id with immediate (<see cref="FireNow"/>) and queued (<see cref="Fire"/>)
/// delivery. Records go back to the reference pool once delivered. Handlers may subscribe, unsubscribe
/// and fire from inside a handler; delivery never allocates.</summary>
public sealed class EventPool<T> where T : BaseEventArgs
{
    sealed class HandlerList
    {
        public EventHandler<T>[] items = new EventHandler<T>[2];
        public int count;
        public int dispatching;
        public bool holes;

        public int IndexOf(EventHandler<T> h)
        {
            for (int i = 0; i < count; i++) if (items[i] != null && items[i] == h) return i;
            return -1;
        }

        public void Add(EventHandler<T> h)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count++] = h;
        }

        public void RemoveAt(int i)
        {
            // during a delivery the slot is only emptied, so indices of the running loop stay valid
            if (dispatching > 0) { items[i] = null; holes = true; return; }
            count--;
            Array.Copy(items, i + 1, items, i, count - i);
            items[count] = null;
        }

        public void Compact()
        {
            int w = 0;
            for (int r = 0; r < count; r++) if (items[r] != null) items[w++] = items[r];
            for (int r = w; r < count; r++) items[r] = null;
            count = w;
            holes = false;
        }

        public int Live
        {
            get { int n = 0; for (int i = 0; i < count; i++) if (items[i] != null) n++; return n; }
        }
    }

    struct Queued
    {
        public object sender;
        public T args;
    }

    readonly Dictionary<int, HandlerList> handlers = new Dictionary<int, HandlerList>();
    // a race frame can queue a few dozen records (pick-ups, collisions, places): the two lists swap every
    // delivery, so both start with room for them rather than growing at the first busy frame
    const int QueueCapacity = 64;
    List<Queued> queue = new List<Queued>(QueueCapacity);
    List<Queued> delivering = new List<Queued>(QueueCapacity);
    readonly EventPoolMode mode;

    public EventPool(EventPoolMode mode) { this.mode = mode; }

    public int QueuedCount => queue.Count;

    public int Count(int id) => handlers.TryGetValue(id, out var l) ? l.Live : 0;

    public bool Check(int id, EventHandler<T> handler) =>
        handler != null && handlers.TryGetValue(id, out var l) && l.IndexOf(handler) >= 0;

    /// <summary>Adds a handler for an id. A missing handler, or a second one where the mode forbids it,
    /// is logged and ignored.</summary>
    public void Subscribe(int id, EventHandler<T> handler)
    {
        if (handler == null) { Log.Error("no event handler given for event " + id); return; }
        if (!handlers.TryGetValue(id, out var list)) { list = new HandlerList(); handlers[id] = list; }
        if (list.Live > 0 && (mode & EventPoolMode.ManyHandlers) == 0)
        {
            Log.Error("event " + id + " takes a single handler");
            return;
        }
        if ((mode & EventPoolMode.SameHandlerTwice) == 0 && list.IndexOf(handler) >= 0)
        {
            Log.Error("event " + id + " already has this handler");
            return;
        }
        list.Add(handler);
    }

    public void Unsubscribe(int id, EventHandler<T> handler)
    {
        if (handler == null) { Log.Error("no event handler given for event " + id); return; }
        if (!handlers.TryGetValue(id, out var list)) return;
        int i = list.IndexOf(handler);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Queues the record; it reaches its handlers at the next <see cref="Update"/>, in raise order.</summary>
    public void Fire(object sender, T e)
    {
        if (e == null) { Log.Error("no event record given"); return; }
        queue.Add(new Queued { sender = sender, args = e });
    }

    /// <summary>Delivers the record to every handler of its id before returning.</summary>
    public void FireNow(object sender, T e)
    {
        if (e == null) { Log.Error("no event record given"); return; }
        Deliver(sender, e);
    }

    /// <summary>Delivers the records queued before this call. Records raised by the handlers wait for the
    /// next update, so a handler that re-raises cannot loop forever within one frame.</summary>
    public void Update()
    {
        if (queue.Count == 0) return;
        (queue, delivering) = (delivering, queue);
        for (int i = 0; i < delivering.Count; i++)
        {
            var q = delivering[i];
            delivering[i] = default;
            Deliver(q.sender, q.args);
        }
        delivering.Clear();
    }

    /// <summary>Drops the queued records (back to the pool) without delivering them; subscriptions stay.</summary>
    public void ClearQueue()
    {
        for (int i = 0; i < queue.Count; i++) ReferencePool.Release(queue[i].args);
        queue.Clear();
    }

    /// <summary>Drops the queue and every subscription.</summary>
    public void Shutdown()
    {
        ClearQueue();
        handlers.Clear();
    }

    void Deliver(object sender, T e)
    {
        bool handled = false;
        if (handlers.TryGetValue(e.Id, out var list) && list.count > 0)
        {
            list.dispatching++;
            int n = list.count;
            for (int i = 0; i < n; i++)
            {
                var h = list.items[i];
                if (h == null) continue;
                handled = true;
                AllocationProbe.Begin();
                try { h(sender, e); }
                catch (Exception ex) { Log.Error("event " + e.Id + " handler " + h.Method.Name + " failed: " + ex); }
                AllocationProbe.End(h, ProbeSite.EventHandler);
            }
            list.dispatching--;
            if (list.dispatching == 0 && list.holes) list.Compact();
        }
        if (!handled && (mode & EventPoolMode.HandlerOptional) == 0)
            Log.Error("event " + e.Id + " was raised with no handler");
        ReferencePool.Release(e);
    }
}
