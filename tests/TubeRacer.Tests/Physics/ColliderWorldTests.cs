/*
 * Checks that physics queries see the current state of the colliders, whether these sit in the
 * static tree or in the moving list. Tests place shapes with the PhysicsScene helpers, change
 * something and compare the next query with a distance worked out by hand. PhysicsWorld is shared
 * static state, so each test starts with Reset. RebuildNow puts colliders into the tree at once;
 * stepping frames and calling SyncTransforms lets them settle there by the normal rules, which
 * inTree and rebuildCount make visible.
 */
using TubeRacer.Platform.Physics;
using static TubeRacer.Tests.Physics.PhysicsScene;
using PhysicsApi = TubeRacer.Platform.Physics.Physics;

namespace TubeRacer.Tests.Physics;

// Colliders join and leave the queries with their object and component, follow moves at once, and
// settle into the static tree without changing any answer.
[Collection("engine")]
public class ColliderWorldTests
{
    /// <summary>
    /// True only if the nearest hit within 100 units is this very collider at the given distance,
    /// so a stale or wrong collider in front fails as well as a miss.
    /// </summary>
    static bool HitsAt(Vector3 origin, Vector3 dir, Collider expected, float distance)
    {
        if (!PhysicsApi.Raycast(origin, dir, out var hit, 100f)) return false;
        return ReferenceEquals(hit.collider, expected) && MathF.Abs(hit.distance - distance) < 1e-4f;
    }

    /// <summary>
    /// The names select the branches of the switch statements in the test below.
    /// </summary>
    public static IEnumerable<object[]> Switches() => new[]
    {
        new object[] { "component" }, new object[] { "object" }, new object[] { "parent" }, new object[] { "destroy" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchedOffCollidersAreNotFoundAndComeBackWhenSwitchedOn(string how)
    {
        // Each way of switching off is tried from the moving list and from the tree, since the two
        // are searched differently.
        foreach (bool settled in new[] { false, true })
        {
            Reset();
            var parent = new GameObject("parent");
            var box = Box(new Vector3(0, 0, 5), Vector3.One);
            box.transform.SetParent(parent.transform, true);
            if (settled) PhysicsWorld.RebuildNow();
            // The box is one unit wide around z = 5, so its near face is at 4.5.
            Assert.True(HitsAt(Vector3.Zero, Vector3.UnitZ, box, 4.5f));
            Assert.Equal(settled, box.inTree);

            switch (how)
            {
                case "component": box.enabled = false; break;
                case "object": box.gameObject.SetActive(false); break;
                case "parent": parent.SetActive(false); break;
                // The destroyed object gets a frame to go before the queries run.
                case "destroy": Object.Destroy(box.gameObject); Engine.Step(0.02f); break;
            }
            Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
            Assert.False(PhysicsApi.CheckSphere(new Vector3(0, 0, 5), 0.1f));
            // A destroyed collider cannot be switched on again, so this case ends here.
            if (how == "destroy") continue;

            switch (how)
            {
                case "component": box.enabled = true; break;
                case "object": box.gameObject.SetActive(true); break;
                case "parent": parent.SetActive(true); break;
            }
            Assert.True(HitsAt(Vector3.Zero, Vector3.UnitZ, box, 4.5f));
        }
    }

    [Fact]
    public void MovesAreSeenByTheNextQueryWhetherTheColliderWasSettledOrNot()
    {
        Reset();
        var segment = new GameObject("segment");
        var floor = Mesh(Quad(4f), Vector3.Zero);
        floor.transform.SetParent(segment.transform, false);
        var box = Box(new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1));
        PhysicsWorld.RebuildNow();
        Assert.True(floor.inTree && box.inTree);
        // Baseline for the checks below that moves alone cause no rebuild.
        int rebuilds = PhysicsWorld.rebuildCount;

        // moving the parent moves the part
        segment.transform.position = new Vector3(50, 0, 0);
        Assert.True(HitsAt(new Vector3(50, 5, 0), -Vector3.UnitY, floor, 5f));
        // x = 1.5 lies within the floor's old place (half width 2) but outside the box (half width
        // 0.5), so a hit here would come from a stale floor.
        Assert.False(PhysicsApi.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 100f, 1));
        // The box top is at 1 + 0.1 = 1.1, and 5 - 1.1 = 3.9.
        Assert.True(HitsAt(new Vector3(0, 5, 0), -Vector3.UnitY, box, 3.9f));

        // shape changes count as moves
        box.size = new Vector3(1, 2, 1);
        // With height 2 the top rises to y = 2; the centre offset below lifts it to 3. The
        // distances are therefore 3 and 2, with no frame stepped between.
        Assert.True(HitsAt(new Vector3(0, 5, 0), -Vector3.UnitY, box, 3f));
        box.center = new Vector3(0, 1, 0);
        Assert.True(HitsAt(new Vector3(0, 5, 0), -Vector3.UnitY, box, 2f));

        // a couple of one-off moves wait in the moving list: no rebuild for them
        for (int i = 0; i < PhysicsWorld.SettleFrames + 2; i++) { Engine.Step(0.02f); PhysicsApi.SyncTransforms(); }
        Assert.Equal(rebuilds, PhysicsWorld.rebuildCount);
        // Having moved, both are out of the tree and still answer from the moving list.
        Assert.False(floor.inTree || box.inTree);

        // once many are waiting and still, they are folded into the tree, with the same answers
        for (int i = 0; i <= PhysicsWorld.FoldMovingList; i++) Sphere(new Vector3(100 + i * 3, 0, 0), 0.5f);
        // The colliders stay untouched for these frames, so by the sync below they have been still
        // long enough to fold.
        for (int i = 0; i < PhysicsWorld.SettleFrames + 1; i++) Engine.Step(0.02f);
        PhysicsApi.SyncTransforms();
        Assert.True(floor.inTree && box.inTree);
        // One build takes in the spheres, the floor and the box together.
        Assert.Equal(rebuilds + 1, PhysicsWorld.rebuildCount);
        Assert.True(HitsAt(new Vector3(50, 5, 0), -Vector3.UnitY, floor, 5f));
        Assert.True(HitsAt(new Vector3(0, 5, 0), -Vector3.UnitY, box, 2f));
    }

    [Fact]
    public void EveryFrameMoversStayOutOfTheTreeWithoutRebuilds()
    {
        Reset();
        var still = Box(new Vector3(0, -1, 0), new Vector3(10, 1, 10));
        var mover = Sphere(new Vector3(0, 2, 0), 0.5f);
        // One more than FoldMovingList, all put into the tree by the rebuild below.
        for (int i = 0; i <= PhysicsWorld.FoldMovingList; i++) Sphere(new Vector3(100 + i * 3, 0, 0), 0.5f);
        PhysicsWorld.RebuildNow();
        int before = PhysicsWorld.rebuildCount;
        for (int f = 0; f < 20; f++)
        {
            // A new position each frame means the mover is not still long enough to settle.
            mover.transform.position = new Vector3(f * 0.1f, 2, 0);
            // The sphere's top is at 2 + 0.5 = 2.5, which is 2.5 below the ray's start at y = 5.
            Assert.True(HitsAt(new Vector3(f * 0.1f, 5, 0), -Vector3.UnitY, mover, 2.5f));
            Engine.Step(0.02f);
        }
        Assert.False(mover.inTree);
        Assert.True(still.inTree);
        // Twenty frames of movement must not cost a single tree build.
        Assert.Equal(before, PhysicsWorld.rebuildCount);
    }

    // a track assembled in one frame beside a few colliders still waiting to be folded: one build takes
    // them all at once (a fold of the few first would leave the track to be tested one by one for a frame)
    [Fact]
    public void ATrackPlacedInOneFrameGoesIntoTheTreeWithTheWaitingCollidersInOneBuild()
    {
        Reset();
        // Settled first, so the tree already holds something when the other colliders arrive.
        Box(new Vector3(0, -1, 0), new Vector3(10, 1, 10));
        PhysicsWorld.RebuildNow();
        var waiting = new List<Collider>();
        for (int i = 0; i < 5; i++) waiting.Add(Sphere(new Vector3(20 + i * 3, 0, 0), 0.5f));
        // Stillness is not enough by itself: after SettleFrames + 1 frames these five remain
        // outside the tree, as the check below shows.
        for (int i = 0; i <= PhysicsWorld.SettleFrames; i++) { Engine.Step(0.02f); PhysicsApi.SyncTransforms(); }
        Assert.All(waiting, c => Assert.False(c.inTree)); // too few to fold on their own
        int before = PhysicsWorld.rebuildCount;
        var track = new List<Collider>();
        // One box more than LargeMovingList, so the size of the list is what calls for a build.
        for (int i = 0; i <= PhysicsWorld.LargeMovingList; i++) track.Add(Box(new Vector3(i * 3f, 0, 50), Vector3.One));
        Engine.Step(0.02f);
        PhysicsApi.SyncTransforms();
        // Exactly one more: two builds would mean the waiting spheres and the track went in
        // separately.
        Assert.Equal(before + 1, PhysicsWorld.rebuildCount);
        Assert.All(track, c => Assert.True(c.inTree));
        Assert.All(waiting, c => Assert.True(c.inTree));
        // Box 10 stands at x = 30 with its top at y = 0.5, hence 5 - 0.5 = 4.5.
        Assert.True(HitsAt(new Vector3(30, 5, 50), -Vector3.UnitY, track[10], 4.5f));
    }

    // in the tree and in the moving list (whose layer union lets queries skip it)
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LayerChangesApplyToTheNextQuery(bool settled)
    {
        Reset();
        var box = Box(new Vector3(0, 0, 5), Vector3.One, layer: 10);
        if (settled) PhysicsWorld.RebuildNow();
        Assert.Equal(settled, box.inTree);
        // The box is on layer 10, so a mask with only bit 14 must miss it before the change and
        // find it afterwards.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 14));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 10));
        // No frame or sync follows, so the new layer has to reach the very next query.
        box.gameObject.layer = 14;
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 10));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 14));
        // Overlap queries must respect the new layer too, not only rays.
        Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 0.1f, new Collider[1], 1 << 10));
    }

    [Fact]
    public void MeshEditsAreFollowed()
    {
        Reset();
        var mesh = Quad(2f);
        var mc = Mesh(mesh, Vector3.Zero);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        // edited in place: seen from the next frame on
        var v = mesh.vertices;
        // Shifts the quad 10 along x and 1 up, so the old spot becomes empty and a ray from y = 5
        // at x = 10 travels 4.
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(10, 1, 0);
        mesh.vertices = v;
        // An edit inside a mesh needs this frame to be noticed, unlike giving the collider another
        // mesh.
        Engine.Step(0.02f);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(HitsAt(new Vector3(10, 5, 0), -Vector3.UnitY, mc, 4f));
        // a new mesh: at once
        mc.sharedMesh = Quad(30f);
        Assert.True(HitsAt(new Vector3(0, 5, 0), -Vector3.UnitY, mc, 5f));
        // A collider without a mesh stays in place but has nothing to hit.
        mc.sharedMesh = null;
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
    }

    /// <summary>
    /// "none" has no branch in the switch below, so it keeps the starting expectations: everything
    /// comes back unchanged.
    /// </summary>
    public static IEnumerable<object[]> PoolChanges() => new[]
    {
        new object[] { "none" }, new object[] { "mesh moved" }, new object[] { "mesh moved and back" },
        new object[] { "mesh edited" }, new object[] { "other mesh" }, new object[] { "box moved" },
        new object[] { "many moved" },
    };

    // a track built again from pooled copies: whatever came back unchanged may keep its old leaves, the
    // rest must be found where it is now and nowhere else
    [Theory]
    [MemberData(nameof(PoolChanges))]
    public void CollidersSwitchedOffAndBackAreFoundWhereTheyAreNow(string change)
    {
        Reset();
        var mesh = Quad(2f);
        var mc = Mesh(mesh, Vector3.Zero);
        var box = Box(new Vector3(5, 0, 0), Vector3.One);
        var fillers = new List<BoxCollider>();
        for (int i = 0; i < 40; i++) fillers.Add(Box(new Vector3(i * 3f, 0, 50), Vector3.One));
        // This build creates the old leaves that may be kept once the colliders return.
        PhysicsWorld.RebuildNow();
        var all = new List<GameObject> { mc.gameObject, box.gameObject };
        foreach (var f in fillers) all.Add(f.gameObject);
        foreach (var go in all) go.SetActive(false);

        // Where the mesh and the box should be found; each case that changes them updates these
        // together with the scene.
        Vector3 meshAt = Vector3.Zero, boxAt = new Vector3(5, 0, 0);
        float meshY = 0f, meshHalf = 1f;
        switch (change)
        {
            case "mesh moved": meshAt = new Vector3(0, 0, 10); mc.transform.position = meshAt; break;
            case "mesh moved and back":
                mc.transform.position = new Vector3(0, 0, 10);
                // Reading the bounds here makes the collider work them out at z = 10 before it
                // goes back.
                _ = mc.bounds;
                mc.transform.position = Vector3.Zero;
                break;
            case "mesh edited":
            {
                var v = mesh.vertices;
                for (int i = 0; i < v.Length; i++) v[i] += Vector3.UnitY;
                // The surface rises to y = 1, so the expected distance drops from 5 to 4.
                mesh.vertices = v;
                meshY = 1f;
                break;
            }
            // With half width 3 the mesh now also covers the ray at x = 2.5, which the smaller one
            // misses.
            case "other mesh": mc.sharedMesh = Quad(6f); meshHalf = 3f; break;
            case "box moved": boxAt = new Vector3(5, 0, 10); box.transform.position = boxAt; break;
            case "many moved": foreach (var f in fillers) f.transform.position += Vector3.UnitX; break;
        }
        foreach (var go in all) go.SetActive(true);
        // Everything is active again before the build, so the tree must hold each collider's
        // present place and shape.
        PhysicsWorld.RebuildNow();

        var rays = new List<Vector3> { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(2.5f, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 10) };
        // One ray through each filler and one a unit to its left, which is the old spot when the
        // fillers have moved.
        foreach (var f in fillers) { rays.Add(f.transform.position); rays.Add(f.transform.position - Vector3.UnitX); }
        foreach (var at in rays)
        {
            var origin = at + new Vector3(0, 5, 0);
            // Mesh and box do not overlap in any case, so a ray has at most one expected owner
            // here; fillers and empty spots are left to the comparison below.
            bool onMesh = MathF.Abs(at.X - meshAt.X) <= meshHalf && MathF.Abs(at.Z - meshAt.Z) <= meshHalf;
            bool onBox = at == boxAt;
            if (onMesh) Assert.True(HitsAt(origin, -Vector3.UnitY, mc, 5f - meshY), change + " at " + at);
            else if (onBox) Assert.True(HitsAt(origin, -Vector3.UnitY, box, 4.5f), change + " at " + at);

            bool tree = PhysicsApi.Raycast(origin, -Vector3.UnitY, out var hit, 10f);
            // Runs the same ray without the tree as a reference. The flag is static and is cleared
            // before the assertions, so a failure cannot leave it set for later tests.
            PhysicsWorld.bruteForce = true;
            bool brute = PhysicsApi.Raycast(origin, -Vector3.UnitY, out var reference, 10f);
            PhysicsWorld.bruteForce = false;
            Assert.Equal(brute, tree);
            Assert.Same(reference.collider, hit.collider);
            // Exact equality, with no tolerance: the tree may only change how the hit is found. On
            // a miss both colliders are null.
            Assert.Equal(reference.distance, hit.distance);
        }
    }

    [Fact]
    public void BadMeshIndicesAreSkippedWithAnError()
    {
        Reset();
        // Capture starts before the mesh is used, so the error is recorded for the check at the
        // end.
        Log.StartCapture();
        // Only the first three indices form a usable triangle. The second triple points at vertex
        // 7 of a mesh with three vertices, and the last index has no partners.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1) },
            triangles = new[] { 0, 1, 2, 0, 2, 7, 1 },
        };
        Mesh(mesh, Vector3.Zero);
        // (-0.5, 0.5) lies inside the first triangle, so the good part of the mesh must still
        // collide and report index 0.
        Assert.True(PhysicsApi.Raycast(new Vector3(-0.5f, 1, 0.5f), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(0, hit.triangleIndex);
        Assert.True(Log.Contains(LogLevel.Error, "index missing vertices"));
    }

    [Fact]
    public void InstancedTemplatesCollideIndependently()
    {
        Reset();
        GameObject template;
        // Objects made inside this scope are templates; the copies below are made after it ends
        // and do collide.
        using (Engine.BuildTemplates())
        {
            template = new GameObject("part") { layer = 8 };
            template.AddComponent<MeshCollider>().sharedMesh = Quad(2f);
        }
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f)); // templates never collide
        var a = Object.Instantiate(template);
        var b = Object.Instantiate(template);
        a.transform.position = new Vector3(0, 0, 0);
        b.transform.position = new Vector3(5, 0, 0);
        Assert.True(HitsAt(new Vector3(0, 5, 0), -Vector3.UnitY, a.GetComponent<MeshCollider>(), 5f));
        Assert.True(HitsAt(new Vector3(5, 5, 0), -Vector3.UnitY, b.GetComponent<MeshCollider>(), 5f));
        // Both copies share one mesh, so switching one off must not take the other with it.
        a.SetActive(false);
        Assert.True(HitsAt(new Vector3(5, 5, 0), -Vector3.UnitY, b.GetComponent<MeshCollider>(), 5f));
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void AQueryAllocatesNothing()
    {
        Reset();
        var parts = RingParts(16, 6.8f, 20f, 3, 4);
        // Twenty rings, 20 units apart along z, give the tree a realistic track to search.
        for (int s = 0; s < 20; s++)
            for (int p = 0; p < parts.Length; p++)
                Mesh(parts[p], new Vector3(0, 0, s * 20f), layer: 8);
        Box(new Vector3(0, -5, 30), Vector3.One, layer: 9);
        var mover = Sphere(new Vector3(0, 0, 10), 0.5f, layer: 10);
        PhysicsWorld.RebuildNow();
        // Made once outside the loop, since the caller's own array would count as an allocation
        // too.
        var buffer = new Collider[4];
        void Pass(int i)
        {
            // Moving the sphere in every pass brings the update of a moved collider into the
            // measurement, not only the queries.
            mover.transform.position = new Vector3(0, 0, 10 + i * 0.01f);
            PhysicsApi.Raycast(new Vector3(0, 0, 10), new Vector3(0, -1, 0.1f), out _, 10f, 1 << 8);
            PhysicsApi.Linecast(new Vector3(0, 0, 10), new Vector3(0, -7, 31), out _, 1 << 9);
            // Searches two layers at once, so both the track parts and the moving sphere are
            // candidates.
            PhysicsApi.OverlapSphereNonAlloc(new Vector3(0, -6, 20), 1f, buffer, (1 << 8) | (1 << 10), QueryTriggerInteraction.Collide);
            PhysicsApi.CheckSphere(new Vector3(0, 0, 10), 1f);
        }
        // Warm-up passes, so that one-time costs such as compiling and growing buffers fall before
        // the count starts.
        for (int i = 0; i < 50; i++) Pass(i);
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Pass(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
