/*
 * Steps the engine by hand in fixed slices of time and checks how particle systems, trails and
 * colour gradients behave. The particle tests mostly take a stopped, silent system from Make, set
 * the few values under test, start it with Play or Emit and let time pass with Run. The trail
 * tests move the transform themselves before each step, because a trail only grows when its object
 * moves. The engine world is shared state, so the constructor resets it before each case, and the
 * engine collection keeps these classes from running side by side.
 */
using TubeRacer.Platform.Rendering;

namespace TubeRacer.Tests.Desktop;

/// <summary>Particle systems and trails are simulated in the library: these are the rules the game's
/// effects rely on (play, stop emitting, clear, children, emission rate, spaces).</summary>
[Collection("engine")]
public class EffectsTests
{
    public EffectsTests() { Engine.ResetWorld(); }

    /// <summary>
    /// Returns a system that is stopped, empty and emits nothing, so the particles a test counts
    /// come only from what that test sets. Zero start speed keeps them where they are born, and the
    /// 5 s lifetime outlasts the one-second burst cases, so none dies before it is counted.
    /// </summary>
    static ParticleSystem Make(string name = "fx", Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.main.startLifetime = 5f; ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        return ps;
    }

    /// <summary>
    /// Advances the whole engine, not one system; with the default step Run(10) is one second of
    /// game time.
    /// </summary>
    static void Run(int frames, float dt = 0.1f) { for (int i = 0; i < frames; i++) Engine.Step(dt); }

    [Theory]
    // burst, rate per second, max particles, frames of 0.1 s, expected alive
    [InlineData(30, 0f, 1000, 1, 30)]
    [InlineData(0, 10f, 1000, 10, 10)]
    [InlineData(0, 25f, 1000, 4, 10)]
    [InlineData(20, 10f, 1000, 10, 30)]
    [InlineData(0, 100f, 5, 10, 5)]
    public void EmitsBurstsAndRateOverTime(int burst, float rate, int max, int frames, int expected)
    {
        // Expected counts are burst plus rate times time, capped by max: 25 a second over 4 frames
        // of 0.1 s is 10, a burst of 20 plus 10 a second for 1 s is 30, and 100 a second stops at
        // the cap of 5.
        var ps = Make();
        ps.main.maxParticles = max;
        ps.emission.rateOverTime = rate;
        if (burst > 0) ps.emission.SetBursts(new[] { new ParticleSystemBurst(0f, burst) });
        ps.Play();
        Run(frames);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void StopEmittingLetsParticlesLiveOutTheirTime()
    {
        var ps = Make();
        ps.main.startLifetime = 0.5f;
        // Two particles are born per 0.1 s frame, so after five frames there are some of differing
        // ages, which the later checks need.
        ps.emission.rateOverTime = 20f;
        ps.Play();
        Run(5);
        int alive = ps.particleCount;
        Assert.True(alive > 0);

        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        // A plain Stop ends emission only; the count must be unchanged before time moves on.
        Assert.Equal(alive, ps.particleCount);
        Run(1);
        Assert.InRange(ps.particleCount, 1, alive);   // nothing new, the young ones still alive
        // Together with the frame before, 0.7 s have passed since the stop, longer than the 0.5 s
        // lifetime, so even the youngest particle is gone.
        Run(6);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Theory]
    [InlineData("stop-and-clear")]
    [InlineData("clear")]
    public void ClearingRemovesEveryParticleAtOnce(string how)
    {
        var ps = Make();
        ps.emission.rateOverTime = 50f;
        ps.Play();
        Run(3);
        Assert.True(ps.particleCount > 0);
        if (how == "clear") ps.Clear(); else ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        // Counted without another step, because after a plain Clear the system is still playing
        // and would emit again at 50 a second.
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(how == "clear", ps.isPlaying);
    }

    [Fact]
    public void ChildrenFollowPlayStopAndClearOnlyWhenAsked()
    {
        var parent = Make("parent");
        var child = Make("child", parent.transform);
        child.emission.rateOverTime = 50f;

        // Each call is made first with false and then with true, so a change in the child can only
        // come from the flag.
        parent.Play(false);
        Assert.False(child.isPlaying);
        parent.Play(true);
        Assert.True(child.isPlaying);
        Run(2);
        Assert.True(child.particleCount > 0);

        parent.Stop(false);
        Assert.True(child.isEmitting);
        parent.Stop(true);
        Assert.False(child.isEmitting);
        // Stopping the child leaves its particles alive, and the two Clear calls below need them
        // to show a difference.
        Assert.True(child.particleCount > 0);
        parent.Clear(false);
        Assert.True(child.particleCount > 0);
        parent.Clear(true);
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void LoopingSystemRepeatsItsBurstEachCycleAndAOneShotEnds()
    {
        var loop = Make("loop");
        // A 10 s lifetime keeps each burst alive through the 2.5 s run, so the count is bursts
        // times ten: three for the loop, one for the one-shot.
        loop.main.duration = 1f; loop.main.startLifetime = 10f;
        loop.emission.SetBursts(new[] { new ParticleSystemBurst(0f, 10) });
        var once = Make("once");
        once.main.duration = 1f; once.main.loop = false; once.main.startLifetime = 10f;
        once.emission.SetBursts(new[] { new ParticleSystemBurst(0f, 10) });
        loop.Play(); once.Play();
        Run(25); // 2.5 s: cycles start at 0, 1 and 2
        Assert.Equal(30, loop.particleCount);
        Assert.Equal(10, once.particleCount);
        // Playing ends with the duration and not with the last particle: the ten are still alive
        // here.
        Assert.False(once.isPlaying);
        Assert.True(loop.isPlaying);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    [InlineData(ParticleSystemSimulationSpace.Local, 10f)]
    public void ParticlesStayInTheWorldOrMoveWithTheEmitter(ParticleSystemSimulationSpace space, float expectedX)
    {
        var ps = Make();
        ps.main.simulationSpace = space;
        // Without a shape the particle is born exactly at the emitter, so its X shows the effect
        // of the move alone.
        ps.shape.enabled = false;
        // Emitted at X 0, before the move to 10: in world space it stays at 0, in local space it
        // is carried along to 10.
        ps.Emit(1);
        ps.transform.position = new Vector3(10f, 0f, 0f);
        Run(1);
        Assert.Equal(expectedX, ps.WorldPosition(ps.particles[0]).X, 3);
    }

    [Fact]
    public void GravityPullsParticlesDown()
    {
        var ps = Make();
        ps.main.gravityModifier = 1f;
        ps.Emit(1);
        Run(10);
        Assert.Equal(-9.81f, ps.particles[0].velocity.Y, 2);
        // One second of fall is about 4.9 units, a little more or less with 0.1 s steps; the bound
        // of 3 leaves room for that.
        Assert.True(ps.particles[0].position.Y < -3f);
    }

    [Fact]
    public void InstancesDoNotShareSettingsOrParticlesWithTheirTemplate()
    {
        GameObject template;
        using (Engine.BuildTemplates())
        {
            template = new GameObject("fx template");
            var t = template.AddComponent<ParticleSystem>();
            t.emission.rateOverTime = 5f;
            t.colorOverLifetime.color.SetStartEnd(Color.white, Color.clear);
            var tr = template.AddComponent<TrailRenderer>();
            tr.startColor = Color.red;
        }
        var copy = Object.Instantiate(template);
        var ps = copy.GetComponent<ParticleSystem>();
        // Each setting changed on the copy differs from the template's, so a settings object
        // shared between the two would show up in the checks below.
        ps.emission.rateOverTime = 40f;
        ps.colorOverLifetime.color.SetStartEnd(Color.red, Color.red);
        copy.GetComponent<TrailRenderer>().startColor = Color.green;
        Run(2);

        var tps = template.GetComponent<ParticleSystem>();
        Assert.Equal(5f, tps.emission.rateOverTime);
        Assert.Equal(Color.white, tps.colorOverLifetime.color.Evaluate(0f));
        // The template stays empty through the same two frames in which its copy emits at 40 a
        // second.
        Assert.Equal(0, tps.particleCount);
        Assert.Equal(Color.red, template.GetComponent<TrailRenderer>().startColor);
        Assert.True(ps.particleCount > 0);
    }

    [Theory]
    // seconds a point lives, distance moved per 0.1 s frame, least distance between points, frames, points kept
    [InlineData(0.55f, 1f, 0.1f, 20, 6)]
    [InlineData(10f, 1f, 0.1f, 20, 20)]
    [InlineData(10f, 0.06f, 0.1f, 20, 10)]
    [InlineData(10f, 0f, 0.1f, 20, 1)]
    public void TrailKeepsPointsForItsTimeAndSpacing(float time, float step, float minDistance, int frames, int expected)
    {
        // With a life of 0.55 s the points aged 0 to 0.5 s remain, which makes 6. Steps of 0.06
        // pass the 0.1 spacing only every second frame, so 20 frames leave 10. A trail that never
        // moves keeps its single first point.
        var t = new GameObject("trail").AddComponent<TrailRenderer>();
        t.time = time; t.minVertexDistance = minDistance;
        for (int i = 0; i < frames; i++) { t.transform.position += new Vector3(0, 0, step); Engine.Step(0.1f); }
        Assert.Equal(expected, t.positionCount);
        for (int i = 1; i < t.positionCount; i++) Assert.True(t.GetPosition(i).Z > t.GetPosition(i - 1).Z, "points run oldest first");
    }

    [Fact]
    public void TrailNotEmittingAddsNothingAndClearEmptiesIt()
    {
        var t = new GameObject("trail").AddComponent<TrailRenderer>();
        t.time = 0.35f;
        for (int i = 0; i < 5; i++) { t.transform.position += Vector3.UnitZ; Engine.Step(0.1f); }
        Assert.True(t.positionCount > 1);
        t.emitting = false;
        // These frames last 0.5 s, longer than the 0.35 s a point lives, so the old points age
        // away although the object keeps moving.
        for (int i = 0; i < 5; i++) { t.transform.position += Vector3.UnitZ; Engine.Step(0.1f); }
        Assert.Equal(0, t.positionCount);
        t.emitting = true;
        for (int i = 0; i < 3; i++) { t.transform.position += Vector3.UnitZ; Engine.Step(0.1f); }
        t.Clear();
        Assert.Equal(0, t.positionCount);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    public void GradientBlendsBetweenNeighbouringKeys(float t, float r, float g, float b, float a)
    {
        var grad = new Gradient();
        // The colour keys are given out of order on purpose, so blending must go by key time. At
        // 0.25 the colour is halfway from red to green, while alpha runs on its own keys and gives
        // 0.75. Times outside 0 to 1 take the end key.
        grad.SetKeys(
            new[] { new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.green, 0.5f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        var c = grad.Evaluate(t);
        Assert.Equal(r, c.r, 4); Assert.Equal(g, c.g, 4); Assert.Equal(b, c.b, 4); Assert.Equal(a, c.a, 4);
    }
}
