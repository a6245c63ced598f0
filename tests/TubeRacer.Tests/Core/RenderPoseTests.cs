/*
 * Checks that RenderPose can show tracked transforms between their last two steps without
 * disturbing the simulated pose. Boot builds a moving object and tracks it; the tests then step
 * the engine, call Apply with a blend factor and usually call Restore. Two steps come before most
 * Apply calls, because the blend needs two poses. The tracking state is static, so each test first
 * resets the world.
 */
namespace TubeRacer.Tests.Core;

[Collection("engine")]
public class RenderPoseTests
{
    sealed class Mover : Behaviour
    {
        public Vector3 perStep;
        public Quaternion turn = Quaternion.Identity;
        /// <summary>
        /// Adds the same amount in each Update, so the exact pose after any number of steps can be
        /// predicted.
        /// </summary>
        protected override void Update() { transform.position += perStep; transform.rotation = turn * transform.rotation; }
    }

    static Mover Boot(Vector3 perStep, Quaternion turn, Vector3 start, Transform parent = null)
    {
        var go = new GameObject("mover");
        if (parent != null) go.transform.SetParent(parent, false);
        // The world position is set after parenting, so start means a place in the world whatever
        // the parent's turn and scale.
        go.transform.position = start;
        var m = go.AddComponent<Mover>();
        m.perStep = perStep;
        m.turn = turn;
        RenderPose.Track(go.transform);
        return m;
    }

    [Fact]
    public void Apply_DrawsTheBlendOfTheLastTwoSteps_AndRestorePutsTheExactPoseBack()
    {
        Engine.ResetWorld();
        // under a turned, scaled parent the local pose is not the world pose: the restore must give back the locals' bits
        var parent = new GameObject("parent").transform;
        parent.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        parent.localScale = new Vector3(1.3f, 1.3f, 1.3f);
        var m = Boot(new Vector3(0.3f, 0f, 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f), new Vector3(1f, 2f, 3f), parent);
        var t = m.transform;
        Engine.Step(1f / 60f);
        Vector3 before = t.position;
        Engine.Step(1f / 60f);
        Vector3 after = t.position;
        Vector3 local = t.localPosition;
        Quaternion localRot = t.localRotation;
        Matrix4x4 world = t.localToWorldMatrix;

        RenderPose.Apply(0.25f);
        Assert.True(Vector3.Distance(Vector3.Lerp(before, after, 0.25f), t.position) < 1e-4f, "not a quarter of the way: " + t.position);
        RenderPose.Restore();

        // These comparisons are exact, while the blend above has a tolerance: a restore that
        // worked the locals out again from the world pose would round and fail.
        Assert.Equal(local, t.localPosition);
        Assert.Equal(localRot, t.localRotation);
        Assert.Equal(world, t.localToWorldMatrix);
    }

    /// <summary>
    /// The first two rows use a factor that would blend an ordinary move, so only the distance of
    /// the step can explain why nothing happens. In the last row a factor of 1 is the current pose
    /// already.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]      // still: left alone
    [InlineData(30f, 0.5f)]     // a jump (roll-back, new race): drawn where it ended
    [InlineData(0.5f, 1f)]      // the latest step itself
    public void Apply_LeavesAlone_StillOnes_Jumps_AndTheLatestStep(float perStepX, float alpha)
    {
        Engine.ResetWorld();
        var m = Boot(new Vector3(perStepX, 0f, 0f), Quaternion.Identity, Vector3.Zero);
        Engine.Step(1f / 60f);
        Engine.Step(1f / 60f);
        // The version shows whether the transform was touched, which its position alone might not.
        int version = m.transform.version;
        RenderPose.Apply(alpha);
        Assert.Equal(version, m.transform.version);
        RenderPose.Restore();
    }

    [Fact]
    public void Step_AfterAnApplyWithoutRestore_StartsFromTheExactPose()
    {
        Engine.ResetWorld();
        var m = Boot(new Vector3(0.5f, 0f, 0f), Quaternion.Identity, Vector3.Zero);
        Engine.Step(1f / 60f);
        Engine.Step(1f / 60f);
        // The object stands at 1.0 and is drawn at 0.55. The next step must start from 1.0 and
        // reach 1.5; starting from the drawn pose would give 1.05.
        RenderPose.Apply(0.1f);
        Engine.Step(1f / 60f);
        Assert.Equal(1.5f, m.transform.position.X);
    }

    [Fact]
    public void Destroyed_IsDropped()
    {
        Engine.ResetWorld();
        var m = Boot(new Vector3(0.5f, 0f, 0f), Quaternion.Identity, Vector3.Zero);
        Engine.Step(1f / 60f);
        Object.Destroy(m.gameObject);
        // The object goes at the end of this step, and the next one runs without it before the
        // count is read.
        Engine.Step(1f / 60f);
        Engine.Step(1f / 60f);
        Assert.Equal(0, RenderPose.Count);
        // With nothing tracked, both calls must still run without throwing.
        RenderPose.Apply(0.5f);
        RenderPose.Restore();
    }
}
