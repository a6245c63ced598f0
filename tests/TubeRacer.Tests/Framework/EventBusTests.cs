/*
 * Exercises the event bus on a freshly reset engine: Boot clears the world, starts log capture and
 * puts an EventComponent on a new object, and tests then subscribe handlers and raise records.
 * Fire queues a record until Engine.Step runs a frame, while FireNow runs the handlers before it
 * returns. Records come from ReferencePool and are expected back there after delivery, so a fresh
 * one is taken for each raise. World, log and pool are static state, so the class belongs to the
 * "engine" collection, whose tests xUnit runs one after another.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Tests.Framework;

// Queued vs immediate delivery, raise order, pooling of records and re-entrancy of the event bus.
[Collection("engine")]
public class EventBusTests
{
    sealed class PingArgs : GameEventArgs
    {
        public const int EventId = 9001;
        public override int Id => EventId;
        public int value;
        public override void Clear() => value = 0;
        /// <summary>
        /// Fills value after Acquire, because a reused record was cleared when it was released.
        /// Once raised, the record belongs to the bus and may be handed to another caller after
        /// delivery.
        /// </summary>
        public static PingArgs Create(int v) { var a = ReferencePool.Acquire<PingArgs>(); a.value = v; return a; }
    }

    sealed class PongArgs : GameEventArgs
    {
        public override int Id => 9002;
        public override void Clear() { }
    }

    /// <summary>
    /// The reset comes first so that no component of an earlier test still takes part in
    /// Engine.Step. It also restarts Time.frameCount, on which the frame numbers expected below
    /// depend.
    /// </summary>
    static EventComponent Boot()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        var go = new GameObject("Framework");
        return go.AddComponent<EventComponent>();
    }

    [Fact]
    public void Fire_DeliversAtNextFrameworkUpdate_InRaiseOrder()
    {
        var bus = Boot();
        var got = new List<int>();
        bus.Subscribe(PingArgs.EventId, (s, e) => got.Add(((PingArgs)e).value));

        bus.Fire(this, PingArgs.Create(1));
        bus.Fire(this, PingArgs.Create(2));
        bus.Fire(this, PingArgs.Create(3));
        // Still empty before the step: a Fire that called handlers directly would already have
        // added 1, 2 and 3.
        Assert.Empty(got);

        Engine.Step(1f / 60f);
        Assert.Equal(new[] { 1, 2, 3 }, got);
    }

    [Fact]
    public void FireNow_DeliversBeforeReturning_ToEveryHandlerInSubscriptionOrder()
    {
        var bus = Boot();
        var got = new List<string>();
        bus.Subscribe(PingArgs.EventId, (s, e) => got.Add("a" + ((PingArgs)e).value));
        bus.Subscribe(PingArgs.EventId, (s, e) => got.Add("b" + ((PingArgs)e).value));

        bus.FireNow(this, PingArgs.Create(7));
        Assert.Equal(new[] { "a7", "b7" }, got);
    }

    [Fact]
    public void DeliveredRecord_GoesBackToThePool_ClearedAndReused()
    {
        var bus = Boot();
        PingArgs seen = null;
        int valueInHandler = -1;
        bus.Subscribe(PingArgs.EventId, (s, e) => { seen = (PingArgs)e; valueInHandler = seen.value; });

        var rec = PingArgs.Create(5);
        bus.Fire(this, rec);
        // A queued record must stay out of the pool, or the next Acquire could hand it out and
        // overwrite value before delivery.
        Assert.False(ReferencePool.IsFree(rec));
        Engine.Step(1f / 60f);

        Assert.Equal(5, valueInHandler);
        Assert.True(ReferencePool.IsFree(rec));
        // The handler read 5 and the record now reads 0, so Clear runs after the handlers. A
        // handler that needs the data later must copy it, as valueInHandler does.
        Assert.Equal(0, rec.value);
        Assert.Same(rec, PingArgs.Create(8));
    }

    [Fact]
    public void RecordWithoutHandler_IsReleasedWithoutError()
    {
        var bus = Boot();
        var now = ReferencePool.Acquire<PongArgs>();
        var queued = ReferencePool.Acquire<PongArgs>();
        // One record for each delivery path, since each path has to release a record that nobody
        // listens to.
        bus.FireNow(this, now);
        bus.Fire(this, queued);
        Engine.Step(1f / 60f);
        Assert.True(ReferencePool.IsFree(now));
        Assert.True(ReferencePool.IsFree(queued));
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void EventRaisedByAQueuedHandler_WaitsForTheNextFrame()
    {
        var bus = Boot();
        var frames = new List<int>();
        bus.Subscribe(PingArgs.EventId, (s, e) =>
        {
            frames.Add(Time.frameCount);
            int v = ((PingArgs)e).value;
            // Value 1 arrives on frame 1 and raises 2, which arrives on frame 2 and raises 3,
            // where the chain ends. A queue drained until empty in one pass would give frames 1,
            // 1, 1.
            if (v < 3) bus.Fire(this, PingArgs.Create(v + 1));
        });
        bus.Fire(this, PingArgs.Create(1));
        for (int i = 0; i < 5; i++) Engine.Step(1f / 60f);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void UnsubscribingDuringDelivery_SkipsTheRemovedHandler_AndKeepsTheRest()
    {
        var bus = Boot();
        var got = new List<string>();
        EventHandler<GameEventArgs> b = (s, e) => got.Add("b");
        // The first handler removes its direct neighbour while the bus is walking the list, where
        // a careless removal would shift "c" into the gap and skip it. On the second raise b is
        // already gone, so this Unsubscribe finds nothing and must still do no harm.
        bus.Subscribe(PingArgs.EventId, (s, e) => { got.Add("a"); bus.Unsubscribe(PingArgs.EventId, b); });
        bus.Subscribe(PingArgs.EventId, b);
        bus.Subscribe(PingArgs.EventId, (s, e) => got.Add("c"));

        bus.FireNow(this, PingArgs.Create(1));
        bus.FireNow(this, PingArgs.Create(1));
        Assert.Equal(new[] { "a", "c", "a", "c" }, got);
        Assert.Equal(2, bus.Count(PingArgs.EventId));
    }

    [Fact]
    public void DuplicateSubscription_IsLoggedAndIgnored_AndAThrowingHandlerDoesNotStopOthers()
    {
        var bus = Boot();
        int calls = 0;
        EventHandler<GameEventArgs> h = (s, e) => calls++;
        // The throwing handler is subscribed first, so h being reached proves that the exception
        // is caught per handler and not around the whole delivery.
        bus.Subscribe(PingArgs.EventId, (s, e) => throw new InvalidOperationException("boom"));
        bus.Subscribe(PingArgs.EventId, h);
        bus.Subscribe(PingArgs.EventId, h);

        bus.FireNow(this, PingArgs.Create(1));
        Assert.Equal(1, calls);
        Assert.Equal(1, Log.Count(LogLevel.Error, "event 9001 already has this handler"));
        Assert.True(Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void ReleasingARecordTwice_IsRefused()
    {
        Boot();
        var a = ReferencePool.Acquire<PongArgs>();
        ReferencePool.Release(a);
        // If this second release were accepted, the pool would hold one instance twice, and x and
        // y below would be the same object with two owners.
        ReferencePool.Release(a);
        Assert.True(Log.Contains(LogLevel.Error, "released twice"));
        var x = ReferencePool.Acquire<PongArgs>();
        var y = ReferencePool.Acquire<PongArgs>();
        Assert.NotSame(x, y);
    }

    [Fact]
    public void SteadyStateDelivery_MakesNoNewRecords()
    {
        var bus = Boot();
        bus.Subscribe(PingArgs.EventId, (s, e) => { });
        // Three warm-up rounds let the pool create what it needs; the 100 rounds after them must
        // be served by reuse alone.
        for (int i = 0; i < 3; i++) { bus.Fire(this, PingArgs.Create(i)); Engine.Step(1f / 60f); }
        int made = ReferencePool.CreatedCount(typeof(PingArgs));
        for (int i = 0; i < 100; i++) { bus.Fire(this, PingArgs.Create(i)); Engine.Step(1f / 60f); }
        Assert.Equal(made, ReferencePool.CreatedCount(typeof(PingArgs)));
    }

    [Fact]
    public void Subscriptions_ClearDropsOnlyTheSetsOwnHandlers_AndTheSetFillsAgain()
    {
        var bus = Boot();
        var got = new List<string>();
        EventHandler<GameEventArgs> ping = (s, e) => got.Add("ping"), pong = (s, e) => got.Add("pong"), other = (s, e) => got.Add("other");
        bus.Subscribe(PingArgs.EventId, other);
        // Add subscribes on the bus and returns the set, so calls can be chained. The handler
        // other went to the bus directly, so the set does not own it and Clear must leave it in
        // place.
        var set = new EventSubscriptions().Add(bus, PingArgs.EventId, ping).Add(bus, 9002, pong);
        Assert.Equal(2, set.Count);

        set.Clear();
        bus.FireNow(this, PingArgs.Create(1));
        bus.FireNow(this, ReferencePool.Acquire<PongArgs>());
        Assert.Equal(new[] { "other" }, got);
        Assert.Equal(0, set.Count);

        // enabled again: subscribed once, not twice
        set.Add(bus, PingArgs.EventId, ping);
        got.Clear();
        bus.FireNow(this, PingArgs.Create(2));
        Assert.Equal(new[] { "other", "ping" }, got);
    }

    [Fact]
    public void Subscriptions_WithoutABus_HoldNothing()
    {
        // Without a bus Add keeps no entry, so the later Clear has nothing to unsubscribe and must
        // not throw.
        var set = new EventSubscriptions().Add(null, PingArgs.EventId, (s, e) => { });
        Assert.Equal(0, set.Count);
        set.Clear();
    }

    [Fact]
    public void Subscriptions_EnableDisableCycles_AllocateNothingOnceWarm()
    {
        var bus = Boot();
        EventHandler<GameEventArgs> ping = (s, e) => { }, pong = (s, e) => { };
        var set = new EventSubscriptions();
        // Warm-up cycles let the lists reach their size before measuring. The delegates live in
        // locals because a lambda that captured state inside the loop could allocate on each pass
        // and spoil the zero.
        for (int i = 0; i < 3; i++) { set.Add(bus, PingArgs.EventId, ping).Add(bus, 9002, pong); set.Clear(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { set.Add(bus, PingArgs.EventId, ping).Add(bus, 9002, pong); set.Clear(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
