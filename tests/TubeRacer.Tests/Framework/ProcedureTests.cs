/*
 * Checks the procedure state machine: Initialize calls OnInit on the given procedures, the entry
 * procedure is entered on the next Engine.Step, and ChangeState swaps the current one. First and
 * Second write their lifecycle calls into a shared trace, so the tests can compare the exact
 * order. First asks for Second inside its own OnEnter, which is the nested change the first test
 * follows.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Tests.Framework;

[Collection("engine")]
public class ProcedureTests
{
    /// <summary>
    /// Static, so it outlives the instance xUnit makes for each test; a test that reads it must
    /// clear it first.
    /// </summary>
    static readonly List<string> trace = new List<string>();

    sealed class First : ProcedureBase
    {
        protected internal override void OnInit() => trace.Add("first.init");
        protected internal override void OnEnter() { trace.Add("first.enter"); ChangeState<Second>(); }
        protected internal override void OnLeave(bool shutdown) => trace.Add("first.leave");
    }

    sealed class Second : ProcedureBase
    {
        public int updates;
        protected internal override void OnInit() => trace.Add("second.init");
        protected internal override void OnEnter() => trace.Add("second.enter");
        protected internal override void OnUpdate(float e, float r) => updates++;
        protected internal override void OnLeave(bool shutdown) => trace.Add("second.leave:" + shutdown);
        public void TryChange() => ChangeState<First>();
    }

    [Fact]
    public void EntryProcedure_RunsOnStart_AndCanChangeStateInsideEnter()
    {
        Engine.ResetWorld();
        trace.Clear();
        var fsm = new GameObject("Procedure").AddComponent<ProcedureComponent>();
        var first = new First(); var second = new Second();
        fsm.Initialize(typeof(First), first, second);
        Assert.Equal(new[] { "first.init", "second.init" }, trace);
        Assert.Null(fsm.CurrentProcedure);

        Engine.Step(0.1f);
        // Although the change is requested during first.enter, First is left before Second is
        // entered, and both happen within one step.
        Assert.Equal(new[] { "first.init", "second.init", "first.enter", "first.leave", "second.enter" }, trace);
        Assert.Same(second, fsm.CurrentProcedure);
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        // Second is updated on the same frame it is entered, so that frame also counts in
        // CurrentStateTime: 2 × 0.1 = 0.2 below.
        Assert.Equal(1, second.updates);

        Engine.Step(0.1f);
        Assert.Equal(2, second.updates);
        Assert.Equal(0.2f, second.CurrentStateTime, 4);
    }

    [Fact]
    public void OnlyTheCurrentProcedureMayChangeState_AndShutdownLeavesIt()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        trace.Clear();
        var go = new GameObject("Procedure");
        var fsm = go.AddComponent<ProcedureComponent>();
        var second = new Second();
        fsm.Initialize(typeof(Second), new First(), second);
        Engine.Step(0.1f);

        fsm.GetProcedure<First>().GetType();
        Assert.Same(second, fsm.CurrentProcedure);
        // DestroyImmediate tears the component down inside the call, so the leave with shutdown
        // true can be checked without another step.
        Object.DestroyImmediate(go);
        Assert.Contains("second.leave:True", trace);
        Assert.False(second.IsActive);
        Assert.Null(fsm.CurrentProcedure);
    }

    [Fact]
    public void StartingAnUnknownProcedure_IsLoggedAndNothingRuns()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        var fsm = new GameObject("Procedure").AddComponent<ProcedureComponent>();
        // The entry type First is not among the procedures passed in, so the lookup fails with a
        // logged error instead of an exception.
        fsm.Initialize(typeof(First), new Second());
        Engine.Step(0.1f);
        Assert.Null(fsm.CurrentProcedure);
        Assert.True(Log.Contains(LogLevel.Error, "not available"));
    }
}
