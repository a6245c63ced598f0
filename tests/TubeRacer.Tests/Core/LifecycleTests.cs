/*
 * Checks when the engine calls a behaviour's methods, and in what order. Small behaviours write
 * their callbacks to a shared log or count them; a test adds them to objects, drives frames with
 * Engine.Step and compares the result. The world and the log are both static, so each test calls
 * Reset before it builds anything. Clearing the log between steps narrows a check to the callbacks
 * that follow.
 */
using System.Linq;
namespace TubeRacer.Tests.Core;

[Collection("engine")]
public class LifecycleTests
{
    static readonly List<string> log = new List<string>();

    /// <summary>
    /// Entries appear in call order. On an active object Awake and OnEnable run inside
    /// AddComponent, so an id set afterwards would come too late for those two.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public string id = "p";
        protected override void Awake() => log.Add(id + ".Awake");
        protected override void OnEnable() => log.Add(id + ".OnEnable");
        protected override void Start() => log.Add(id + ".Start");
        protected override void Update() => log.Add(id + ".Update");
        protected override void LateUpdate() => log.Add(id + ".LateUpdate");
        protected override void OnDisable() => log.Add(id + ".OnDisable");
        protected override void OnDestroy() => log.Add(id + ".OnDestroy");
    }

    sealed class Counter : Behaviour
    {
        public int updates, fixedUpdates;
        protected override void Update() => updates++;
        protected override void FixedUpdate() => fixedUpdates++;
    }

    /// <summary>
    /// The log is cleared last, so entries written while the old world is torn down would go too.
    /// </summary>
    static void Reset() { Engine.ResetWorld(); log.Clear(); }

    [Fact]
    public void FirstFrames_RunAwakeEnableAtAdd_StartBeforeTheFirstUpdate()
    {
        Reset();
        new GameObject("g").AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, log);
        Engine.Step(0.1f);
        // The second frame shows that Start runs once: it adds just Update and LateUpdate.
        Engine.Step(0.1f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate" }, log);
    }

    [Fact]
    public void InactiveObject_WakesOnlyWhenActivated()
    {
        Reset();
        var g = new GameObject("g");
        // The object must be inactive before the component is added, or Awake would run inside
        // AddComponent.
        g.SetActive(false);
        g.AddComponent<Probe>();
        Engine.Step(0.1f);
        Assert.Empty(log);
        g.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, log);
    }

    [Fact]
    public void DisabledBehaviour_GetsNoUpdate_AndStartWaitsUntilEnabled()
    {
        Reset();
        var p = new GameObject("g").AddComponent<Probe>();
        // Disabling takes effect at once and logs OnDisable, so the frame that follows finds no
        // Start or Update to run.
        p.enabled = false;
        Engine.Step(0.1f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable" }, log);
        log.Clear();
        p.enabled = true;
        Engine.Step(0.1f);
        Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, log);
    }

    [Fact]
    public void DisableAndReEnableInOneFrame_StillUpdatesOncePerFrame()
    {
        Reset();
        var c = new GameObject("g").AddComponent<Counter>();
        Engine.Step(0.1f);
        // Switches the component and then its object off and on within one frame. A second
        // registration left over from this would add 4 updates in the two frames below instead of
        // 2, and a lost one would add 0.
        c.enabled = false;
        c.enabled = true;
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
        int before = c.updates;
        Engine.Step(0.1f);
        Engine.Step(0.1f);
        Assert.Equal(before + 2, c.updates);
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame_WithDisableThenDestroy()
    {
        Reset();
        var p = new GameObject("g").AddComponent<Probe>();
        Engine.Step(0.1f);
        log.Clear();
        Object.Destroy(p.gameObject);
        Assert.Empty(log);
        // Destroy only queues the object, so it still compares as alive and gets one more full
        // frame of updates.
        Assert.True(p != null);
        Engine.Step(0.1f);
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, log);
        // The variable was not reassigned: the comparison itself reports a destroyed object as
        // null.
        Assert.True(p == null);
        log.Clear();
        Engine.Step(0.1f);
        Assert.Empty(log);
    }

    [Fact]
    public void FixedUpdate_RunsOncePerFixedStepOfScaledTime()
    {
        Reset();
        var c = new GameObject("g").AddComponent<Counter>();
        Time.fixedDeltaTime = 0.02f;
        for (int i = 0; i < 10; i++) Engine.Step(0.05f);
        // Ten frames of 0.05 s make 0.5 s, or 25 fixed steps of 0.02 s. Float rounding may leave
        // the last one just short, so 24 passes as well.
        Assert.InRange(c.fixedUpdates, 24, 25);
        // With time stopped, FixedUpdate must stop while Update goes on, which gives 10 + 10 = 20
        // updates in the end.
        Time.timeScale = 0f;
        int before = c.fixedUpdates;
        for (int i = 0; i < 10; i++) Engine.Step(0.05f);
        Assert.Equal(before, c.fixedUpdates);
        Assert.Equal(20, c.updates);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsBeforeItsFirstUpdate()
    {
        Reset();
        var g = new GameObject("g");
        g.AddComponent<Adder>();
        Engine.Step(0.1f);
        Engine.Step(0.1f);
        // Taking five entries leaves open whether the new component starts in the frame that added
        // it or in the next; the order must hold either way.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, log.Where(s => s.StartsWith("p.")).Take(5));
    }

    sealed class Order : Behaviour
    {
        protected override void FixedUpdate() => log.Add("FixedUpdate");
        protected override void Update() => log.Add("Update");
        protected override void LateUpdate() => log.Add("LateUpdate");
        protected override void OnDestroy() => log.Add("destroy");
    }

    [Fact]
    public void OneFrame_RunsItsStagesInTheFixedOrder()
    {
        Reset();
        // The fixed step equals the frame step, so the measured frame holds exactly one
        // FixedUpdate.
        Time.fixedDeltaTime = 0.1f;
        var o = new GameObject("o").AddComponent<Order>();
        IEnumerator Routine() { while (true) { log.Add("routine"); yield return null; } }
        o.StartCoroutine(Routine());
        Engine.AddStage(FrameStage.Input, () => log.Add("input"));
        Engine.AddStage(FrameStage.Physics, () => log.Add("physics"));
        Engine.AddStage(FrameStage.Framework, () => log.Add("framework"));
        Engine.AddStage(FrameStage.Tweens, () => log.Add("tweens"));
        Engine.AddStage(FrameStage.EndOfFrame, () => { log.Add("end"); });
        // This frame gets start-up out of the way, and the clear drops its entries along with the
        // one the routine wrote when it was started.
        Engine.Step(0.1f);
        log.Clear();
        // Queued before the measured frame, so that the teardown shows its place between
        // LateUpdate and the end stage.
        Object.Destroy(o.gameObject);
        Engine.Step(0.1f);
        Assert.Equal(new[] { "input", "FixedUpdate", "physics", "framework", "Update", "routine", "tweens", "LateUpdate", "destroy", "end" }, log);
    }

    sealed class Adder : Behaviour
    {
        bool added;
        protected override void Update()
        {
            // Without the flag each later frame would add another Probe, and its entries would mix
            // with those of the first.
            if (added) return;
            added = true;
            gameObject.AddComponent<Probe>();
        }
    }
}
