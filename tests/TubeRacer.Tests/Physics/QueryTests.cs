/*
 * Pins the results of rays, lines, sphere overlaps, bounds and closest points to answers that can
 * be worked out by hand. Each test calls Reset, places its colliders and then asks the static
 * physics API; where a table names the shape, Build makes it. RayCases, BadRays and OverlapCases
 * are the tables, and the theories below them get one row per run. The world is static, so the
 * class sits in the "engine" collection, whose tests xUnit does not run side by side.
 */
using TubeRacer.Platform.Physics;
using static TubeRacer.Tests.Physics.PhysicsScene;
using PhysicsApi = TubeRacer.Platform.Physics.Physics;

namespace TubeRacer.Tests.Physics;

// Rays, line tests and sphere overlaps against one collider of each kind, with known answers.
[Collection("engine")]
public class QueryTests
{
    static readonly float Inf = float.PositiveInfinity;

    /// <summary>
    /// Apart from the quad, which lies in the plane y = 0 around the origin, the shapes are centred
    /// at z = 5, and the tables count on that: a ray from the origin along z meets the sphere of
    /// radius 1 at 5 - 1 = 4. An unknown name throws, so a slip in a table cannot pass as a miss in
    /// an empty world.
    /// </summary>
    static Collider Build(string shape)
    {
        switch (shape)
        {
            case "sphere": return Sphere(new Vector3(0, 0, 5), 1f);
            case "scaledSphere":
            {
                // The largest scale, 2, makes a radius of 0.5 * 2 = 1 in the world, also along z
                // where the scale is 1. That is why the ray is expected to stop at 4 and not at
                // 4.5.
                var s = Add<SphereCollider>(new Vector3(0, 0, 5), scale: new Vector3(2, 1, 1));
                s.radius = 0.5f;
                return s;
            }
            case "box": return Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2));
            // 4 tall in its own frame, turned a quarter about z: 4 wide and 2 tall in the world
            case "turnedBox": return Box(new Vector3(0, 0, 5), new Vector3(2, 4, 2), rotation: Mathf.AngleAxis(90, Vector3.UnitZ));
            case "capsuleY":
            {
                // The height includes the caps: the ends are at y = 1.5 and y = -1.5, and the cap
                // centres at y = 1 and y = -1. A ray down from y = 5 therefore travels 3.5, and
                // the point at y = 1.2 is within the upper cap.
                var c = Add<CapsuleCollider>(new Vector3(0, 0, 5));
                c.radius = 0.5f; c.height = 3f; c.direction = 1;
                return c;
            }
            case "capsuleZ":
            {
                // The long axis now lies along the ray, so the near end is at z = 5 - 1.5 = 3.5.
                var c = Add<CapsuleCollider>(new Vector3(0, 0, 5));
                c.radius = 0.5f; c.height = 3f; c.direction = 2;
                return c;
            }
            case "quad": return Mesh(Quad(2f), Vector3.Zero);
            default: throw new ArgumentException(shape);
        }
    }

    /// <summary>
    /// Rows without a hit carry a zero normal only to fill the column; the test returns before
    /// reading it. Two rows worked through: the turned box reaches x = 2, so a ray from x = 5
    /// travels 3; the slanting ray at the quad goes from (-3, 3) to (0, 0), which is 3 * sqrt(2),
    /// about 4.243.
    /// </summary>
    public static IEnumerable<object[]> RayCases() => new[]
    {
        // shape, origin, direction, max distance, expected distance (NaN = no hit), expected normal
        new object[] { "sphere", V(0, 0, 0), V(0, 0, 1), Inf, 4f, V(0, 0, -1) },
        new object[] { "sphere", V(0, 0, 0), V(0, 0, 10), Inf, 4f, V(0, 0, -1) },          // direction is normalised
        new object[] { "sphere", V(0, 0, 5), V(0, 0, 1), Inf, float.NaN, V(0, 0, 0) },     // starts inside
        new object[] { "sphere", V(0, 0.5f, 4.5f), V(0, 0, -1), Inf, float.NaN, V(0, 0, 0) }, // inside, heading out
        new object[] { "sphere", V(0, 0, 0), V(0, 0, -1), Inf, float.NaN, V(0, 0, 0) },    // behind the origin
        new object[] { "sphere", V(0, 2, 0), V(0, 0, 1), Inf, float.NaN, V(0, 0, 0) },
        new object[] { "sphere", V(0, 0, 0), V(0, 0, 1), 3.99f, float.NaN, V(0, 0, 0) },
        new object[] { "sphere", V(0, 0, 0), V(0, 0, 1), 4f, 4f, V(0, 0, -1) },            // exactly at max distance
        new object[] { "scaledSphere", V(0, 0, 0), V(0, 0, 1), Inf, 4f, V(0, 0, -1) },     // radius grows with the largest scale
        new object[] { "box", V(0, 0, 0), V(0, 0, 1), Inf, 4f, V(0, 0, -1) },
        new object[] { "box", V(5, 0.5f, 5), V(-1, 0, 0), Inf, 4f, V(1, 0, 0) },
        new object[] { "box", V(0.5f, 0.5f, 5), V(1, 0, 0), Inf, float.NaN, V(0, 0, 0) },  // starts inside
        new object[] { "box", V(3, 3, 0), V(0, 0, 1), Inf, float.NaN, V(0, 0, 0) },
        new object[] { "box", V(0, 0, 0), V(0, 0, 1), 4f, 4f, V(0, 0, -1) },
        new object[] { "turnedBox", V(0, 5, 5), V(0, -1, 0), Inf, 4f, V(0, 1, 0) },
        new object[] { "turnedBox", V(5, 0, 5), V(-1, 0, 0), Inf, 3f, V(1, 0, 0) },
        new object[] { "capsuleY", V(0, 0, 0), V(0, 0, 1), Inf, 4.5f, V(0, 0, -1) },       // side of the body
        new object[] { "capsuleY", V(0, 5, 5), V(0, -1, 0), Inf, 3.5f, V(0, 1, 0) },       // top cap
        new object[] { "capsuleY", V(0, -5, 5), V(0, 1, 0), Inf, 3.5f, V(0, -1, 0) },      // bottom cap, along the axis
        new object[] { "capsuleY", V(0, 1.2f, 5), V(1, 0, 0), Inf, float.NaN, V(0, 0, 0) }, // inside the cap
        new object[] { "capsuleY", V(0.6f, -3, 5), V(0, 1, 0), Inf, float.NaN, V(0, 0, 0) }, // passes beside it
        new object[] { "capsuleZ", V(0, 0, 0), V(0, 0, 1), Inf, 3.5f, V(0, 0, -1) },
        new object[] { "capsuleZ", V(3, 0, 5), V(-1, 0, 0), Inf, 2.5f, V(1, 0, 0) },
        new object[] { "quad", V(0.3f, 2, 0.2f), V(0, -1, 0), Inf, 2f, V(0, 1, 0) },       // from above
        new object[] { "quad", V(0.3f, -2, 0.2f), V(0, 1, 0), Inf, 2f, V(0, -1, 0) },      // from below: normal faces the ray
        new object[] { "quad", V(-3, 3, 0), V(1, -1, 0), Inf, 3f * MathF.Sqrt(2f), Vector3.Normalize(V(0, 1, 0)) },
        new object[] { "quad", V(-5, 0, 0), V(1, 0, 0), Inf, float.NaN, V(0, 0, 0) },      // in the plane: no face to hit
        new object[] { "quad", V(1.5f, 2, 0), V(0, -1, 0), Inf, float.NaN, V(0, 0, 0) },   // beside it
        new object[] { "quad", V(0, 2, 0), V(0, -1, 0), 2f, 2f, V(0, 1, 0) },
        new object[] { "quad", V(0, 2, 0), V(0, -1, 0), 1.999f, float.NaN, V(0, 0, 0) },
    };

    static Vector3 V(float x, float y, float z) => new Vector3(x, y, z);

    /// <summary>
    /// The collider is the only one in the world, so the hit must name it and its transform. The
    /// table's distance is checked first, and the collider's own ray test and the line test are
    /// then held against it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_FindsTheNearestSurfaceOfEachShape(string shape, Vector3 origin, Vector3 dir, float max, float expected, Vector3 normal)
    {
        Reset();
        var c = Build(shape);
        bool hit = PhysicsApi.Raycast(origin, dir, out var info, max);
        // Compared before the early return, so a hit in a row that expects none fails here. IsNaN
        // is needed because NaN compares unequal to everything, itself included.
        Assert.Equal(!float.IsNaN(expected), hit);
        if (!hit) return;
        Assert.Same(c, info.collider);
        Assert.Same(c.transform, info.transform);
        Assert.Equal(expected, info.distance, 4);
        Assert.True(Vector3.Distance(normal, info.normal) < 1e-4f, "normal " + info.normal);
        // The direction is normalised here because one row passes a direction of length 10; used
        // as it is, the expected point would lie at z = 40 and not at z = 4.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * expected, info.point) < 1e-4f, "point " + info.point);
        // The quad has two triangles, so 0 and 1 are the possible indices. Colliders without
        // triangles report -1.
        if (c is MeshCollider) Assert.InRange(info.triangleIndex, 0, 1);
        else Assert.Equal(-1, info.triangleIndex);

        // the same answer through the collider's own ray test and as a line test
        Assert.True(c.Raycast(origin, dir, out var own, max));
        Assert.Equal(info.distance, own.distance, 5);
        // The line runs 0.5 past the surface, so rounding at its end cannot turn the hit into a
        // miss.
        Vector3 end = origin + Vector3.Normalize(dir) * (expected + 0.5f);
        Assert.True(PhysicsApi.Linecast(origin, end, out var line));
        Assert.Equal(expected, line.distance, 4);
    }

    public static IEnumerable<object[]> BadRays() => new[]
    {
        new object[] { V(0, 0, 0), V(0, 0, 0), 10f },                 // no direction
        new object[] { V(0, 0, 0), V(0, 0, 1), 0f },                  // no length
        new object[] { V(0, 0, 0), V(0, 0, 1), -1f },
        new object[] { V(0, 0, 0), V(0, 0, 1), float.NaN },
        new object[] { V(float.NaN, 0, 0), V(0, 0, 1), 10f },
        new object[] { V(0, 0, 0), V(float.PositiveInfinity, 0, 1), 10f },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void Raycast_DegenerateInputFindsNothing(Vector3 origin, Vector3 dir, float max)
    {
        Reset();
        // Both shapes give the ray something to find: the box's front is at z = 4.5 and the ray
        // starts in the plane of the quad. A miss must come from the bad input, not from an empty
        // world.
        Box(new Vector3(0, 0, 5), Vector3.One);
        Mesh(Quad(20f), Vector3.Zero);
        Assert.False(PhysicsApi.Raycast(origin, dir, out var hit, max));
        // A miss must also leave the out value without a collider, for callers that look at it
        // regardless of the result.
        Assert.Null(hit.collider);
        Assert.Equal(0, PhysicsApi.RaycastNonAlloc(origin, dir, new RaycastHit[4], max));
    }

    [Fact]
    public void Linecast_ZeroLengthFindsNothingEvenOnASurface()
    {
        Reset();
        Mesh(Quad(4f), Vector3.Zero);
        // This point lies on the quad itself. The second line crosses the same spot from y = 1 to
        // y = -1 and must hit, which leaves the zero length as the reason for the first miss.
        var p = new Vector3(0.2f, 0f, 0.3f);
        Assert.False(PhysicsApi.Linecast(p, p));
        Assert.True(PhysicsApi.Linecast(p + Vector3.UnitY, p - Vector3.UnitY));
    }

    [Fact]
    public void Raycast_NearestOfSeveralWinsWhateverTheirOrder()
    {
        Reset();
        // The nearest shape is added second of three, so neither "first added" nor "last added"
        // gives the right answer by luck. The surfaces are at z = 8.5 for the box, 3.5 for the
        // sphere and 6 for the quad.
        Box(new Vector3(0, 0, 9), Vector3.One);
        var near = Sphere(new Vector3(0, 0, 4), 0.5f);
        // Turned a quarter about x, the quad stands across the ray. Unturned it would lie along
        // the ray and give no hit.
        Mesh(Quad(2f), new Vector3(0, 0, 6), rotation: Mathf.AngleAxis(90, Vector3.UnitX));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(3.5f, hit.distance, 4);
        // The count is per collider: the quad adds one hit, although the ray goes through the
        // diagonal that its two triangles share.
        Assert.Equal(3, PhysicsApi.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, new RaycastHit[8]));
    }

    // Short queries start in the static tree where the entry grid sends them; one that begins just across a
    // cube's face from a shape must still find it.
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(0, -1f)]
    [InlineData(1, 1f)]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    [InlineData(2, -1f)]
    public void ShortQueries_ReachAcrossTheEntryGridsCubes(int axis, float sign)
    {
        Reset();
        Vector3 along = (axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ) * sign;
        // Taking away the share along the axis leaves 1.5 on the two others. For axis 1 and sign
        // -1 the dot product is -1.5, and (1.5, 1.5, 1.5) - (0, 1.5, 0) = (1.5, 0, 1.5).
        Vector3 aside = new Vector3(1.5f) - along * Vector3.Dot(new Vector3(1.5f), along); // inside the cube on the other axes
        float face = 3 * EntryGrid.CellSize;
        // The centre is 0.9 past the face, so the near side is 0.7 past it. The query starts 0.1
        // before the face, which makes the expected distance 0.1 + 0.7 = 0.8.
        var target = Sphere(aside + along * (face + 0.9f), 0.2f);
        // The six cases get the seeds 0 to 5, so each has its own scene and a failure can be
        // repeated.
        var rng = new System.Random(axis * 2 + (sign > 0 ? 1 : 0));
        for (int i = 0; i < 200; i++) // far-off shapes, so the tree has levels to skip
            Sphere(new Vector3(Rand(rng), Rand(rng), Rand(rng)) * 100f + new Vector3(150f), 0.5f);
        // Builds the tree before the first query, so the queries below go through the entry grid
        // this test is about.
        PhysicsWorld.RebuildNow();

        Vector3 origin = aside + along * (face - 0.1f);
        Assert.True(PhysicsApi.Raycast(origin, along, out var hit, 1f));
        Assert.Same(target, hit.collider);
        Assert.Equal(0.8f, hit.distance, 4);
        var buffer = new Collider[2];
        // The sphere's near side is 0.8 from the origin of the query, so a radius of 0.9 touches
        // it and a radius of 0.7 does not.
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(origin, 0.9f, buffer));
        Assert.Same(target, buffer[0]);
        Assert.True(PhysicsApi.CheckSphere(origin, 0.9f));
        Assert.False(PhysicsApi.CheckSphere(origin, 0.7f));
    }

    static float Rand(System.Random rng) => (float)rng.NextDouble();

    /// <summary>
    /// Bit n of the mask stands for layer n, and other bits set beside it do no harm. Layer 31 is
    /// the sign bit: 1 &lt;&lt; 31 is a negative int, so a mask test must ask for "not zero" and
    /// not for "above zero".
    /// </summary>
    [Theory]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, (1 << 8) | (1 << 9), true)]
    [InlineData(8, 1 << 9, false)]
    [InlineData(2, PhysicsApi.DefaultRaycastLayers, false)] // the ignore-raycast layer
    [InlineData(0, PhysicsApi.AllLayers, true)]
    [InlineData(31, 1 << 31, true)]
    public void Queries_FollowTheLayerMask(int layer, int mask, bool found)
    {
        Reset();
        var b = Box(new Vector3(0, 0, 5), Vector3.One, layer);
        Assert.Equal(found, PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, mask));
        var buffer = new Collider[2];
        Assert.Equal(found ? 1 : 0, PhysicsApi.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 0.1f, buffer, mask));
        // The sphere reaches from z = 4 to z = 4.6 and the box begins at 4.5, so this touches from
        // outside, while the overlap above starts inside the box.
        Assert.Equal(found, PhysicsApi.CheckSphere(new Vector3(0, 0, 4), 0.6f, mask));
        if (found) Assert.Same(b, buffer[0]);
    }

    /// <summary>
    /// The first two rows set the global switch against the query's own argument, which must win.
    /// The last two leave the choice to the switch.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, false, true)]
    [InlineData(QueryTriggerInteraction.Ignore, true, false)]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, false)]
    public void Queries_IncludeTriggersAsAsked(QueryTriggerInteraction q, bool globalHitsTriggers, bool found)
    {
        Reset();
        PhysicsApi.queriesHitTriggers = globalHitsTriggers;
        // The switch is static, so it is put back even when an assert throws.
        try
        {
            var trigger = Sphere(new Vector3(0, 0, 3), 0.5f);
            trigger.isTrigger = true;
            // Stands behind the trigger, so the ray hits something in every row, and which
            // collider it names shows whether the trigger was counted.
            var solid = Box(new Vector3(0, 0, 6), Vector3.One);
            Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f, PhysicsApi.AllLayers, q));
            Assert.Same(found ? trigger : solid, hit.collider);
            var buffer = new Collider[4];
            Assert.Equal(found ? 1 : 0, PhysicsApi.OverlapSphereNonAlloc(new Vector3(0, 0, 3), 0.1f, buffer, PhysicsApi.AllLayers, q));
            Assert.Equal(found, PhysicsApi.CheckSphere(new Vector3(0, 0, 3), 0.1f, PhysicsApi.AllLayers, q));
        }
        finally { PhysicsApi.queriesHitTriggers = true; }
    }

    /// <summary>
    /// Touching counts: the sphere's near side is at z = 4, which a radius of 0.5 around z = 3.5
    /// just reaches. The box has its edge at x = 1, y = 1: from (1.4, 1.4) that is about 0.566
    /// away, within 0.6, but from (1.5, 1.5) it is about 0.707, although neither axis alone is more
    /// than 0.5 off.
    /// </summary>
    public static IEnumerable<object[]> OverlapCases() => new[]
    {
        // shape, sphere centre, radius, touches
        new object[] { "sphere", V(0, 0, 3.5f), 0.5f, true },
        new object[] { "sphere", V(0, 0, 3.4f), 0.5f, false },
        new object[] { "sphere", V(0, 0, 5), 0f, true },            // a point inside
        new object[] { "box", V(1.4f, 1.4f, 5), 0.6f, true },       // near the edge
        new object[] { "box", V(1.5f, 1.5f, 5), 0.6f, false },      // the corner is rounded off
        new object[] { "box", V(0, 0, 5), 0.01f, true },            // deep inside
        new object[] { "turnedBox", V(2.4f, 0, 5), 0.5f, true },
        new object[] { "turnedBox", V(0, 1.6f, 5), 0.5f, false },
        new object[] { "capsuleY", V(0, 2.4f, 5), 1f, true },
        new object[] { "capsuleY", V(0, 2.6f, 5), 1f, false },
        new object[] { "capsuleY", V(1.2f, 0, 5), 0.75f, true },
        new object[] { "quad", V(0.5f, 0.4f, 0.5f), 0.5f, true },
        new object[] { "quad", V(0.5f, -0.4f, 0.5f), 0.5f, true },  // below the surface too
        new object[] { "quad", V(0.5f, 0.6f, 0.5f), 0.5f, false },
        new object[] { "quad", V(1.3f, 0.3f, 0), 0.5f, true },      // beside the rim
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapSphere_TouchesEachShapeOnlyWhenClose(string shape, Vector3 centre, float radius, bool touches)
    {
        Reset();
        var c = Build(shape);
        // Holds more than the one hit expected, so a collider reported twice would show in the
        // count.
        var buffer = new Collider[3];
        int n = PhysicsApi.OverlapSphereNonAlloc(centre, radius, buffer);
        Assert.Equal(touches ? 1 : 0, n);
        if (touches) Assert.Same(c, buffer[0]);
        Assert.Equal(touches, PhysicsApi.CheckSphere(centre, radius));
    }

    [Theory]
    [InlineData(5, 3, 3)]
    [InlineData(5, 5, 5)]
    [InlineData(5, 8, 5)]
    [InlineData(2, 1, 1)]
    public void OverlapSphere_DropsWhatDoesNotFitTheBuffer(int colliders, int bufferLength, int expected)
    {
        Reset();
        var made = new HashSet<Collider>();
        // The centres are 0.1 apart, the last one at x = 0.4 with five colliders, so they are all
        // within reach of the sphere of radius 1.
        for (int i = 0; i < colliders; i++) made.Add(Sphere(new Vector3(i * 0.1f, 0, 0), 0.5f));
        Sphere(new Vector3(20, 0, 0), 0.5f); // out of reach
        var buffer = new Collider[bufferLength];
        int n = PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer);
        Assert.Equal(expected, n);
        var seen = new HashSet<Collider>();
        // Which colliders are kept when the buffer is too short is left open. They only have to be
        // different ones from the right set.
        for (int i = 0; i < n; i++) { Assert.Contains(buffer[i], made); Assert.True(seen.Add(buffer[i])); }
        for (int i = n; i < bufferLength; i++) Assert.Null(buffer[i]);
    }

    [Fact]
    public void OverlapSphere_BadInputFindsNothing()
    {
        Reset();
        // A good query at this spot would find the sphere, so a zero below comes from the null or
        // empty buffer, the negative radius or the NaN.
        Sphere(Vector3.Zero, 1f);
        Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 1f, null));
        Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 1f, new Collider[0]));
        Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, -1f, new Collider[2]));
        Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, float.NaN, new Collider[2]));
        Assert.False(PhysicsApi.CheckSphere(new Vector3(float.NaN, 0, 0), 1f));
    }

    [Fact]
    public void Bounds_FollowTheShapeAndItsTransform()
    {
        Reset();
        // Extents are half sizes along the world axes. The quarter turn about y swaps x and z, so
        // the half sizes (1, 2, 3) become (3, 2, 1).
        var box = Box(new Vector3(1, 2, 3), new Vector3(2, 4, 6), rotation: Mathf.AngleAxis(90, Vector3.UnitY));
        AssertBounds(new Vector3(1, 2, 3), new Vector3(3, 2, 1), box.bounds);
        var cap = Add<CapsuleCollider>(new Vector3(0, 0, 0));
        // Direction 0 lays the capsule along x: half the height, 2, in x and the radius, 1, in y
        // and z. The centre offset lifts the box of bounds to y = 1.
        cap.radius = 1f; cap.height = 4f; cap.direction = 0; cap.center = new Vector3(0, 1, 0);
        AssertBounds(new Vector3(0, 1, 0), new Vector3(2, 1, 1), cap.bounds);
        var mesh = Mesh(Quad(2f), new Vector3(0, 5, 0), rotation: Mathf.AngleAxis(90, Vector3.UnitX));
        AssertBounds(new Vector3(0, 5, 0), new Vector3(1, 1, 0), mesh.bounds);
        // The bounds have been read once already, so a stored value that missed the move would
        // fail here. The rotation is kept, and with it the extents.
        box.transform.position = new Vector3(10, 0, 0);
        AssertBounds(new Vector3(10, 0, 0), new Vector3(3, 2, 1), box.bounds);
    }

    /// <summary>
    /// Compares with a tolerance, since turning by an angle leaves small rounding errors in the
    /// corners.
    /// </summary>
    static void AssertBounds(Vector3 centre, Vector3 extents, Bounds b)
    {
        Assert.True(Vector3.Distance(centre, b.center) < 1e-4f, "centre " + b.center);
        Assert.True(Vector3.Distance(extents, b.extents) < 1e-4f, "extents " + b.extents);
    }

    [Fact]
    public void ClosestPoint_IsOnTheSurfaceOrThePointItselfInside()
    {
        Reset();
        var box = Box(Vector3.Zero, new Vector3(2, 2, 2));
        // Outside, each coordinate is limited to the half size of 1, so x = 3 becomes 1 and y =
        // 0.5 stays.
        Assert.Equal(new Vector3(1, 0.5f, 0), box.ClosestPoint(new Vector3(3, 0.5f, 0)));
        Assert.Equal(new Vector3(0.2f, 0.3f, 0), box.ClosestPoint(new Vector3(0.2f, 0.3f, 0)));
        // The point is 2 above the quad and within its outline, so the nearest point is straight
        // below it.
        var quad = Mesh(Quad(2f), new Vector3(0, -5, 0));
        Assert.True(Vector3.Distance(new Vector3(0.5f, -5, 0.5f), quad.ClosestPoint(new Vector3(0.5f, -3, 0.5f))) < 1e-5f);
    }
}
