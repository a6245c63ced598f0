/*
 * Checks when coroutines start, wait, resume and end. Boot resets the world and returns an owner
 * for the routines; the tests start them, drive frames with Engine.Step and compare the frame
 * numbers or labels that the routines recorded. A routine's body runs inside StartCoroutine up to
 * its first wait, so frame 0 in a list means it was recorded before any step.
 */
namespace TubeRacer.Tests.Core;

[Collection("engine")]
public class RoutineTests
{
    sealed class Host : Behaviour { }

    static Host Boot()
    {
        Engine.ResetWorld();
        return new GameObject("h").AddComponent<Host>();
    }

    /// <summary>
    /// Records the frame before and after a single wait. One entry means that the routine is still
    /// waiting; the second is the frame in which it resumed.
    /// </summary>
    static IEnumerator Mark(List<int> frames, YieldInstruction wait)
    {
        frames.Add(Time.frameCount);
        yield return wait;
        frames.Add(Time.frameCount);
    }

    [Fact]
    public void BodyRunsAtOnceToItsFirstWait_AndNullResumesNextFrame()
    {
        var h = Boot();
        var frames = new List<int>();
        h.StartCoroutine(Mark(frames, null));
        Assert.Equal(new[] { 0 }, frames);
        Engine.Step(0.1f);
        Assert.Equal(new[] { 0, 1 }, frames);
    }

    /// <summary>
    /// Zero frames still resumes in frame 1: a yield costs at least one frame.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    public void WaitForFrames_ResumesAfterThatManyFrames(int n, int resumeFrame)
    {
        var h = Boot();
        var frames = new List<int>();
        h.StartCoroutine(Mark(frames, new WaitForFrames(n)));
        for (int i = 0; i < 5; i++) Engine.Step(0.1f);
        Assert.Equal(new[] { 0, resumeFrame }, frames);
    }

    [Fact]
    public void ScaledWait_StopsWithTime_WhileUnscaledWaitGoesOn()
    {
        var h = Boot();
        var scaled = new List<int>();
        var real = new List<int>();
        // The unscaled wait goes on in steps of 0.1 s and passes 0.25 s in frame 3, while the
        // scaled one gathers nothing.
        Time.timeScale = 0f;
        h.StartCoroutine(Mark(scaled, new WaitForSeconds(0.25f)));
        h.StartCoroutine(Mark(real, new WaitForSecondsRealtime(0.25f)));
        for (int i = 0; i < 5; i++) Engine.Step(0.1f);
        Assert.Single(scaled);
        Assert.Equal(new[] { 0, 3 }, real);
        // Each step now counts as 0.2 s of scaled time: frame 6 reaches 0.2, still short of 0.25,
        // and frame 7 reaches 0.4.
        Time.timeScale = 2f;
        Engine.Step(0.1f);
        Assert.Single(scaled);
        Engine.Step(0.1f);
        Assert.Equal(new[] { 0, 7 }, scaled);
    }

    [Fact]
    public void WaitUntil_ChecksOncePerFrame_AndNestedRoutinesFinishFirst()
    {
        var h = Boot();
        bool flag = false;
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner"); yield return null; order.Add("inner-done"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            order.Add("flag");
            // The inner routine is yielded as a plain enumerator. Its first part runs in the same
            // frame as the line before it, and the outer one goes on in the frame in which the
            // inner ends.
            yield return Inner();
            order.Add("outer-done");
        }
        h.StartCoroutine(Outer());
        Engine.Step(0.1f);
        Assert.Empty(order);
        flag = true;
        Engine.Step(0.1f);
        Assert.Equal(new[] { "flag", "inner" }, order);
        Engine.Step(0.1f);
        Assert.Equal(new[] { "flag", "inner", "inner-done", "outer-done" }, order);
    }

    [Fact]
    public void WaitingOnAnotherRoutine_ResumesWhenItEnds()
    {
        var h = Boot();
        var done = new List<int>();
        // The list is thrown away because only the end of this routine matters. It ends in frame
        // 2, and the waiting routine must resume in that same frame.
        var first = h.StartCoroutine(Mark(new List<int>(), new WaitForFrames(2)));
        IEnumerator After() { yield return first; done.Add(Time.frameCount); }
        h.StartCoroutine(After());
        for (int i = 0; i < 4; i++) Engine.Step(0.1f);
        Assert.Equal(new[] { 2 }, done);
    }

    [Fact]
    public void StoppingByHandle_OrDeactivatingTheOwner_EndsTheRoutine()
    {
        var h = Boot();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = h.StartCoroutine(Tick());
        Engine.Step(0.1f);
        h.StopCoroutine(r);
        // Stopping marks the handle as done at once, without waiting for a step.
        Assert.True(r.IsDone);
        int at = ticks;
        Engine.Step(0.1f);
        Assert.Equal(at, ticks);

        h.StartCoroutine(Tick());
        h.gameObject.SetActive(false);
        // Read after the restart, because StartCoroutine has already run the body once and raised
        // ticks.
        at = ticks;
        Engine.Step(0.1f);
        Assert.Equal(at, ticks);
        // An inactive owner cannot start a routine and returns null instead of a handle.
        Assert.Null(h.StartCoroutine(Tick()));
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedAndStopped()
    {
        var h = Boot();
        Log.StartCapture();
        // The yield comes first so that the exception is thrown during Step, which must log it and
        // return normally.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        var r = h.StartCoroutine(Bad());
        Engine.Step(0.1f);
        Assert.True(r.IsDone);
        Assert.True(Log.Contains(LogLevel.Error, "bad routine"));
    }
}
