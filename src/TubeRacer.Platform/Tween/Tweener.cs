using TubeRacer.Platform.UI;

namespace TubeRacer.Platform.Tween;

/// <summary>Handle to a tween or sequence. Tween objects are pooled: once a tween has finished or been
/// killed its handle goes dead, and every call on a dead (or default) handle does nothing.</summary>
public readonly struct TweenHandle
{
    readonly TweenCore core;
    readonly int generation;

    internal TweenHandle(TweenCore c) { core = c; generation = c.generation; }

    internal TweenCore Core => core != null && core.generation == generation && !core.killed ? core : null;

    /// <summary>Still running (or waiting for its delay).</summary>
    public bool IsActive() => Core != null;
    public bool IsPlaying() => Core is { } c && !c.paused;
    public float Duration(bool includeLoops = true) => Core is { } c ? (includeLoops ? c.FullDuration : c.kind == TweenKind.Sequence ? c.seqDuration : c.duration) : 0f;

    public TweenHandle SetDelay(float seconds) { if (Core is { } c && !c.started) c.delay = MathF.Max(0f, seconds); return this; }
    public TweenHandle SetEase(Ease ease) { if (Core is { } c) c.ease = ease; return this; }
    /// <summary>Loop count (−1 forever) and how each loop starts.</summary>
    public TweenHandle SetLoops(int loops, LoopType loopType = LoopType.Restart) { if (Core is { } c) { c.loops = loops == 0 ? 1 : loops < 0 ? -1 : loops; c.loopType = loopType; } return this; }
    /// <summary>True: runs on unscaled time (it also moves while the time scale is 0).</summary>
    public TweenHandle SetUpdate(bool unscaledTime) { if (Core is { } c) c.unscaled = unscaledTime; return this; }
    /// <summary>The end value is an offset from the start value.</summary>
    public TweenHandle SetRelative(bool relative = true) { if (Core is { } c && !c.started) c.relative = relative; return this; }
    /// <summary>The object Tweener.Kill(target) finds this tween by; a destroyed engine object stops it.</summary>
    public TweenHandle SetTarget(object target)
    {
        if (Core is { } c)
        {
            c.id = target;
            if (target is Object o) c.targetObject = o;
        }
        return this;
    }
    public TweenHandle OnComplete(Action action) { if (Core is { } c) c.onComplete = action; return this; }
    public TweenHandle Pause() { if (Core is { } c) c.paused = true; return this; }
    public TweenHandle Play() { if (Core is { } c) c.paused = false; return this; }

    /// <summary>Stops the tween; with complete it first jumps to the end and runs OnComplete.</summary>
    public void Kill(bool complete = false) { if (Core is { } c) Tweener.KillCore(c, complete); }

    /// <summary>For routines: yield return tween.WaitForCompletion() waits until it has ended (or was killed).</summary>
    public IEnumerator WaitForCompletion()
    {
        var self = this;
        while (self.IsActive()) yield return null;
    }
    /// <summary>Jumps to the end, runs OnComplete and stops.</summary>
    public void Complete() => Kill(true);
}

/// <summary>Handle to a sequence: tweens and callbacks placed on one time line.</summary>
public readonly struct Sequence
{
    readonly TweenHandle handle;
    internal Sequence(TweenCore c) { handle = new TweenHandle(c); }

    public static implicit operator TweenHandle(Sequence s) => s.handle;

    TweenCore Core => handle.Core;

    /// <summary>Adds the tween after everything already in the sequence.</summary>
    public Sequence Append(TweenHandle t)
    {
        if (Core is { } s && Tweener.Adopt(s, t, out var c)) { s.lastAppendTime = s.seqDuration; s.Add(s.lastAppendTime, c, null); }
        return this;
    }

    /// <summary>Adds the tween at the same start time as the last appended one.</summary>
    public Sequence Join(TweenHandle t)
    {
        if (Core is { } s && Tweener.Adopt(s, t, out var c)) s.Add(s.lastAppendTime, c, null);
        return this;
    }

    /// <summary>Adds the tween at an absolute time of the sequence.</summary>
    public Sequence Insert(float atTime, TweenHandle t)
    {
        if (Core is { } s && Tweener.Adopt(s, t, out var c)) s.Add(MathF.Max(0f, atTime), c, null);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Core is { } s && seconds > 0f) { s.lastAppendTime = s.seqDuration; s.seqDuration += seconds; }
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (Core is { } s && callback != null) { s.lastAppendTime = s.seqDuration; s.Add(s.seqDuration, null, callback); }
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (Core is { } s && callback != null) s.Add(MathF.Max(0f, atTime), null, callback);
        return this;
    }

    public bool IsActive() => handle.IsActive();
    public float Duration(bool includeLoops = true) => handle.Duration(includeLoops);
    public Sequence SetDelay(float seconds) { handle.SetDelay(seconds); return this; }
    public Sequence SetEase(Ease ease) { handle.SetEase(ease); return this; }
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { handle.SetLoops(loops, loopType); return this; }
    public Sequence SetUpdate(bool unscaledTime) { handle.SetUpdate(unscaledTime); return this; }
    public Sequence SetTarget(object target) { handle.SetTarget(target); return this; }
    public Sequence OnComplete(Action action) { handle.OnComplete(action); return this; }
    public Sequence Pause() { handle.Pause(); return this; }
    public Sequence Play() { handle.Play(); return this; }
    public void Kill(bool complete = false) => handle.Kill(complete);
    public void Complete() => handle.Kill(true);
    public IEnumerator WaitForCompletion() => handle.WaitForCompletion();
}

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
        c.duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
        if (kind == TweenKind.Sequence) c.ease = Ease.Linear;
        active.Add(c);
        return c;
    }

    /// <summary>Tweens any float through a getter and a setter.</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        if (getter == null || setter == null) { Log.Error("Tweener.To needs a getter and a setter"); return default; }
        var c = Create(TweenKind.Float, null, null, new Vector4(endValue, 0f, 0f, 0f), duration);
        c.getter = getter;
        c.setter = setter;
        return new TweenHandle(c);
    }

    public static Sequence Sequence() => new Sequence(Create(TweenKind.Sequence, null, null, default, 0f));

    /// <summary>Kills the top-level tweens made on (or given) this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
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
        if (c.parent != null) { c.killed = true; return; }
        c.killed = true;
        if (!complete || c.TargetGone) return;
        try
        {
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
        child.parent = sequence;
        return true;
    }

    static void Step()
    {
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
            if (c.parent != null) continue;
            if (c.killed) { finished.Add(c); continue; }
            active[w++] = c;
        }
        active.RemoveRange(w, active.Count - w);
        for (int i = 0; i < finished.Count; i++) Recycle(finished[i]);
        finished.Clear();
    }

    static void Recycle(TweenCore c)
    {
        for (int i = 0; i < c.items.Count; i++)
            if (c.items[i].tween is { } child) Recycle(child);
        c.Reset();
        pool.Push(c);
    }
}
