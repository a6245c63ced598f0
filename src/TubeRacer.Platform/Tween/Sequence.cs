/*
 * Builds a timeline through chained calls on one shared core. Adding a tween goes through
 * Tweener.Adopt, which makes the sequence its parent, and then TweenCore.Add, which places it and
 * stretches the length. The core's lastAppendTime and seqDuration decide where the next Join or
 * Append lands. On a dead or default handle the calls change nothing.
 */
namespace TubeRacer.Platform.Tween;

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
        // The old end becomes the new start: after a 1 s Append and a 2 s Join, the next Append
        // starts at 2. Set the child's delay and loops first, since Add measures its length here.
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

    /// <summary>
    /// A Join after the interval starts where the interval began, not where it ends; the next
    /// Append waits for it.
    /// </summary>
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
        // lastAppendTime stays put, so a later Join ignores this callback; a time past the end
        // lengthens the sequence.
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
