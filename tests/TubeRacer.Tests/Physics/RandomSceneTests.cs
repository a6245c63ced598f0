/*
 * Checks the physics queries on random scenes and on a ring of track parts. BuildScene fills the
 * world, builds the trees and then changes some colliders; AssertRayAgrees and AssertOverlapAgrees
 * run a query both ways by flipping the static PhysicsWorld.bruteForce and compare the answers.
 * Distance, Centre, Reach and Accepted give the convex test a second account of the geometry that
 * does not use the queries. Each random test draws from one generator with a fixed seed, so adding
 * or removing a draw changes everything after it.
 */
using TubeRacer.Platform.Physics;
using static TubeRacer.Tests.Physics.PhysicsScene;
using PhysicsApi = TubeRacer.Platform.Physics.Physics;

namespace TubeRacer.Tests.Physics;

// Randomised scenes: the trees must give exactly what testing every collider and every triangle gives,
// and convex hits must agree with plain signed-distance geometry.
[Collection("engine")]
public class RandomSceneTests
{
    /// <summary>
    /// All layers, layer 0 alone, layers 1 and 2, layer 3 alone, and all but layer 0. BuildScene
    /// hands out layers 0 to 3, so each of these masks can match something.
    /// </summary>
    static readonly int[] Masks = { PhysicsApi.AllLayers, 1, 2 | 4, 8, ~1 };

    static Vector3 InCube(System.Random rng, float half) =>
        new Vector3((float)(rng.NextDouble() * 2 - 1) * half, (float)(rng.NextDouble() * 2 - 1) * half, (float)(rng.NextDouble() * 2 - 1) * half);

    static float Range(System.Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    /// <summary>
    /// Points outside the unit ball are thrown away, because the corners of the cube would make
    /// slanting directions more common. Points within 0.1 of the centre go too, since dividing by a
    /// tiny length magnifies rounding. The number of draws therefore varies from call to call.
    /// </summary>
    static Vector3 UnitVector(System.Random rng)
    {
        while (true)
        {
            var v = InCube(rng, 1f);
            float l = v.Length();
            if (l > 0.1f && l <= 1f) return v / l;
        }
    }

    /// <summary>A direction with one or two zero components (either sign of zero): the box tests divide by them.</summary>
    static Vector3 AxisPlaneVector(System.Random rng)
    {
        // 1 / 0f is plus infinity and 1 / -0f is minus infinity, so the two zeros take a dividing
        // box test down different paths.
        float Zero() => rng.Next(2) == 0 ? 0f : -0f;
        float Sign() => rng.Next(2) == 0 ? 1f : -1f;
        int axis = rng.Next(3);
        if (rng.Next(2) == 0) // along an axis
            return new Vector3(axis == 0 ? Sign() : Zero(), axis == 1 ? Sign() : Zero(), axis == 2 ? Sign() : Zero());
        // in a plane through two axes
        float a = Range(rng, 0.1f, 1f) * Sign(), b = Range(rng, 0.1f, 1f) * Sign(), len = MathF.Sqrt(a * a + b * b);
        // Both parts are at least 0.1 in size, so the length cannot be zero and the result has
        // exactly one zero component.
        a /= len; b /= len;
        return axis == 0 ? new Vector3(Zero(), a, b) : axis == 1 ? new Vector3(a, Zero(), b) : new Vector3(a, b, Zero());
    }

    static Quaternion Turn(System.Random rng) => Mathf.AngleAxis(Range(rng, 0, 360), UnitVector(rng));

    /// <summary>
    /// Makes 1 to 24 triangles (the upper limit of Next is left out) that share no vertices. A
    /// corner lies within 1.5 of its triangle's centre on each axis, so triangles may cross,
    /// overlap and face any way.
    /// </summary>
    static Mesh TriangleSoup(System.Random rng)
    {
        int n = rng.Next(1, 25);
        var v = new Vector3[n * 3];
        var t = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            var c = InCube(rng, 3f);
            for (int k = 0; k < 3; k++) { v[3 * i + k] = c + InCube(rng, 1.5f); t[3 * i + k] = 3 * i + k; }
        }
        return new Mesh { vertices = v, triangles = t };
    }

    /// <summary>
    /// With convexOnly, Next(3) picks only spheres, boxes and capsules, the kinds for which
    /// Distance has an answer. The order of the draws is part of the scene: the same seed and
    /// arguments give the same colliders.
    /// </summary>
    static List<Collider> BuildScene(System.Random rng, int count, bool convexOnly, float spread = 20f)
    {
        var list = new List<Collider>();
        // Made once for the whole scene, so several colliders can point at the same mesh.
        Mesh[] ring = RingParts(4, 3f, 6f, 3, 2);
        for (int i = 0; i < count; i++)
        {
            int kind = rng.Next(convexOnly ? 3 : 5);
            Vector3 p = InCube(rng, spread);
            int layer = rng.Next(4);
            Collider c;
            switch (kind)
            {
                case 0: c = Sphere(p, Range(rng, 0.2f, 3f), layer); break;
                case 1:
                    // The shape's centre is moved off the transform's position as well, so the
                    // turn has to carry the offset along.
                    c = Box(p, new Vector3(Range(rng, 0.2f, 5f), Range(rng, 0.2f, 5f), Range(rng, 0.2f, 5f)), layer, Turn(rng));
                    ((BoxCollider)c).center = InCube(rng, 0.5f);
                    break;
                case 2:
                    var cap = Add<CapsuleCollider>(p, layer, Turn(rng));
                    // The height can be less than twice the radius, such as 0.2 with a radius of
                    // 1.5. Distance treats such a capsule as a plain sphere.
                    cap.radius = Range(rng, 0.2f, 1.5f); cap.height = Range(rng, 0.2f, 6f); cap.direction = rng.Next(3);
                    c = cap;
                    break;
                case 3: c = Mesh(TriangleSoup(rng), p, layer, Turn(rng)); break;
                default: c = Mesh(ring[rng.Next(ring.Length)], p, layer, Turn(rng)); break;
            }
            c.isTrigger = rng.NextDouble() < 0.2;
            list.Add(c);
        }
        PhysicsWorld.RebuildNow();
        // after the tree is built: some move (moving list), some switch off, some change layer
        foreach (var c in list)
        {
            // One draw decides for each collider: on average 10 in 100 move, 5 are disabled, 3
            // have their object switched off, 4 get a new layer and 78 stay as the tree was built.
            double r = rng.NextDouble();
            if (r < 0.1) c.transform.position = InCube(rng, spread);
            else if (r < 0.15) c.enabled = false;
            else if (r < 0.18) c.gameObject.SetActive(false);
            else if (r < 0.22) c.gameObject.layer = rng.Next(4);
        }
        // Switched-off colliders stay in the list, and there is no second rebuild, so queries meet
        // a tree that no longer matches the scene in places.
        return list;
    }

    /// <summary>
    /// The cast does not check its value, so this counts on the three modes being numbered 0 to 2.
    /// </summary>
    static QueryTriggerInteraction AnyTriggerMode(System.Random rng) => (QueryTriggerInteraction)rng.Next(3);

    /// <summary>The tree's answer to a ray against testing every collider: same hit, distance, and (for the
    /// same collider or a clearly nearer hit) the same normal and triangle.</summary>
    static void AssertRayAgrees(Vector3 o, Vector3 d, float max, int mask, QueryTriggerInteraction q)
    {
        PhysicsWorld.bruteForce = false;
        bool fast = PhysicsApi.Raycast(o, d, out var fh, max, mask, q);
        // The same public call runs again with only the static switch changed. If it throws, the
        // switch is still on, which is why the callers clear it in a finally.
        PhysicsWorld.bruteForce = true;
        bool slow = PhysicsApi.Raycast(o, d, out var sh, max, mask, q);
        PhysicsWorld.bruteForce = false;
        Assert.Equal(slow, fast);
        if (!fast) return;
        // the tree tests eight triangles at a time and rounds a little differently
        float tolerance = 1e-5f * MathF.Max(1f, sh.distance);
        // The tolerance is 1e-5 up to a distance of 1 and grows with it from there: at 50 it is
        // 5e-4.
        Assert.True(MathF.Abs(sh.distance - fh.distance) <= tolerance, $"distance {fh.distance} against {sh.distance}");
        // Two different colliders at the same distance are a tie, and either one is accepted. When
        // both runs name the same collider, its normal and triangle must match too.
        if (MathF.Abs(sh.distance - fh.distance) > tolerance || ReferenceEquals(sh.collider, fh.collider))
        {
            Assert.Same(sh.collider, fh.collider);
            Assert.True(Vector3.Distance(sh.normal, fh.normal) < 1e-4f);
            Assert.Equal(sh.triangleIndex, fh.triangleIndex);
        }
    }

    /// <summary>
    /// They must be longer than the number of colliders a sphere can touch: once full, the two runs
    /// could drop different ones. They are reused without clearing, so only the entries below the
    /// returned count mean anything.
    /// </summary>
    static readonly Collider[] fastBuffer = new Collider[512], slowBuffer = new Collider[512];

    static void AssertOverlapAgrees(Vector3 c, float r, int mask, QueryTriggerInteraction q)
    {
        PhysicsWorld.bruteForce = false;
        int nf = PhysicsApi.OverlapSphereNonAlloc(c, r, fastBuffer, mask, q);
        PhysicsWorld.bruteForce = true;
        int ns = PhysicsApi.OverlapSphereNonAlloc(c, r, slowBuffer, mask, q);
        PhysicsWorld.bruteForce = false;
        Assert.Equal(ns, nf);
        // The order may differ between the runs, so sets are compared. As the counts are equal, a
        // collider listed twice in one result only would still make the sets differ.
        Assert.True(new HashSet<Collider>(slowBuffer[..ns]).SetEquals(fastBuffer[..nf]));
        // The switch is off again here, so CheckSphere takes the fast way and is held against the
        // slow count.
        Assert.Equal(ns > 0, PhysicsApi.CheckSphere(c, r, mask, q));
    }

    /// <summary>
    /// Positions lie within 20 of the origin on each axis and queries start within 25, so some look
    /// in from outside and others begin among the shapes or inside one.
    /// </summary>
    [Theory]
    [InlineData(1, 150)]
    [InlineData(2, 400)]
    [InlineData(3, 40)]
    public void TreesAgreeWithTestingEverything(int seed, int colliders)
    {
        Reset();
        var rng = new System.Random(seed);
        BuildScene(rng, colliders, false);
        // The switch is static, so it is cleared even when a query throws between the two runs.
        try
        {
            for (int i = 0; i < 3000; i++)
            {
                Vector3 o = InCube(rng, 25f);
                Vector3 d = rng.NextDouble() < 0.2 ? AxisPlaneVector(rng) : UnitVector(rng);
                float max = rng.NextDouble() < 0.3 ? float.PositiveInfinity : Range(rng, 0.5f, 50f);
                AssertRayAgrees(o, d, max, Masks[rng.Next(Masks.Length)], AnyTriggerMode(rng));
            }
            for (int i = 0; i < 2000; i++)
                AssertOverlapAgrees(InCube(rng, 25f), Range(rng, 0f, 4f), Masks[rng.Next(Masks.Length)], AnyTriggerMode(rng));
        }
        finally { PhysicsWorld.bruteForce = false; }
    }

    // Short rays and small spheres start part-way down the tree (or skip it) by where they are: cast them
    // from in and around the colliders' boxes, where a wrong start would lose a hit.
    [Theory]
    [InlineData(4, 300)]
    [InlineData(5, 60)]
    public void ShortQueriesNearCollidersAgreeWithTestingEverything(int seed, int colliders)
    {
        Reset();
        var rng = new System.Random(seed);
        // a floor too big to enter cube by cube
        var floor = Box(new Vector3(0f, 1f, 0f), new Vector3(150f, 0.5f, 150f), 1, Quaternion.Identity);
        // The floor was added first, so the rebuild inside BuildScene puts it in the tree as well.
        // It joins the list only now, which keeps it out of the random moves and switching off.
        var list = BuildScene(rng, colliders, false);
        list.Add(floor);
        try
        {
            for (int i = 0; i < 4000; i++)
            {
                var near = list[rng.Next(list.Count)];
                // The box is grown by 1, the longest reach used here, so starts lie both inside it
                // and just within reach of it.
                Vector3 lo = near.bounds.min - Vector3.One, hi = near.bounds.max + Vector3.One;
                Vector3 o = new Vector3(Range(rng, lo.X, hi.X), Range(rng, lo.Y, hi.Y), Range(rng, lo.Z, hi.Z));
                Vector3 d = rng.NextDouble() < 0.2 ? AxisPlaneVector(rng) : UnitVector(rng);
                float max = rng.NextDouble() < 0.1 ? 1f : Range(rng, 0.01f, 1f);
                if (i % 2 == 0)
                {
                    // aimed at a point of the collider from up to the full reach away, often from the next cube
                    Vector3 target = near.ClosestPoint(o);
                    // The start is set back from the target by 0.5 to 0.999 and the reach is 1, so
                    // the ray gets to the target point with at least 0.001 to spare.
                    o = target - d * Range(rng, 0.5f, 0.999f);
                    max = 1f;
                }
                int mask = Masks[rng.Next(Masks.Length)];
                var q = AnyTriggerMode(rng);
                AssertRayAgrees(o, d, max, mask, q);
                AssertOverlapAgrees(o, Range(rng, 0f, 1f), mask, q);
            }
        }
        finally { PhysicsWorld.bruteForce = false; }
    }

    // The cubes' start nodes are made by the first short queries; colliders that then change layer, switch
    // off or move must still be found (or not) as testing everything finds them. Longer rays look near
    // their start first and must still find a nearer hit beyond the cube's reach.
    // (a limit on start nodes sends the cubes past it to the lowest node holding their items)
    [Theory]
    [InlineData(6, 300, 0, int.MaxValue)]
    [InlineData(7, 300, 1, int.MaxValue)]
    [InlineData(8, 80, 2, int.MaxValue)]
    [InlineData(9, 300, 0, 40)]
    [InlineData(10, 200, 2, 0)]
    public void QueriesFromStartedCubesAgreeAfterChanges(int seed, int colliders, int change, int startNodes)
    {
        Reset();
        var rng = new System.Random(seed);
        var list = BuildScene(rng, colliders, false);
        // Set before the first query, since that is when start nodes are made. The rows try no
        // nodes at all, 40, and no limit; the finally takes the limit away again for later tests.
        PhysicsWorld.tree.grid.startNodeLimit = startNodes;
        PhysicsWorld.recent.grid.startNodeLimit = startNodes;
        try
        {
            // Chosen once and used in both rounds, so the second round starts in cubes that the
            // first has already opened, with changed colliders around them.
            var origins = new Vector3[1500];
            for (int i = 0; i < origins.Length; i++)
            {
                var near = list[rng.Next(list.Count)];
                Vector3 lo = near.bounds.min - Vector3.One, hi = near.bounds.max + Vector3.One;
                origins[i] = new Vector3(Range(rng, lo.X, hi.X), Range(rng, lo.Y, hi.Y), Range(rng, lo.Z, hi.Z));
            }
            for (int round = 0; round < 2; round++)
            {
                foreach (var o in origins)
                {
                    int mask = Masks[rng.Next(Masks.Length)];
                    var q = AnyTriggerMode(rng);
                    // The first ray stays within a length of 1, the second runs from 1 to 20, so
                    // each origin tests both the short and the long way in.
                    AssertRayAgrees(o, UnitVector(rng), Range(rng, 0.05f, 1f), mask, q);
                    AssertRayAgrees(o, UnitVector(rng), Range(rng, 1f, 20f), mask, q);
                    AssertOverlapAgrees(o, Range(rng, 0f, 1f), mask, q);
                }
                foreach (var c in list)
                {
                    // About three in ten are changed, with no call to RebuildNow afterwards.
                    // Change 1 flips the switch, so colliders that BuildScene disabled can come
                    // back.
                    if (rng.NextDouble() > 0.3) continue;
                    if (change == 0) c.gameObject.layer = rng.Next(4);
                    else if (change == 1) c.enabled = !c.enabled;
                    else c.transform.position += InCube(rng, 2f);
                }
            }
        }
        finally { PhysicsWorld.bruteForce = false; PhysicsWorld.tree.grid.startNodeLimit = PhysicsWorld.recent.grid.startNodeLimit = int.MaxValue; }
    }

    // A race keeps folding a few settled colliders into the small recent tree beside the big one while many
    // others move every frame: queries must see both trees and skip the big tree's leaves of colliders that
    // left it, and colliders put back exactly where they were take their old leaves back.
    // change after the first fold: 0 layers, 1 switched off and on, 2 moved again, 3 moved away and back
    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 1)]
    [InlineData(13, 2)]
    [InlineData(14, 3)]
    public void CollidersFoldedBesideTheBigTreeAgreeWithTestingEverything(int seed, int change)
    {
        Reset();
        var rng = new System.Random(seed);
        // a still track: the big tree's items, of which only a few may leave without a whole rebuild
        var parts = RingParts(16, 6.8f, 20f, 3, 4);
        // 24 segments of 16 parts make 384 colliders. The segments stand 20 apart, the length of a
        // part, so together they form one closed tube along z.
        var track = new List<Collider>();
        for (int s = 0; s < 24; s++)
            for (int p = 0; p < parts.Length; p++)
                track.Add(Mesh(parts[p], new Vector3(0, 0, s * 20f), layer: rng.Next(4)));
        var scene = BuildScene(rng, 100, false, spread: 60f);
        var spinners = new List<Collider>();
        // The <= makes one more than FoldMovingList. Settle moves them in every frame, so they do
        // not come to rest while the others do.
        for (int i = 0; i <= PhysicsWorld.FoldMovingList; i++) spinners.Add(Sphere(InCube(rng, 60f), 0.6f, rng.Next(4)));
        PhysicsWorld.RebuildNow();
        // Kept to prove later that the big tree was not built anew: the test means nothing if a
        // whole rebuild takes the folded colliders in.
        int bigTree = PhysicsWorld.tree.generation;

        var settling = new List<Collider>();
        for (int i = 0; i < 8; i++) settling.Add(track[rng.Next(track.Count)]);
        for (int i = 0; i < 8; i++) settling.Add(scene[rng.Next(scene.Count)]);
        var away = new Dictionary<Collider, Vector3>();
        // The position is stored before the move, because change 3 puts the collider back from it,
        // and only the exact old place gives it its old leaf back.
        foreach (var c in settling) { away[c] = c.transform.position; c.transform.position += InCube(rng, 3f); }
        // Runs one frame more than SettleFrames with only the spinners moving, so the colliders
        // moved before it have been still long enough to be folded.
        void Settle()
        {
            for (int f = 0; f <= PhysicsWorld.SettleFrames; f++)
            {
                foreach (var sp in spinners) sp.transform.position += InCube(rng, 0.2f);
                Engine.Step(0.02f);
                PhysicsApi.SyncTransforms();
            }
        }
        // About two origins in three lie around a settling collider and the rest around a part of
        // the track, so both trees are asked. Rays come in three lengths (up to 1, 8 and 60) and
        // spheres in two sizes.
        void Compare()
        {
            for (int i = 0; i < 1500; i++)
            {
                var near = rng.Next(3) > 0 ? settling[rng.Next(settling.Count)] : track[rng.Next(track.Count)];
                Vector3 lo = near.bounds.min - Vector3.One, hi = near.bounds.max + Vector3.One;
                Vector3 o = new Vector3(Range(rng, lo.X, hi.X), Range(rng, lo.Y, hi.Y), Range(rng, lo.Z, hi.Z));
                int mask = Masks[rng.Next(Masks.Length)];
                var q = AnyTriggerMode(rng);
                AssertRayAgrees(o, UnitVector(rng), Range(rng, 0.05f, 1f), mask, q);
                AssertRayAgrees(o, UnitVector(rng), Range(rng, 1f, 8f), mask, q);
                AssertRayAgrees(o, UnitVector(rng), Range(rng, 8f, 60f), mask, q);
                AssertOverlapAgrees(o, Range(rng, 0f, 1f), mask, q);
                AssertOverlapAgrees(o, Range(rng, 1f, 5f), mask, q);
            }
        }
        try
        {
            Settle();
            // These two checks keep the comparison honest: the big tree is still the one built
            // above, and the small one does hold something.
            Assert.Equal(bigTree, PhysicsWorld.tree.generation);
            Assert.True(PhysicsWorld.recent.itemCount > 0, "nothing was folded into the recent tree");
            Compare();

            foreach (var c in settling)
            {
                // About three in ten are left as they are, so the small tree keeps valid items
                // beside the changed ones.
                if (rng.NextDouble() < 0.3) continue;
                if (change == 0) c.gameObject.layer = rng.Next(4);
                else if (change == 1) c.enabled = !c.enabled;
                else if (change == 2) c.transform.position += InCube(rng, 3f);
                else c.transform.position = away[c];
            }
            // the big tree's own colliders leave it too
            for (int i = 0; i < 4; i++) track[rng.Next(track.Count)].transform.position += InCube(rng, 2f);
            // Compared right after the changes, while the changed colliders have had no time to
            // settle, and once more after they have.
            Compare();
            Settle();
            // Still no whole rebuild. That only works while few colliders leave the big tree, so
            // raising the numbers picked above can make this fail.
            Assert.Equal(bigTree, PhysicsWorld.tree.generation);
            Compare();
        }
        finally { PhysicsWorld.bruteForce = false; }
    }

    // Signed distance to a convex collider, from its public settings and transform only.
    static float Distance(Collider c, Vector3 p)
    {
        // The result is positive outside, zero on the surface and negative inside. Sizes and radii
        // are used as they are, so it holds only for unscaled colliders; BuildScene sets no scale.
        var t = c.transform;
        switch (c)
        {
            case SphereCollider s:
                return Vector3.Distance(p, t.TransformPoint(s.center)) - s.radius;
            case BoxCollider b:
            {
                Vector3 rel = p - t.TransformPoint(b.center);
                Vector3 local = new Vector3(Vector3.Dot(rel, t.right), Vector3.Dot(rel, t.up), Vector3.Dot(rel, t.forward));
                // q tells how far the point is beyond the faces on each axis. With half sizes of
                // 1, the point (2, 2, 0) gives q = (1, 1, -1) and a distance of sqrt(2); the point
                // (0.5, 0, 0) gives (-0.5, -1, -1), and the largest of these, -0.5, is the depth
                // below the nearest face.
                Vector3 q = Vector3.Abs(local) - b.size * 0.5f;
                return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
            }
            case CapsuleCollider k:
            {
                Vector3 axis = k.direction == 0 ? t.right : k.direction == 1 ? t.up : t.forward;
                // Half the length between the two cap centres. The clamp below finds the nearest
                // point on that stretch, and the radius is taken off the distance to it.
                float half = MathF.Max(0f, k.height * 0.5f - k.radius);
                Vector3 centre = t.TransformPoint(k.center);
                float along = Math.Clamp(Vector3.Dot(p - centre, axis), -half, half);
                return Vector3.Distance(p, centre + axis * along) - k.radius;
            }
        }
        // Meshes end here: an open surface has no inside, so no sign can be given. The convex test
        // builds its scene without them.
        throw new ArgumentException();
    }

    /// <summary>
    /// In the collider's local space, so the caller has to take it through TransformPoint.
    /// </summary>
    static Vector3 Centre(Collider c) => c switch { SphereCollider s => s.center, BoxCollider b => b.center, CapsuleCollider k => k.center, _ => Vector3.Zero };

    /// <summary>
    /// The radius of a ball around Centre that holds the whole shape, such as half the diagonal for
    /// a box. Other kinds get the largest float, so they are never skipped as out of reach.
    /// </summary>
    static float Reach(Collider c) => c switch
    {
        SphereCollider s => s.radius,
        BoxCollider b => (b.size * 0.5f).Length(),
        CapsuleCollider k => MathF.Max(k.radius, k.height * 0.5f),
        _ => float.MaxValue,
    };

    /// <summary>
    /// Restates the query's filter from public state: the collider is on, the bit of its layer is
    /// in the mask, and it is no trigger unless triggers count.
    /// </summary>
    static bool Accepted(Collider c, int mask, bool triggers) =>
        c.isActiveAndEnabled && ((1 << c.gameObject.layer) & mask) != 0 && (triggers || !c.isTrigger);

    [Fact]
    public void ConvexHitsLieOnTheSurfaceWithNothingNearerOnTheRay()
    {
        Reset();
        var rng = new System.Random(7);
        var scene = BuildScene(rng, 120, true, 10f);
        // The length between samples when the ray is walked by hand. A shape crossed for less than
        // this can fall between two samples, so a larger step weakens the test and a smaller one
        // slows it.
        const float Step = 0.02f;
        int hits = 0;
        for (int i = 0; i < 600; i++)
        {
            Vector3 o = InCube(rng, 12f);
            Vector3 d = UnitVector(rng);
            float max = Range(rng, 2f, 30f);
            int mask = Masks[rng.Next(Masks.Length)];
            // Only the two explicit modes are used, so Accepted can tell the right answer without
            // the global switch.
            bool triggers = rng.Next(2) == 0;
            var q = triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
            bool hit = PhysicsApi.Raycast(o, d, out var h, max, mask, q);
            if (hit)
            {
                hits++;
                Assert.True(Accepted(h.collider, mask, triggers));
                Assert.True(MathF.Abs(Distance(h.collider, h.point)) < 2e-3f, "hit point off the surface");
                Assert.True(Distance(h.collider, o) > 0f, "hit a collider the ray starts in");
                Assert.True(Distance(h.collider, h.point + h.normal * 0.01f) > 0f, "normal points inwards");
            }
            // The walk ends 2e-3 before the reported hit, the same margin the hit point is allowed
            // above, so the surface that was hit is not taken for a nearer one. After a miss it
            // covers the whole length.
            float end = hit ? h.distance - 2e-3f : max;
            foreach (var c in scene)
            {
                // A collider that holds the start of the ray counts as no hit, so it is left out
                // here just like one the filter refuses.
                if (!Accepted(c, mask, triggers) || Distance(c, o) <= 0f) continue;
                // skip colliders whose bounding sphere the ray segment never reaches
                Vector3 centre = c.transform.TransformPoint(Centre(c));
                // The place on the walked stretch nearest to the centre; d has length 1, so the
                // dot product is a distance along the ray.
                float along = Math.Clamp(Vector3.Dot(centre - o, d), 0f, end);
                if (Vector3.Distance(o + d * along, centre) > Reach(c) + 0.01f) continue;
                for (float s = 0f; s < end; s += Step)
                    Assert.False(Distance(c, o + d * s) < -1e-3f, "missed a nearer collider");
            }
        }
        Assert.True(hits > 50, "the scene is too sparse to show anything");
    }

    [Fact]
    public void RayFanFromInsideARingAlwaysFindsAPart()
    {
        Reset();
        const int Parts = 16, Around = 3;
        const float Radius = 6.8f;
        var parts = RingParts(Parts, Radius, 20f, Around, 4);
        var segment = new GameObject("segment");
        // Turned and far from the origin on purpose: near 2500 neighbouring floats are about
        // 0.00024 apart, so points there carry much coarser rounding than near zero.
        segment.transform.SetPositionAndRotation(new Vector3(100, -40, 2500), Mathf.AngleAxis(30, new Vector3(1, 2, 0.5f)));
        for (int p = 0; p < Parts; p++)
        {
            var go = new GameObject(p.ToString());
            // With false the part keeps its own local pose and so follows the segment. The meshes
            // already hold their angle around the axis, so the parts need no turn.
            go.transform.SetParent(segment.transform, false);
            go.AddComponent<MeshCollider>().sharedMesh = parts[p];
        }
        // The ring has 16 * 3 = 48 flat sides. Their corners are at the full radius, and the
        // middle of a side comes closest, at 6.8 * cos(pi / 48), about 6.785.
        float minDistance = Radius * MathF.Cos(MathF.PI / (Parts * Around)) - 1e-3f;
        var t = segment.transform;
        // every vertex direction (shared edges between triangles and between parts) and the angles between
        for (int k = 0; k < Parts * Around * 8; k++)
        {
            // Eight angles for each side make 384 in all. Every 8th goes through a corner, and
            // every 24th through the seam between two parts.
            float a = k / (float)(Parts * Around * 8) * MathF.PI * 2f;
            // The four rows of a part are 5 long, so 0, 5, 10 and 20 fall exactly on rings of
            // vertices, both open ends included, while 7.3 lies between two.
            foreach (float z in new[] { 0f, 5f, 7.3f, 10f, 20f })
            {
                Vector3 o = t.TransformPoint(new Vector3(0, 0, z));
                Vector3 d = t.TransformDirection(new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
                Assert.True(PhysicsApi.Raycast(o, d, out var hit, Radius + 0.5f), "gap at angle " + a + " z " + z);
                Assert.InRange(hit.distance, minDistance, Radius + 1e-3f);
                // The rays leave from the axis, so the normal has to point back inwards, against
                // the ray.
                Assert.True(Vector3.Dot(hit.normal, d) < 0f);
            }
        }
    }
}
