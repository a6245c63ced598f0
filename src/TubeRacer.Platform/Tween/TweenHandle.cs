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
