/*
 * Steps small scenes at a fixed rate and reads back pose, velocity, sleep state and collider links
 * of rigid bodies. The scene and the engine are shared static state, so each test calls Reset
 * before it builds anything, and the common "engine" collection keeps xUnit from running these
 * tests beside others that use the engine. Piece makes the body under test and Steps advances
 * time; expected values follow from Dt and the number of steps.
 */
using TubeRacer.Platform.Physics;
using static TubeRacer.Tests.Physics.PhysicsScene;
using PhysicsApi = TubeRacer.Platform.Physics.Physics;

namespace TubeRacer.Tests.Physics;

[Collection("engine")]
public class RigidbodyTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second; the expected speeds and angles below are
    /// computed from it.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// A cube with edge length size: lying flat on a floor at y = 0, the default piece has its
    /// centre at 0.2.
    /// </summary>
    static Rigidbody Piece(Vector3 position, float size = 0.4f, bool gravity = true)
    {
        var go = new GameObject("piece");
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        return rb;
    }

    static void Steps(int n) { for (int i = 0; i < n; i++) Engine.Step(Dt); }

    [Theory]
    [InlineData("box", 3f, 0f)]
    [InlineData("mesh", 3f, 0f)]
    [InlineData("mesh", 40f, -80f)]   // fast enough to cross the thin floor in one step
    [InlineData("box", 40f, -80f)]
    public void FallingPiecesComeToRestOnTheFloorAndSleep(string floor, float height, float downSpeed)
    {
        Reset();
        // The box is 1 thick and centred at -0.5, which puts its top at y = 0, the height the mesh
        // is placed at, so one resting range serves both floors.
        if (floor == "box") Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 8);
        else Mesh(Quad(20f), Vector3.Zero, layer: 8);
        var rb = Piece(new Vector3(0.3f, height, -0.2f));
        // At -80 a step of 0.02 s covers 1.6 units, four times the edge of the piece.
        rb.velocity = new Vector3(0, downSpeed, 0);
        Steps(400);
        // The ideal resting height is 0.2; the range leaves some slack for contact, while a piece
        // that fell through would be far below zero.
        Assert.InRange(rb.position.Y, 0.15f, 0.3f);
        Assert.True(rb.IsSleeping());
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void PiecesFallFreelyWithGravityWhereThereIsNoFloor()
    {
        Reset();
        var rb = Piece(new Vector3(0, 10, 0));
        Steps(50);
        // Fifty steps are one second, so the speed equals gravity itself; this holds only while a
        // new body has no linear drag.
        Assert.Equal(PhysicsApi.gravity.Y * 50 * Dt, rb.velocity.Y, 3);
        Assert.True(rb.position.Y < 10f - 4f);
        Assert.False(rb.IsSleeping());
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 1f, false)]
    [InlineData(ForceMode.VelocityChange, 2f, false)]
    [InlineData(ForceMode.Force, 1f * Dt, true)]
    [InlineData(ForceMode.Acceleration, 2f * Dt, true)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float expectedX, bool needsStep)
    {
        Reset();
        var rb = Piece(new Vector3(0, 100, 0), gravity: false);
        // With mass 2 and a push of 2, Impulse gives 2 / 2 = 1, VelocityChange 2, Force 2 / 2 *
        // 0.02 = 0.02 and Acceleration 2 * 0.02 = 0.04.
        rb.mass = 2f;
        rb.AddForce(new Vector3(2, 0, 0), mode);
        // Impulse and VelocityChange act inside the call; the other two must leave the velocity
        // alone until a step applies them.
        Assert.Equal(needsStep ? 0f : expectedX, rb.velocity.X, 5);
        Steps(1);
        Assert.Equal(expectedX, rb.velocity.X, 4);
        Steps(1);
        Assert.Equal(expectedX, rb.velocity.X, 4); // a force lasts one step only
    }

    [Fact]
    public void RelativeTorqueTurnsAboutTheBodysOwnAxisAndIsCapped()
    {
        Reset();
        var rb = Piece(new Vector3(0, 100, 0), size: 1f, gravity: false);
        rb.angularDrag = 0f;
        // The quarter turn separates the body's X axis from the world's, so a torque wrongly
        // applied about world X would fail the check.
        rb.transform.rotation = Mathf.AngleAxis(90, Vector3.UnitY);
        float inertia = rb.inertiaTensor.X; // solid unit cube of mass 1: 1/6
        Assert.Equal(1f / 6f, inertia, 4);
        rb.AddRelativeTorque(new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Vector3 axis = rb.transform.TransformDirection(Vector3.UnitX);
        // 0.5 / (1/6) = 3 radians per second about the turned axis.
        Assert.True(Vector3.Distance(axis * (0.5f / inertia), rb.angularVelocity) < 1e-4f);

        // Far beyond the cap on purpose; the limit is on the length of the whole spin vector,
        // which still contains the earlier turn.
        rb.AddRelativeTorque(new Vector3(0, 99999f, 0), ForceMode.Impulse);
        Assert.Equal(rb.maxAngularVelocity, rb.angularVelocity.Length(), 3);

        // the pose turns with the spin
        rb.angularVelocity = Vector3.UnitY * 2f;
        Quaternion before = rb.rotation;
        Steps(10);
        // 2 rad/s over 0.2 s is 0.4 rad, about 22.9 degrees. Z is at right angles to the spin
        // axis, so it sweeps the full angle.
        Assert.Equal(2f * 10 * Dt * 57.29578f, Mathf.Angle(Mathf.Rotate(before, Vector3.UnitZ), Mathf.Rotate(rb.rotation, Vector3.UnitZ)), 1);
    }

    [Fact]
    public void SleepStopsTheBodyUntilSomethingWakesIt()
    {
        Reset();
        var rb = Piece(new Vector3(0, 10, 0));
        Steps(5);
        rb.Sleep();
        Assert.Equal(Vector3.Zero, rb.velocity);
        Vector3 at = rb.position;
        Steps(20);
        Assert.Equal(at, rb.position);
        Assert.True(rb.IsSleeping());
        // The impulse has to wake the body within the call, before any step runs.
        rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
        Assert.False(rb.IsSleeping());
        Steps(1);
        // Sideways motion shows the impulse was kept, and the drop shows gravity acts again.
        Assert.True(rb.position.X > at.X && rb.position.Y < at.Y);
    }

    [Fact]
    public void KinematicBodiesMoveOnlyWhereTheyAreSentAtTheNextStep()
    {
        Reset();
        var rb = Piece(new Vector3(0, 5, 0));
        rb.isKinematic = true;
        // Gravity is still switched on for this piece, so staying put proves that a kinematic body
        // ignores it.
        Steps(10);
        Assert.Equal(new Vector3(0, 5, 0), rb.position);
        rb.MovePosition(new Vector3(1, 5, 0));
        rb.MoveRotation(Mathf.AngleAxis(30, Vector3.UnitY));
        Assert.Equal(new Vector3(0, 5, 0), rb.position);
        Steps(1);
        Assert.Equal(new Vector3(1, 5, 0), rb.position);
        Assert.Equal(30f, Mathf.Angle(Vector3.UnitZ, Mathf.Rotate(rb.rotation, Vector3.UnitZ)), 3);
        // The step derives a velocity from the move: 1 unit in 0.02 s is 50 units per second.
        Assert.Equal(1f / Dt, rb.velocity.X, 2);
        // setting the pose moves it at once, and its collider with it
        rb.position = new Vector3(7, 5, 0);
        // No step runs between the assignment and the ray, so the query itself must already see
        // the collider at its new place.
        Assert.True(PhysicsApi.Raycast(new Vector3(7, 10, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(rb, hit.rigidbody);
    }

    [Fact]
    public void CollidersFindTheirBodyAndNeverSettleIntoTheTree()
    {
        Reset();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var own = root.AddComponent<SphereCollider>();
        var inChild = child.AddComponent<BoxCollider>();
        Assert.Null(own.attachedRigidbody);
        var rb = root.AddComponent<Rigidbody>();
        // Kinematic keeps the body from falling, so its colliders stay still through the whole
        // wait below.
        rb.isKinematic = true;
        Assert.Same(rb, own.attachedRigidbody);
        Assert.Same(rb, inChild.attachedRigidbody);
        Steps(PhysicsWorld.SettleFrames + 2);
        PhysicsWorld.RebuildNow(); // even a forced rebuild leaves them in the moving list
        Assert.False(own.inTree || inChild.inTree);
        // Disabling the body is enough to detach the colliders, including the one on the child
        // object.
        rb.enabled = false;
        Assert.Null(inChild.attachedRigidbody);
    }
}
