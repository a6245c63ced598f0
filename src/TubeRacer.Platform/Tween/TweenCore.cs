/*
 * Holds the state of one tween and computes its value for a given time. Goto waits out the delay,
 * captures the start value on first use, then splits the time into loop and fraction, eases it and
 * writes the result to the target. For a sequence it goes through SequenceGoto and SequenceApply,
 * which call Goto on the children with their own local time. Values derive from absolute time
 * rather than from steps, while started, childDone, fired and seqLoop remember what has already
 * happened.
 */
using TubeRacer.Platform.UI;

namespace TubeRacer.Platform.Tween;

internal enum TweenKind { Float, Move, LocalMove, Scale, Rotate, LocalRotate, Color, GraphicFade, GroupFade, Fill, AnchorPos, Sequence }

/// <summary>One running tween or sequence. Pooled: the generation changes on reuse so old handles go dead.</summary>
internal sealed class TweenCore
{
    internal struct Item
    {
        public TweenCore tween;
        public Action callback;
        public float time;
        public bool fired;
    }

    /// <summary>
    /// TweenHandle compares this with its own copy, so raising it in Reset turns off handles from
    /// the earlier use.
    /// </summary>
    public int generation;
    public TweenKind kind;
    public object target;
    /// <summary>What Tweener.Kill(target) matches: the tweened object, or what SetTarget gave.</summary>
    public object id;
    public Object targetObject;
    public float delay, duration;
    public Ease ease = Ease.Default;
    public int loops = 1;
    public LoopType loopType;
    public bool unscaled;
    public bool relative;
    public Action onComplete;
    public Func<float> getter;
    public Action<float> setter;
    public Vector4 endValue;
    public Vector4 start, change;
    public Quaternion qStart, qEnd;
    public float elapsed;
    public bool started, killed, completed, childDone, paused;
    /// <summary>
    /// Non-null once a sequence has adopted this tween; Tweener then no longer steps it.
    /// </summary>
    public TweenCore parent;
    // sequences
    public readonly List<Item> items = new List<Item>();
    public float seqDuration, lastAppendTime;
    public int seqLoop;

    public void Reset()
    {
        generation++;
        kind = TweenKind.Float; target = null; id = null; targetObject = null;
        delay = duration = 0f; ease = Ease.Default; loops = 1; loopType = LoopType.Restart;
        unscaled = relative = false; onComplete = null; getter = null; setter = null;
        endValue = start = change = default; qStart = qEnd = Quaternion.Identity;
        elapsed = 0f; started = killed = completed = childDone = paused = false; parent = null;
        items.Clear(); seqDuration = lastAppendTime = 0f; seqLoop = 0;
    }

    public bool TargetGone => targetObject is not null && targetObject.IsDestroyed;

    /// <summary>Length of one pass of the whole tween with all its loops (infinite loops count once).</summary>
    public float FullDuration => delay + LoopDuration * (loops > 0 ? loops : 1);
    /// <summary>
    /// A sequence keeps duration at 0 and grows seqDuration instead. Example for FullDuration:
    /// delay 0.5, duration 2 and 3 loops give 6.5.
    /// </summary>
    float LoopDuration => kind == TweenKind.Sequence ? seqDuration : duration;

    /// <summary>Puts the tween at 'time' since it was started (delay included); true once at its end.</summary>
    public bool Goto(float time)
    {
        if (time < delay) return false;
        if (!started) { started = true; CaptureStart(); }
        float t = time - delay;
        if (kind == TweenKind.Sequence) return SequenceGoto(t);
        // Also keeps the divisions below from dividing by zero. With endless loops it returns
        // false, so the tween stays active on its final value.
        if (duration <= 0f)
        {
            ApplyFinal();
            return loops >= 0;
        }
        if (loops > 0 && t >= duration * loops) { ApplyFinal(); return true; }
        int loop = (int)(t / duration);
        ApplyLoop(loop, (t - loop * duration) / duration);
        return false;
    }

    void ApplyLoop(int loop, float f)
    {
        bool back = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float e = EaseCurves.Evaluate(ease, back ? 1f - f : f);
        ApplyValue(e, loopType == LoopType.Incremental ? loop : 0);
    }

    public void ApplyFinal()
    {
        if (kind == TweenKind.Sequence) { SequenceGoto(seqDuration * (loops > 0 ? loops : 1)); return; }
        int last = loops > 0 ? loops - 1 : 0;
        // Loops count from 0, so a Yoyo tween with 2 loops ends on loop 1, back at its start
        // value.
        if (loopType == LoopType.Yoyo && (last & 1) == 1) ApplyValue(0f, 0);
        else ApplyValue(1f, loopType == LoopType.Incremental ? last : 0);
    }

    void CaptureStart()
    {
        Vector4 s = default;
        var tr = target as Transform;
        switch (kind)
        {
            case TweenKind.Float: s.X = getter != null ? getter() : 0f; break;
            case TweenKind.Move: s = V(tr.position); break;
            case TweenKind.LocalMove: s = V(tr.localPosition); break;
            case TweenKind.Scale: s = V(tr.localScale); break;
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
                qStart = kind == TweenKind.Rotate ? tr.rotation : tr.localRotation;
                s = V(Mathf.ToEuler(qStart));
                qEnd = Mathf.Euler(new Vector3(endValue.X, endValue.Y, endValue.Z));
                break;
            case TweenKind.Color: s = ((Graphic)target).color; break;
            case TweenKind.GraphicFade: s.X = ((Graphic)target).color.a; break;
            case TweenKind.GroupFade: s.X = ((CanvasGroup)target).alpha; break;
            case TweenKind.Fill: s.X = ((Image)target).fillAmount; break;
            case TweenKind.AnchorPos: { var a = ((RectTransform)target).anchoredPosition; s = new Vector4(a.X, a.Y, 0f, 0f); break; }
            case TweenKind.Sequence: return;
        }
        start = s;
        change = relative ? endValue : endValue - s;
    }

    static Vector4 V(Vector3 v) => new Vector4(v.X, v.Y, v.Z, 0f);
    static Vector3 V3(Vector4 v) => new Vector3(v.X, v.Y, v.Z);

    void ApplyValue(float e, int increments)
    {
        // Incremental loops add whole changes: start 0, change 10, loop 2 and e = 0.5 give 25.
        var v = start + change * (e + increments);
        var tr = target as Transform;
        switch (kind)
        {
            case TweenKind.Float: setter?.Invoke(v.X); break;
            case TweenKind.Move: tr.position = V3(v); break;
            case TweenKind.LocalMove: tr.localPosition = V3(v); break;
            case TweenKind.Scale: tr.localScale = V3(v); break;
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
            {
                // relative turns go through the angles so a full -360 turn really turns
                var q = relative ? Mathf.Euler(V3(v)) : Quaternion.Slerp(qStart, qEnd, e);
                if (kind == TweenKind.Rotate) tr.rotation = q; else tr.localRotation = q;
                break;
            }
            case TweenKind.Color: ((Graphic)target).color = v; break;
            case TweenKind.GraphicFade: ((Graphic)target).color.a = v.X; break;
            case TweenKind.GroupFade: ((CanvasGroup)target).alpha = v.X; break;
            case TweenKind.Fill: ((Image)target).fillAmount = v.X; break;
            case TweenKind.AnchorPos: ((RectTransform)target).anchoredPosition = new Vector2(v.X, v.Y); break;
        }
    }

    // ---- sequences ----

    bool SequenceGoto(float t)
    {
        float d = seqDuration;
        bool finite = loops > 0;
        if (d <= 0f)
        {
            SequenceApply(0, 0f);
            return finite || loops == 0;
        }
        int loop; float local;
        bool done = finite && t >= d * loops;
        if (done) { loop = loops - 1; local = d; }
        else { loop = (int)(t / d); local = t - loop * d; }
        // A long frame can jump over loop ends, so each skipped loop is first played to its end
        // and what was due in it still runs. With d = 2 and t = 3, loop 0 is applied at 2 before
        // loop 1 at 1. Yoyo needs no rewind because the way back begins at the end state.
        while (seqLoop < loop)
        {
            SequenceApply(seqLoop, d);
            seqLoop++;
            if (loopType != LoopType.Yoyo) Rewind();
        }
        SequenceApply(loop, local);
        return done;
    }

    void Rewind()
    {
        // Goes last to first, so when several children move the same property the earliest added
        // writes its start value last and wins.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            it.fired = false;
            items[i] = it;
            var c = it.tween;
            if (c == null || c.killed) continue;
            c.childDone = false;
            if (c.started) c.ResetToStart();
        }
    }

    /// <summary>
    /// started stays set, so the next pass reuses the captured start value instead of reading a new
    /// one.
    /// </summary>
    void ResetToStart()
    {
        if (kind == TweenKind.Sequence) { seqLoop = 0; SequenceApply(0, 0f); Rewind(); return; }
        ApplyValue(0f, 0);
    }

    void SequenceApply(int loop, float local)
    {
        float d = seqDuration;
        bool back = loopType == LoopType.Yoyo && (loop & 1) == 1;
        // Easing bends the time of the whole sequence, and Yoyo then mirrors the result: with d =
        // 4 and linear ease, local 1 becomes 3 on the way back.
        float T = d > 0f ? EaseCurves.Evaluate(ease, local / d) * d : 0f;
        if (back) T = d - T;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.callback != null)
            {
                if (!back && !it.fired && T >= it.time)
                {
                    // Set and stored back before the call, since Item is a struct copy, so a
                    // callback that throws is not run again next frame.
                    it.fired = true;
                    items[i] = it;
                    try { it.callback(); }
                    catch (Exception e) { Log.Error("tween callback: " + e); }
                }
                continue;
            }
            var c = it.tween;
            if (c == null || c.killed) continue;
            if (c.TargetGone) { c.killed = true; continue; }
            float lt = T - it.time;
            // Before its slot, a started child is put back to its start value; one not yet started
            // is left alone, so it reads its start only when its turn comes.
            if (lt < 0f) { if (c.started) c.ResetToStart(); continue; }
            // A finished child keeps having its final value applied, so of two on the same
            // property the later added wins.
            bool end = c.Goto(lt);
            // Goto reports the end again on later frames; childDone limits onComplete to one run
            // until Rewind clears it.
            if (end && !c.childDone)
            {
                c.childDone = true;
                c.onComplete?.Invoke();
            }
        }
    }

    public void Add(float time, TweenCore tween, Action callback)
    {
        items.Add(new Item { tween = tween, callback = callback, time = time });
        // A child at 1 with delay 0.5 and duration 2 ends at 3.5; an endless child counts one
        // loop.
        float end = time + (tween != null ? tween.FullDuration : 0f);
        if (end > seqDuration) seqDuration = end;
    }
}
