/*
 * Checks the signs, the order of rotations and the edge cases of the Mathf and Random helpers.
 * Most cases are rows of hand-derived vectors and angles fed to theories, and Near compares
 * vectors within a small distance. The functions are called directly, with no scene and no engine
 * steps. Random keeps static state, so its test sets the seed before drawing.
 */
namespace TubeRacer.Tests.Core;

// The engine's conventions (left-handed, y up, z forward, degrees) against values worked out by hand.
public class MathConventionTests
{
    static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    /// <summary>
    /// Measures the distance between the two points, not each component, and prints both when it
    /// reaches the tolerance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// For the first row Cross(Y, Z) = X, so 90 degrees about Y takes Z to X, and the row with -90
    /// ends at -X.
    /// </summary>
    public static IEnumerable<object[]> AxisTurns => new[]
    {
        // a positive turn about N takes r toward Cross(N, r)
        new object[] { Y, 90f, Z, X },
        new object[] { Y, 90f, X, -Z },
        new object[] { Z, 90f, X, Y },
        new object[] { X, 90f, Y, Z },
        new object[] { X, 90f, Z, -Y },
        new object[] { Y, -90f, Z, -X },
        new object[] { Y, 180f, X, -X },
    };

    [Theory, MemberData(nameof(AxisTurns))]
    public void AngleAxis_TurnsTowardCrossOfAxisAndVector(Vector3 axis, float degrees, Vector3 v, Vector3 expected)
    {
        Near(expected, Mathf.Rotate(Mathf.AngleAxis(degrees, axis), v));
        // The axis is three times too long here, so AngleAxis has to normalize it; otherwise the
        // quaternion would not be a pure rotation.
        Near(expected, Vector3.Transform(v, Mathf.AngleAxis(degrees, axis * 3f)));
    }

    /// <summary>
    /// Rows with one angle fix the signs, and rows with two fix the order. For (90, 0, 90) on X, z
    /// first gives Y and x then gives Z; with x first, X would stay put and z would turn it to Y.
    /// </summary>
    public static IEnumerable<object[]> EulerCases => new[]
    {
        // euler (x, y, z), vector, expected: z turns first, then x, then y
        new object[] { new Vector3(90, 0, 0), Z, -Y },       // pitching 90 looks down
        new object[] { new Vector3(0, 90, 0), Z, X },        // yaw 90 looks right
        new object[] { new Vector3(0, 0, 90), X, Y },        // roll 90 lifts the right side
        new object[] { new Vector3(90, 0, 90), X, Z },       // z first: X→Y, then x: Y→Z
        new object[] { new Vector3(90, 90, 0), Z, -Y },      // x first: Z→-Y, y leaves -Y alone
        new object[] { new Vector3(0, 90, 90), X, Y },       // z: X→Y, y leaves Y alone
        new object[] { new Vector3(90, 90, 0), X, -Z },      // x leaves X, then y: X→-Z
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void Euler_AppliesZThenXThenY(Vector3 euler, Vector3 v, Vector3 expected)
    {
        Near(expected, Mathf.Rotate(Mathf.Euler(euler), v));
    }

    /// <summary>
    /// Angles must come back as they went in: 350 may not return as -10, and 0 may not return as
    /// nearly 360.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 135f, 300f)]
    [InlineData(350f, 10f, 5f)]
    public void ToEuler_RoundTripsAnglesInTheEngineRange(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var e = Mathf.ToEuler(q);
        // The rotation is compared before the numbers, because different triples can describe the
        // same rotation.
        Assert.True(Mathf.Angle(q, Mathf.Euler(e)) < 0.01f, $"{e}");
        Near(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void ToEuler_OfAStraightDownPitch_KeepsTheHeading()
    {
        // At a pitch of 90 degrees yaw and roll turn about the same line, so the triple is not
        // unique. The check therefore compares rotations, not angles, and allows a wider
        // tolerance.
        var q = Mathf.Euler(90, 30, 0);
        Assert.True(Mathf.Angle(q, Mathf.Euler(Mathf.ToEuler(q))) < 0.05f);
    }

    public static IEnumerable<object[]> LookCases => new[]
    {
        new object[] { X, Y },
        new object[] { -Z, Y },
        new object[] { new Vector3(1, 1, 0), Y },
        new object[] { new Vector3(0.3f, -0.2f, 0.9f), new Vector3(0.1f, 1f, 0.2f) },
        new object[] { Z, X },
    };

    [Theory, MemberData(nameof(LookCases))]
    public void LookRotation_PointsZAlongForward_AndYAsCloseToUpAsPossible(Vector3 forward, Vector3 up)
    {
        var q = Mathf.LookRotation(forward, up);
        var f = Vector3.Normalize(forward);
        Near(f, Mathf.Rotate(q, Z));
        // The nearest direction to up that is still perpendicular to forward. For forward (1, 1,
        // 0) and up Y, removing the part along f leaves (-0.5, 0.5, 0), which is then scaled to
        // length 1.
        var expectedUp = Vector3.Normalize(Mathf.ProjectOnPlane(up, f));
        Near(expectedUp, Mathf.Rotate(q, Y));
        // left-handed: right = Cross(up, forward)
        Near(Vector3.Cross(Mathf.Rotate(q, Y), f), Mathf.Rotate(q, X));
    }

    [Fact]
    public void LookRotation_WithUpAlongForward_StillFacesForward_AndZeroIsIdentity()
    {
        // With up along forward nothing perpendicular is left to aim Y at, so just the forward
        // direction is checked.
        Near(Y, Mathf.Rotate(Mathf.LookRotation(Y, Y), Z));
        Assert.Equal(Quaternion.Identity, Mathf.LookRotation(Vector3.Zero, Y));
    }

    /// <summary>
    /// Length must not matter, as X against X * 5 shows, and a zero vector gives 0 instead of NaN.
    /// </summary>
    public static IEnumerable<object[]> AngleCases => new[]
    {
        new object[] { X, Y, 90f },
        new object[] { X, -X, 180f },
        new object[] { X, X * 5f, 0f },
        new object[] { new Vector3(1, 1, 0), X, 45f },
        new object[] { Vector3.Zero, X, 0f },
    };

    [Theory, MemberData(nameof(AngleCases))]
    public void Angle_IsUnsignedDegrees(Vector3 a, Vector3 b, float expected)
    {
        Assert.Equal(expected, Mathf.Angle(a, b), 3);
        Assert.Equal(expected, Mathf.Angle(b, a), 3);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the two vectors arrive as six floats.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]   // forward to right about up: positive
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]  // right back to forward: negative
    public void SignedAngle_IsPositiveForTheTurnAboutTheAxis(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, Mathf.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Y), 3);
    }

    [Fact]
    public void ProjectAndReflect_MatchHandValues()
    {
        var v = new Vector3(3, 4, 5);
        // Neither the plane normal nor the axis below has length 1. For Project, the dot product
        // with Y * 3 is 12, divided by the squared length 9 and multiplied by Y * 3 gives 4 along
        // Y.
        Near(new Vector3(3, 0, 5), Mathf.ProjectOnPlane(v, Y * 2f));
        Near(new Vector3(0, 4, 0), Mathf.Project(v, Y * 3f));
        // A zero normal or axis must not divide by zero: the plane version hands back the vector
        // and the axis version gives zero.
        Near(v, Mathf.ProjectOnPlane(v, Vector3.Zero));
        Near(Vector3.Zero, Mathf.Project(v, Vector3.Zero));
        Near(new Vector3(1, 1, 0), Mathf.Reflect(new Vector3(1, -1, 0), Y));
    }

    [Fact]
    public void FromToRotation_MapsOneDirectionOntoTheOther_IncludingOpposites()
    {
        Near(Y, Mathf.Rotate(Mathf.FromToRotation(X, Y), X));
        // Opposite vectors have a zero cross product, so the turning axis must be chosen another
        // way. Two pairs are tried because one fixed axis could lie along one of them and leave it
        // unturned.
        Near(-Z, Mathf.Rotate(Mathf.FromToRotation(Z, -Z), Z));
        Near(-X, Mathf.Rotate(Mathf.FromToRotation(X, -X), X));
        var d = Vector3.Normalize(new Vector3(1, 2, 3));
        Near(d, Mathf.Rotate(Mathf.FromToRotation(Z, d * 4f), Z));
    }

    /// <summary>
    /// The tolerance grows with the values: a gap of about 0.06 passes at a million, while 0.00001
    /// fails at 1. Near zero a very small gap passes but 1e-6 does not.
    /// </summary>
    public static IEnumerable<object[]> ApproxCases => new[]
    {
        new object[] { 1f, 1.0000001f, true },
        new object[] { 1f, 1.00001f, false },
        new object[] { 0f, 1e-45f, true },
        new object[] { 1000000f, 1000000.06f, true },
        new object[] { 0f, 1e-6f, false },
    };

    [Theory, MemberData(nameof(ApproxCases))]
    public void Approximately_UsesARelativeTolerance(float a, float b, bool expected) =>
        Assert.Equal(expected, Mathf.Approximately(a, b));

    /// <summary>
    /// The limit applies to the squared distance: 9e-6 squared is 8.1e-11 and 1.1e-5 squared is
    /// 1.21e-10, so it lies between these two.
    /// </summary>
    [Theory]
    [InlineData(9e-6f, true)]
    [InlineData(1.1e-5f, false)]
    public void VectorEquality_HoldsBelowTheSquaredDistanceLimit(float offset, bool expected) =>
        Assert.Equal(expected, Mathf.VectorEquals(new Vector3(1, 2, 3), new Vector3(1 + offset, 2, 3)));

    [Fact]
    public void LerpClamps_AndMoveTowardsStopsAtTheTarget()
    {
        // Factors outside 0 to 1 are clamped, so Lerp does not run past either end.
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathf.Lerp(0f, 10f, -1f));
        Near(new Vector3(10, 0, 0), Mathf.Lerp(Vector3.Zero, new Vector3(10, 0, 0), 5f));
        Near(new Vector3(3, 0, 0), Mathf.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3f));
        Near(new Vector3(10, 0, 0), Mathf.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 30f));
        Assert.Equal(10f, Mathf.MoveTowards(8f, 10f, 5f));
    }

    [Fact]
    public void RandomRanges_FloatIncludesBothEnds_IntExcludesTheTop_AndASeedReplays()
    {
        Random.InitState(7);
        var first = new float[20];
        for (int i = 0; i < first.Length; i++) first[i] = Random.value;
        Random.InitState(7);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], Random.value);

        // One flag for each of the results 2, 3 and 4, stored at r - 2. In 3000 draws a value that
        // can occur is practically certain to turn up.
        var hits = new bool[3];
        for (int i = 0; i < 3000; i++)
        {
            int r = Random.Range(2, 5);
            Assert.InRange(r, 2, 4);
            hits[r - 2] = true;
            float f = Random.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            // The margin allows for rounding when a point on the rim has its length squared.
            Assert.True(Random.insideUnitCircle.LengthSquared() <= 1f + 1e-6f);
        }
        Assert.All(hits, Assert.True);
        // Equal bounds leave no integer below the top, so the range gives back the bound itself.
        Assert.Equal(5, Random.Range(5, 5));
        Assert.Equal(3f, Random.Range(3f, 3f));
    }
}
