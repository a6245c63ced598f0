/*
 * Owns the life of tweens: Create takes a core from the pool, lists it in active and hooks Step
 * into the frame on first use. Step moves the top-level ones forward, runs completions, then
 * compacts the list and recycles what ended. Killing only marks a core; entries leave the list in
 * Step or on a world reset, so loops over it can run callbacks that add tweens. A tween adopted by
 * a sequence is driven and recycled through that sequence.
 */
namespace TubeRacer.Platform.Tween;

/// <summary>Creates and runs tweens. They advance once a frame at the tween stage of the frame, after routines.</summary>
public static class Tweener
{
    static readonly List<TweenCore> active = new List<TweenCore>();
    static readonly Stack<TweenCore> pool = new Stack<TweenCore>();
    static readonly List<TweenCore> finished = new List<TweenCore>();
    static readonly Action stepAction = Step;
    static bool installed;

    static Tweener()
    {
        Engine.WorldReset += () =>
        {
            // Adopted children may still be listed here; their sequence recycles them, and doing
            // it twice would put one core in the pool twice.
            for (int i = 0; i < active.Count; i++) if (active[i].parent == null) Recycle(active[i]);
            active.Clear();
            installed = false;
        };
    }

    /// <summary>Number of tweens and sequences running at the top level.</summary>
    public static int ActiveCount
    {
        get { int n = 0; for (int i = 0; i < active.Count; i++) if (!active[i].killed && active[i].parent == null) n++; return n; }
    }

    internal static TweenCore Create(TweenKind kind, object target, Object targetObject, Vector4 end, float duration)
    {
        if (!installed) { Engine.AddStage(FrameStage.Tweens, stepAction); installed = true; }
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore();
        c.kind = kind;
        c.target = target;
        c.id = target;
        c.targetObject = targetObject;
        c.endValue = end;
        // MathF.Max passes NaN on, hence the separate test; NaN and negative lengths become 0.
        c.duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
        if (kind == TweenKind.Sequence) c.ease = Ease.Linear;
        active.Add(c);
        return c;
    }

    /// <summary>Tweens any float through a getter and a setter.</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        if (getter == null || setter == null) { Log.Error("Tweener.To needs a getter and a setter"); return default; }
        // Without a target, Kill by target can't find this tween until SetTarget gives it one.
        var c = Create(TweenKind.Float, null, null, new Vector4(endValue, 0f, 0f, 0f), duration);
        c.getter = getter;
        c.setter = setter;
        return new TweenHandle(c);
    }

    public static Sequence Sequence() => new Sequence(Create(TweenKind.Sequence, null, null, default, 0f));

    /// <summary>Kills the top-level tweens made on (or given) this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        // A null id belongs to tweens without a target, which would otherwise match here.
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.killed || c.parent != null || !ReferenceEquals(c.id, target)) continue;
            KillCore(c, complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!c.killed && c.parent == null && ReferenceEquals(c.id, target)) return true;
        }
        return false;
    }

    public static void KillAll(bool complete = false)
    {
        for (int i = 0; i < active.Count; i++)
            if (!active[i].killed && active[i].parent == null) KillCore(active[i], complete);
    }

    internal static void KillCore(TweenCore c, bool complete)
    {
        if (c.killed) return;
        // A child is only marked: its sequence skips it from then on, with no jump to the end and
        // no onComplete.
        if (c.parent != null) { c.killed = true; return; }
        // Set before onComplete runs, so the handle is already dead there and a nested Kill
        // returns at once.
        c.killed = true;
        if (!complete || c.TargetGone) return;
        try
        {
            // Goto first captures the start value of a tween still in its delay. ApplyFinal then
            // puts an endless value tween on its end value, where Goto alone would leave it at the
            // start of a later loop.
            c.Goto(MathF.Max(c.elapsed, c.FullDuration));
            c.ApplyFinal();
            c.onComplete?.Invoke();
        }
        catch (Exception e) { Log.Error("tween complete: " + e); }
    }

    internal static bool Adopt(TweenCore sequence, TweenHandle t, out TweenCore child)
    {
        child = t.Core;
        if (child == null) { Log.Error("a dead tween cannot be added to a sequence"); return false; }
        if (child == sequence || child.parent != null || child.started)
        {
            Log.Error("a tween that runs on its own or in another sequence cannot be added to a sequence");
            child = null;
            return false;
        }
        // The child stays in active until the next Step drops it; with a parent set it is no
        // longer advanced there.
        child.parent = sequence;
        return true;
    }

    static void Step()
    {
        // Tweens created by callbacks in this loop lie past n and first move next frame.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.killed || c.parent != null || c.paused) continue;
            if (c.TargetGone) { c.killed = true; continue; }
            float dt = c.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            c.elapsed += dt;
            bool done;
            try { done = c.Goto(c.elapsed); }
            catch (Exception e)
            {
                Log.Error("tween on '" + (c.targetObject?.name ?? c.target?.ToString() ?? "?") + "' stopped: " + e.Message);
                c.killed = true;
                continue;
            }
            if (!done) continue;
            c.killed = true;
            c.completed = true;
            try { c.onComplete?.Invoke(); }
            catch (Exception e) { Log.Error("tween OnComplete: " + e); }
        }
        // drop finished ones; tweens moved into sequences leave the top level
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            // Not recycled, because its sequence still uses it.
            if (c.parent != null) continue;
            if (c.killed) { finished.Add(c); continue; }
            active[w++] = c;
        }
        active.RemoveRange(w, active.Count - w);
        // Reset clears killed, so recycling waits until the list no longer holds these cores.
        for (int i = 0; i < finished.Count; i++) Recycle(finished[i]);
        finished.Clear();
    }

    static void Recycle(TweenCore c)
    {
        // Children go first, since Reset empties items.
        for (int i = 0; i < c.items.Count; i++)
            if (c.items[i].tween is { } child) Recycle(child);
        c.Reset();
        pool.Push(c);
    }
}
