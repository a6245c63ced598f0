/*
 * Tests the tween engine by stepping frames by hand and comparing values with ones worked out on
 * paper. Most tests create a tween over a local variable, a transform or a UI element, advance
 * time with Run and then check the value and how often callbacks ran. The constructor resets the
 * engine world for each test, because tweens, time and its scale are static state. Covered are
 * easing, delays, loops, killing, pooled handles, sequences, rotations, coroutine waits and
 * allocation.
 */
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.Tests.Tween;

[Collection("engine")]
public class TweenTests
{
    /// <summary>
    /// TimeScaleZero leaves Time.timeScale at 0 and the sequence test expects Time.time to count
    /// from 0, so both rely on this reset.
    /// </summary>
    public TweenTests() { Engine.ResetWorld(); }

    // 1/16 s frames add up exactly in floats, so "the end" lands on a frame
    static void Run(float seconds, float dt = 0.0625f)
    {
        // Rounds to whole frames, so a time that is no multiple of dt is shortened or stretched:
        // Run(0.2f) makes 3 frames of 0.0625, which is 0.1875 s.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    // Hand-computed values of a 0 → 10 tween over 1 s after 'at' seconds.
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 1.25f)]
    [InlineData(Ease.InOutQuad, 0.75f, 8.75f)]
    [InlineData(Ease.InCubic, 0.5f, 1.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 8.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.625f)]
    [InlineData(Ease.InBack, 0.5f, -0.876975f)]
    [InlineData(Ease.OutBack, 0.5f, 10.876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.9968184f)]
    [InlineData(Ease.InOutBack, 0.5f, 5f)]
    public void Ease_GivesTheCurveValueAtSamplePoints(Ease ease, float at, float expected)
    {
        // For InBack at 0.5 with the usual overshoot 1.70158, t² · (2.70158t - 1.70158) = 0.25 ·
        // -0.35079 = -0.0877, times 10 gives -0.876975. Frames of 0.25 s hit each sample time
        // exactly.
        float v = 0f;
        Tweener.To(() => v, x => v = x, 10f, 1f).SetEase(ease);
        Run(at, 0.25f);
        Assert.Equal(expected, v, 3);
    }

    [Fact]
    public void Delay_HoldsTheStartAndCompletionComesOnceAtTheEnd()
    {
        float v = 3f;
        int completed = 0;
        // The delay is added before the 1 s of motion, so the tween ends at 1.5 s. At 1 s it is
        // halfway from 3 to 5, which is 4.
        Tweener.To(() => v, x => v = x, 5f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);
        Run(0.5f);
        Assert.Equal(3f, v, 3);
        Run(0.5f);
        Assert.Equal(4f, v, 3);
        // Seven frames lead to 1.4375 s, one frame short of the end, which pins completion to the
        // very last frame. The extra second afterwards shows that it does not repeat.
        Run(0.4375f);
        Assert.Equal(0, completed);
        Run(0.0625f);
        Assert.Equal(5f, v, 3);
        Assert.Equal(1, completed);
        Run(1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void StartValue_IsReadWhenTheTweenStarts()
    {
        // the loading bar tweens again from wherever the last tween left it
        float v = 0f;
        Tweener.To(() => v, x => v = x, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Changed during the delay, after the tween was created. At 1 s the tween is halfway from
        // 6 to 10, which is 8; a start value read at creation would give 5.
        v = 6f;
        Run(1f);
        Assert.Equal(8f, v, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 7.5f, 0f)]
    [InlineData(LoopType.Incremental, 12.5f, 20f)]
    public void Loops_PlayEachLoopByTheirType(LoopType type, float atOneAndAQuarter, float atEnd)
    {
        float v = 0f;
        bool done = false;
        Tweener.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => done = true);
        // A quarter into the second loop, Restart is at 2.5, Yoyo is on its way back at 10 - 2.5 =
        // 7.5, and Incremental goes on from 10 to 12.5. After both loops they rest at 10, 0 and
        // 20.
        Run(1.25f);
        Assert.Equal(atOneAndAQuarter, v, 3);
        Assert.False(done);
        Run(0.75f);
        Assert.Equal(atEnd, v, 3);
        Assert.True(done);
    }

    [Fact]
    public void EndlessLoops_NeverCompleteUntilKilled()
    {
        float v = 0f;
        bool done = false;
        // A loop count of -1 means endless. Twenty seconds hold 40 loops of 0.5 s without a
        // completion, and a plain Kill ends the tween without calling OnComplete either.
        var t = Tweener.To(() => v, x => v = x, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        Run(20f, 0.25f);
        Assert.True(t.IsActive());
        Assert.False(done);
        t.Kill();
        Assert.False(t.IsActive());
        Assert.False(done);
    }

    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 0f)]
    public void TimeScaleZero_StopsOnlyScaledTweens(bool unscaled, float expected)
    {
        float v = 0f;
        Tweener.To(() => v, x => v = x, 10f, 1f).SetUpdate(unscaled);
        Time.timeScale = 0f;
        // Runs past the 1 s length, so the result is either the end value or the untouched start
        // and does not depend on the default ease.
        Run(1.5f);
        Assert.Equal(expected, v, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillByTarget_StopsOnlyThatTargetsTweens(bool complete)
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        int aDone = 0;
        a.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        a.TweenScale(2f, 1f).SetEase(Ease.Linear);
        b.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        // Kill returns how many tweens it stopped, here the move and the scale of a. With complete
        // they jump to 10 and 2 and OnComplete runs; without it they stay at the halfway values 5
        // and 1.5 and it does not.
        Assert.Equal(2, Tweener.Kill(a, complete));
        Assert.Equal(complete ? 10f : 5f, a.position.X, 3);
        Assert.Equal(complete ? 2f : 1.5f, a.localScale.X, 3);
        Assert.Equal(complete ? 1 : 0, aDone);
        Run(0.5f);
        Assert.Equal(complete ? 10f : 5f, a.position.X, 3);
        Assert.Equal(10f, b.position.X, 3);
        Assert.False(Tweener.IsTweening(a));
    }

    [Fact]
    public void DestroyedTarget_StopsSilently()
    {
        var go = new GameObject("gone");
        var img = UIFactory.CreateImage("img", go.transform, new Vector2(10, 10), Color.white);
        bool done = false;
        img.TweenFade(0f, 1f).OnComplete(() => done = true);
        go.transform.TweenLocalMove(Vector3.One, 1f).OnComplete(() => done = true);
        Run(0.2f);
        // The image is a child of the object, so one Destroy takes away the targets of both
        // tweens. They must then leave the active list without an error and without calling
        // OnComplete.
        Object.Destroy(go);
        Log.StartCapture();
        Run(1.5f);
        Assert.False(done);
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
        Assert.Equal(0, Tweener.ActiveCount);
    }

    [Fact]
    public void DeadHandle_DoesNotReachTheTweenThatReusedItsObject()
    {
        float a = 0f, b = 0f;
        // The first tween lasts 0.1 s and is over after the 3 frames that Run(0.2f) makes, which
        // frees its object for reuse.
        var first = Tweener.To(() => a, x => a = x, 1f, 0.1f);
        Run(0.2f);
        Assert.False(first.IsActive());
        // the pooled object now runs the second tween; the old handle must not touch it
        var second = Tweener.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        first.Kill();
        // Had the old handle reached the second tween, Kill would have stopped b short of 1 and
        // the endless loop count would have kept it active.
        first.SetLoops(-1);
        Run(1f);
        Assert.Equal(1f, b, 3);
        Assert.False(second.IsActive());
        // A default handle belongs to no tween: it reports inactive, and killing it must not
        // throw.
        Assert.False(default(TweenHandle).IsActive());
        default(TweenHandle).Kill(true);
    }

    [Fact]
    public void Sequence_PlacesAppendJoinIntervalCallbackAndInsertOnOneTimeLine()
    {
        var t = new GameObject("s").transform;
        var img = UIFactory.CreateImage("i", null, new Vector2(10, 10), Color.white);
        var log = new List<string>();
        float inserted = 0f;
        // Move and fade share 0 to 1 s, the interval lasts until 1.5, the callback fires there and
        // the scale runs from 1.5 to 2.5. Insert places its tween at 0.5 to 1 without moving the
        // end, so the duration stays 2.5.
        var seq = Tweener.Sequence()
            .Append(t.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Join(img.TweenFade(0f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb@" + MathF.Round(Time.time, 2)))
            .Append(t.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("scaled")))
            .Insert(0.5f, Tweener.To(() => inserted, x => inserted = x, 1f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2.5f, seq.Duration(), 3);
        Run(0.5f);
        Assert.Equal(5f, t.localPosition.X, 3);
        Assert.Equal(0.5f, img.color.a, 3);
        // The inserted tween is only about to start at 0.5 s, so it still reads 0, and by 1 s it
        // has finished.
        Assert.Equal(0f, inserted, 3);
        Run(0.5f);
        Assert.Equal(10f, t.localPosition.X, 3);
        Assert.Equal(1f, inserted, 3);
        Run(0.5f);
        Assert.Equal(new[] { "cb@1.5" }, log);
        Assert.Equal(1f, t.localScale.X, 3);
        Run(0.5f);
        Assert.Equal(2f, t.localScale.X, 3);
        Run(0.5f);
        // Order matters at the shared end: the child's OnComplete runs before that of the
        // sequence.
        Assert.Equal(new[] { "cb@1.5", "scaled", "done" }, log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void SequenceLoops_RestartRewindsChildrenAndRunsCallbacksEachLoop()
    {
        float v = 0f;
        int calls = 0, done = 0;
        Tweener.Sequence()
            .AppendCallback(() => calls++)
            .Append(Tweener.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => done++);
        // At 1.5 s the second loop is half done: v was rewound and is back at 5, and the callback
        // at the head has run twice. After three loops it has run 3 times, but OnComplete once.
        Run(1.5f);
        Assert.Equal(5f, v, 3);
        Assert.Equal(2, calls);
        Run(1.5f);
        Assert.Equal(10f, v, 3);
        Assert.Equal(3, calls);
        Assert.Equal(1, done);
    }

    [Fact]
    public void RelativeRotation_TurnsAFullCircle()
    {
        var t = new GameObject("spinner").transform;
        // A relative turn keeps the full -360 degrees. Taken as an absolute target, it would be
        // the same orientation as the start and nothing would move.
        t.TweenLocalRotate(new Vector3(0, 0, -360f), 1f, relative: true).SetEase(Ease.Linear);
        Run(0.25f);
        // DeltaAngle wraps the difference, so a Z angle reported as 270 still matches -90.
        Assert.True(Mathf.Approximately(Mathf.DeltaAngle(t.localEulerAngles.Z, -90f), 0f) || MathF.Abs(Mathf.DeltaAngle(t.localEulerAngles.Z, -90f)) < 0.01f);
        Run(0.25f);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(t.localEulerAngles.Z, 180f)) < 0.01f);
        Run(0.5f);
        // A quaternion and its negative are the same rotation, so a dot product near -1 counts as
        // being back at the start too.
        Assert.True(Quaternion.Dot(t.localRotation, Quaternion.Identity) > 0.99999f || Quaternion.Dot(t.localRotation, Quaternion.Identity) < -0.99999f);
    }

    [Fact]
    public void AbsoluteRotation_GoesTheShortWay()
    {
        var t = new GameObject("r").transform;
        t.localEulerAngles = new Vector3(0, 0, 350f);
        // From 350 to 10 the short way is 20 degrees through 0, so halfway reads 0. The long way
        // would pass 180 there.
        t.TweenLocalRotate(new Vector3(0, 0, 10f), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(t.localEulerAngles.Z, 0f)) < 0.01f);
    }

    [Fact]
    public void UiTweens_DriveColourFadeFillAndAnchoredPosition()
    {
        var group = UIFactory.Create("g", null).gameObject.AddComponent<CanvasGroup>();
        var img = UIFactory.CreateImage("i", group.transform, new Vector2(10, 10), Color.white);
        img.type = Image.Type.Filled;
        img.fillAmount = 0f;
        img.TweenColor(new Color(0, 0, 0, 0), 1f).SetEase(Ease.Linear);
        group.TweenFade(0f, 1f).SetEase(Ease.Linear);
        // The target of 2 puts the halfway fill at exactly 1.
        img.TweenFillAmount(2f, 1f).SetEase(Ease.Linear);
        img.rectTransform.TweenAnchorPos(new Vector2(100, -50), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(0.5f, img.color.r, 3);
        Assert.Equal(0.5f, img.color.a, 3);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.Equal(1f, img.fillAmount, 3);
        Assert.Equal(50f, img.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(-25f, img.rectTransform.anchoredPosition.Y, 3);
    }

    [Fact]
    public void ZeroLengthTween_CompletesOnTheNextTweenStage()
    {
        float v = 0f;
        bool done = false;
        Tweener.To(() => v, x => v = x, 1f, 0f).OnComplete(() => done = true);
        // Even with no duration the tween must not finish inside To, or the OnComplete chained
        // after it would be attached too late.
        Assert.False(done);
        Engine.Step(0.016f);
        Assert.True(done);
        Assert.Equal(1f, v);
    }

    /// <summary>
    /// An empty behaviour that is there just to host coroutines.
    /// </summary>
    sealed class Runner : Behaviour { }

    [Fact]
    public void Routine_WaitsForATweenAndGoesOnWhenItIsKilled()
    {
        var runner = new GameObject("runner").AddComponent<Runner>();
        var t = new GameObject("t").transform;
        var log = new List<string>();
        IEnumerator Play()
        {
            // Waiting ends when the tween finishes, and in the second case below when it is
            // killed, so the routine does not get stuck on an endless tween.
            yield return t.TweenScale(2f, 0.5f).WaitForCompletion();
            log.Add("scaled " + t.localScale.X);
            var endless = t.TweenLocalMove(Vector3.One, 1f).SetLoops(-1);
            runner.StartCoroutine(KillLater(endless));
            yield return endless.WaitForCompletion();
            log.Add("killed");
        }
        IEnumerator KillLater(TweenHandle h) { yield return new WaitForSeconds(1f); h.Kill(); }
        runner.StartCoroutine(Play());
        // 0.4375 s is one frame short of the 0.5 s scale, so nothing is logged yet. The kill comes
        // about 1 s after the scale ends, well inside the final 1.5 s.
        Run(0.4375f);
        Assert.Empty(log);
        Run(0.25f);
        Assert.Equal(new[] { "scaled 2" }, log);
        Run(1.5f);
        Assert.Equal(new[] { "scaled 2", "killed" }, log);
    }

    [Fact]
    public void RunningTweens_DoNotAllocatePerFrame()
    {
        var targets = new List<Transform>();
        for (int i = 0; i < 50; i++)
        {
            var t = new GameObject("t" + i).transform;
            // Lengths of 100 s keep these tweens from ending during the 205 frames, about 4.1 s,
            // so the count covers steady running and not starts or completions.
            t.TweenLocalMove(new Vector3(i, 1, 0), 100f).SetLoops(-1, LoopType.Yoyo);
            t.TweenScale(2f, 100f).SetEase(Ease.OutBack);
        }
        var img = UIFactory.CreateImage("i", null, new Vector2(10, 10), Color.white);
        Tweener.Sequence().Append(img.TweenFade(0, 50f)).AppendInterval(10f).Append(img.TweenFillAmount(0, 50f));
        // Warm-up frames let the tweens start and first-use allocations happen before the counter
        // is read. The counter covers the current thread, the one that calls Engine.Step.
        for (int i = 0; i < 5; i++) Engine.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Engine.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
