/*
 * Builds a long random track with its furniture and riders, and measures physics on it in three
 * ways. Run times assembly and rebuilds and then starts RayBenchmarks, which takes its scene,
 * probes, rays and rider searches from the helpers here. Settle times the first query after the
 * segments were moved, and Fold plays real races and separates the frames in which the rebuild
 * counter rose. BuildTrack fills the Track that RandomProbe samples, and those probes feed
 * RandomRays, SensingPass and SurfaceSearch. Random sources are passed in, so a fixed seed repeats
 * the same scene and queries.
 */
using System.Diagnostics;
using TubeRacer.Content;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using PhysicsApi = TubeRacer.Platform.Physics.Physics;

namespace TubeRacer.Bench;

/// <summary>Ray and overlap queries against a track of real segment models (16 ring parts each, mesh
/// colliders on the Track layer) with blocks, obstacles, coins, speed areas and 21 moving riders.</summary>
internal static class PhysicsBench
{
    const int Segments = 240;
    const int Riders = 21;
    /// <summary>
    /// Distance of a probe from the ring's surface, towards the axis.
    /// </summary>
    const float ProbeHeight = 0.3f;

    /// <summary>
    /// A rider's pose in world space: forward runs along the track and up points to the tube's
    /// axis. The searches turn up around forward, so both should be unit length and at right
    /// angles.
    /// </summary>
    internal struct Probe { public Vector3 position, forward, up; }

    internal sealed class Track
    {
        /// <summary>
        /// Entry s of roots and entry s of shapes describe the same segment, so the two lists must
        /// grow together.
        /// </summary>
        public readonly List<Transform> roots = new List<Transform>();
        public readonly List<SegmentShape> shapes = new List<SegmentShape>();
        public readonly List<Collider> riders = new List<Collider>();
        public int parts, triangles;
    }

    [Benchmark("physics", "assembling a track of 240 segments x 16 parts, then its ray and overlap queries through BenchmarkDotNet")]
    static void Run()
    {
        // This host is disposed before RayBenchmarks starts, because that class creates a host and
        // a track of its own.
        using (var host = new GameHost())
        {
            var sw = Stopwatch.StartNew();
            var track = BuildTrack(new System.Random(5));
            double buildMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            PhysicsApi.SyncTransforms(); // world triangles of every part, one tree rebuild
            double syncMs = sw.Elapsed.TotalMilliseconds;
            var rebuilds = new double[9];
            for (int i = 0; i < rebuilds.Length; i++)
            {
                sw.Restart();
                PhysicsWorld.RebuildNow();
                rebuilds[i] = sw.Elapsed.TotalMilliseconds;
            }
            // With nine sorted times, index 4 is the median and index 0 the best.
            Array.Sort(rebuilds);
            Console.WriteLine($"scene: {track.roots.Count} segments, {track.parts} part mesh colliders, {track.triangles} triangles, " +
                              $"{PhysicsWorld.registered.Count} colliders in all ({PhysicsWorld.movingCount} moving)");
            Console.WriteLine($"models built and placed in {buildMs:F1} ms; first query after assembly (world triangles + tree) {syncMs:F1} ms; " +
                              $"forced rebuild of the unchanged track (its tree is kept; physics-settle times a real one): median {rebuilds[4]:F2} ms, best {rebuilds[0]:F2} ms of {rebuilds.Length}");
        }
        Micro.MicroRunner.Run(typeof(Micro.RayBenchmarks));
    }

    [Benchmark("physics-settle", "the first query after every segment of the 240-segment track was put somewhere new (a new level's first frame): median of 21")]
    static void Settle()
    {
        using var host = new GameHost();
        var track = BuildTrack(new System.Random(5));
        PhysicsApi.SyncTransforms();
        var times = new double[21];
        var sw = new Stopwatch();
        // Rounds -3 to -1 run but are not stored, which keeps first-use costs out of the 21 times.
        for (int r = -3; r < times.Length; r++)
        {
            // every round puts the whole track at another place and turn, as a new level puts its copies
            var shift = new Vector3(r * 37f, r * -11f, r * 53f);
            var turn = Mathf.AngleAxis(r * 7f, Vector3.UnitY);
            // Turns each segment about the world origin and then shifts it, so neighbouring
            // segments stay joined. The moves build on the pose left by the round before.
            foreach (var root in track.roots) root.SetPositionAndRotation(Mathf.Rotate(turn, root.position) + shift, turn * root.rotation);
            // a new frame: the tree may be rebuilt once a frame
            host.Step();
            sw.Restart();
            // The ray is short and its result unused; it serves to make the physics take in the
            // moved segments, which is the cost being timed.
            PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitY, 1f);
            sw.Stop();
            if (r >= 0) times[r] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"{track.parts} part mesh colliders, {track.triangles} triangles: first query after moving every segment " +
                          $"median {times[times.Length / 2]:F2} ms, best {times[0]:F2} ms, worst {times[^1]:F2} ms");
    }

    [Benchmark("physics-fold", "the autopilot's races at levels 20 and 23: what a race frame that folds settled colliders into a tree costs against the other race frames")]
    static void Fold()
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-fold-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        var bot = new BotPlayer();
        try
        {
            foreach (int level in new[] { 20, 23 })
            {
                // Set before the game starts, so that the launch can pick up the level.
                LaunchArguments.level = level;
                // Declared inside the loop, so each level's host is disposed before the next one
                // starts.
                using var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = dir, AssetsRoot = AppContext.BaseDirectory, Seed = 2024 });
                var folds = new List<double>();
                var others = new List<double>();
                List<double> last = null;
                bool raced = false;
                // Gives up after 18,000 frames, which is five minutes of game time at 60 frames a
                // second.
                for (int i = 0; i < 60 * 300; i++)
                {
                    var game = CommonUtility.CurrentGameProcedure;
                    // Read before the step, so a frame counts as racing by the state it began in.
                    bool racing = game != null && game.State == GameFlowState.Racing;
                    if (raced && !racing) break;
                    bot.Update();
                    if (bot.Pressed) host.PointerDown(bot.Pointer);
                    else host.PointerUp(bot.Pointer);
                    // Taken just before the step; a different count afterwards means that the tree
                    // was rebuilt within this frame.
                    int rebuilds = PhysicsWorld.rebuildCount;
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                    // the race's first frame and its finish do far more than physics
                    if (!racing || !raced) { raced |= racing; continue; }
                    last = PhysicsWorld.rebuildCount != rebuilds ? folds : others;
                    last.Add(ms);
                }
                // The frame in which the race ended still began as racing, so it was recorded. If
                // frame 900 ends the race, frame 901 breaks the loop and 900's time is the newest
                // entry of the list that last points to. When no frame was recorded, last is null
                // and nothing is removed.
                last?.RemoveAt(last.Count - 1);
                Console.WriteLine($"level {level}: {folds.Count} of {folds.Count + others.Count} race frames fold: {Figures(folds)}; other frames: {Figures(others)}");
            }
        }
        finally
        {
            // The level is static and would otherwise carry over to whatever runs next in this
            // process.
            LaunchArguments.level = 0;
            try { System.IO.Directory.Delete(dir, true); }
            catch (System.IO.IOException) { } // a leftover temp folder is harmless
        }
    }

    static string Figures(List<double> ms)
    {
        // An empty list would make the indexes below fail. For 100 times the p95 index is
        // (int)(0.95 * 99) = 94, and for a single time it is 0.
        if (ms.Count == 0) return "none";
        var a = ms.ToArray();
        Array.Sort(a);
        return $"median {a[a.Length / 2]:F3} ms, p95 {a[(int)(0.95 * (a.Length - 1))]:F3} ms, worst {a[^1]:F2} ms";
    }

    /// <summary>Rays from the probes, mostly across the track as sensing fans are.</summary>
    internal static void RandomRays(Probe[] probes, System.Random rng, int n, out Vector3[] origins, out Vector3[] dirs)
    {
        origins = new Vector3[n];
        dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Probes are reused in turn when more rays than probes are asked for.
            ref Probe p = ref probes[i % probes.Length];
            origins[i] = p.position;
            Vector3 d;
            // Draws from a cube and keeps only points inside the unit ball, so the cube's corners
            // do not favour some directions. Points nearer than 0.1 to the centre are dropped too,
            // as their direction would be imprecise.
            do d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            while (d.LengthSquared() < 0.01f || d.LengthSquared() > 1f);
            // Takes away 80% of the part along the track. A draw with 0.5 forward and 0.5 sideways
            // becomes 0.1 and 0.5, about 11 degrees off straight across. The 20% left over means
            // that even a purely forward draw keeps a direction to normalise.
            dirs[i] = Vector3.Normalize(d - p.forward * (0.8f * Vector3.Dot(d, p.forward)));
        }
    }

    /// <summary>The casts one rider makes each frame: the coarse fan (two attempts), the full fine search
    /// both ways, four obstacle rays, four side-block rays with their visibility lines, three rays beneath,
    /// two slides of ten rounds, the two drop-out margin rays, and the speed-area, item and rider overlaps.</summary>
    internal static int SensingPass(in Probe p)
    {
        // Counts rays and line casts but not the three overlaps at the end. A pass comes to
        // between 105 and 127, depending on blocks hit and slide rounds.
        int casts = 0;
        Vector3 origin = p.position;
        float bestDistance = float.MaxValue;
        Vector3 bestDir = -p.up;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            origin += p.forward * (attempt * 0.1f);
            for (int j = 0; j < 10; j++)
            {
                Vector3 dir = Mathf.Rotate(Mathf.AngleAxis(36f * j, p.forward), p.up);
                casts++;
                // The best distance carries over both attempts, and the second runs even if the
                // first hit. With no hit at all, the fine search starts from straight down.
                if (PhysicsApi.Raycast(origin, dir, out var hit, 0.5f, GameLayerMask.Track) && hit.distance < bestDistance)
                { bestDistance = hit.distance; bestDir = dir; }
            }
        }
        // Makes all 70 casts without stopping early, unlike SurfaceSearch, so this part costs the
        // same number of casts for each probe.
        for (int j = 1; j < 36; j++)
        {
            casts += 2;
            PhysicsApi.Raycast(origin, Mathf.Rotate(Mathf.AngleAxis(-j, p.forward), bestDir), out _, 0.5f, GameLayerMask.Track);
            PhysicsApi.Raycast(origin, Mathf.Rotate(Mathf.AngleAxis(j, p.forward), bestDir), out _, 0.5f, GameLayerMask.Track);
        }
        // With forward = Z and up = Y this gives -X, which is why right is its negation further
        // down.
        Vector3 side = Vector3.Cross(p.forward, p.up);
        for (int i = 0; i < 4; i++)
        {
            // Spreads four origins evenly across 0.7: 0.35, 0.117, -0.117 and -0.35.
            Vector3 o = p.position + side * (0.35f - 0.7f / 3f * i);
            casts += 2;
            PhysicsApi.Raycast(o, p.forward, out _, 0.8f, GameLayerMask.Obstacle);
            // The line to a block that was hit ends 0.01 in front of its face, so that the block
            // does not obstruct the view of itself.
            if (PhysicsApi.Raycast(o, p.forward, out var block, 0.8f, GameLayerMask.Block))
            { casts++; PhysicsApi.Linecast(p.position, block.point + block.normal * 0.01f, GameLayerMask.Block); }
        }
        Vector3 right = -side;
        for (int i = -1; i <= 1; i++)
        {
            casts++;
            // Starts 3 above the probe and reaches 3.5 down, so it ends 0.5 below the probe.
            PhysicsApi.Raycast(p.position + p.up * 3f + right * (0.2f * i), -p.up, out _, 3.5f, GameLayerMask.Block);
        }
        for (int slide = 0; slide < 2; slide++)
        {
            Vector3 v = p.forward * 30f + side * 3f;
            for (int round = 0; round < 10; round++)
            {
                casts++;
                // A miss ends the slide. A hit removes the part of v that runs into the surface,
                // and the next round casts along what is left from the same position.
                if (!PhysicsApi.Raycast(p.position, v, out var s, 0.6f, GameLayerMask.Track)) break;
                v = Mathf.ProjectOnPlane(v, s.normal);
            }
        }
        casts += 2;
        PhysicsApi.Raycast(p.position + side * 0.5f, -p.up, out _, 10f, GameLayerMask.Track, QueryTriggerInteraction.Collide);
        PhysicsApi.Raycast(p.position - side * 0.5f, -p.up, out _, 10f, GameLayerMask.Track, QueryTriggerInteraction.Collide);
        // Only the cost of the overlaps matters; their results stay unread in the shared buffers.
        PhysicsApi.OverlapSphereNonAlloc(p.position, 0.5f, one, GameLayerMask.SpeedAdjustor, QueryTriggerInteraction.Collide);
        PhysicsApi.OverlapSphereNonAlloc(p.position, 1f, five, GameLayerMask.Item, QueryTriggerInteraction.Collide);
        PhysicsApi.OverlapSphereNonAlloc(p.position, 0.7f, five, GameLayerMask.Character, QueryTriggerInteraction.Collide);
        return casts;
    }

    /// <summary>A rider's search for the track surface as the game makes it every update: the coarse fan
    /// of ten rays as long as the riders' (up to five attempts creeping forward), then the fine search
    /// 1 degree a step each way from the best coarse ray while the hits come nearer. Returns the casts.</summary>
    internal static int SurfaceSearch(in Probe p)
    {
        const float Length = RiderRayLength;
        int casts = 0;
        Vector3 origin = p.position;
        float best = float.MaxValue;
        Vector3 bestDir = -p.up;
        bool any = false;
        for (int attempt = 0; attempt < 5 && !any; attempt++)
        {
            // The steps add up, so the attempts start 0, 0.1, 0.3, 0.6 and 1.0 ahead of the probe.
            origin += p.forward * (attempt * 0.1f);
            for (int j = 0; j < 10; j++)
            {
                Vector3 dir = Mathf.Rotate(Mathf.AngleAxis(36f * j, p.forward), p.up);
                casts++;
                if (!PhysicsApi.Raycast(origin, dir, out var hit, Length, GameLayerMask.Track)) continue;
                any = true;
                if (hit.distance < best) { best = hit.distance; bestDir = dir; }
            }
        }
        // Without a hit there is no ray to refine, and the search ends at 50 casts.
        if (!any) return casts;
        bool minus = true, plus = true;
        // Both directions compare with the same best, so a nearer hit on one side raises the bar
        // for the other. With best at 0.300, a hit at 0.301 stops its side, while one at 0.299
        // lowers best and continues. A miss stops neither side. With the coarse fan, a successful
        // search takes 12 to 120 casts.
        for (int j = 1; j < 36 && (minus || plus); j++)
        {
            if (minus)
            {
                casts++;
                if (PhysicsApi.Raycast(origin, Mathf.Rotate(Mathf.AngleAxis(-j, p.forward), bestDir), out var h, Length, GameLayerMask.Track))
                { if (h.distance < best) best = h.distance; else minus = false; }
            }
            if (plus)
            {
                casts++;
                if (PhysicsApi.Raycast(origin, Mathf.Rotate(Mathf.AngleAxis(j, p.forward), bestDir), out var h, Length, GameLayerMask.Track))
                { if (h.distance < best) best = h.distance; else plus = false; }
            }
        }
        return casts;
    }

    /// <summary>The riders' surface rays are this long (the rider prefab's detector reaches across half the ring).</summary>
    internal const float RiderRayLength = 7.5f;

    /// <summary>
    /// Reused by each SensingPass so that the overlaps allocate no result arrays; their lengths cap
    /// the hits at one and five.
    /// </summary>
    static readonly Collider[] one = new Collider[1];
    static readonly Collider[] five = new Collider[5];

    /// <summary>
    /// Picks a segment, a place along it and an angle on the ring, in that order. Changing the
    /// order or number of draws changes each probe that a seed yields.
    /// </summary>
    internal static Probe RandomProbe(Track track, System.Random rng)
    {
        int s = rng.Next(track.roots.Count);
        var shape = track.shapes[s];
        shape.PoseAt((float)rng.NextDouble(), out var c, out var q);
        var root = track.roots[s];
        float angle = ((float)rng.NextDouble() * 2f - 1f) * 60f; // floor and lower walls
        Vector3 onRing = TrackRing.PointAt(angle, TrackRing.Radius - ProbeHeight);
        Vector3 inward = TrackRing.InwardAt(angle);
        // The ring pose is first turned and moved by q and c into the segment's space, and then by
        // the root into the world.
        return new Probe
        {
            position = root.TransformPoint(c + Mathf.Rotate(q, onRing)),
            forward = root.TransformDirection(Mathf.Rotate(q, Vector3.UnitZ)),
            up = root.TransformDirection(Mathf.Rotate(q, inward)),
        };
    }

    /// <summary>
    /// Chains segments end to start from the origin, so each one depends on the exit pose of the
    /// one before. The random source only chooses the segment models; the furniture follows from
    /// the index s.
    /// </summary>
    internal static Track BuildTrack(System.Random rng)
    {
        var track = new Track();
        var catalog = TrackPartCatalog.Segments;
        Vector3 at = Vector3.Zero;
        Quaternion facing = Quaternion.Identity;
        for (int s = 0; s < Segments; s++)
        {
            var entry = catalog[rng.Next(catalog.Length)];
            var seg = SegmentModelBuilder.Build(entry.name + "_" + s, entry.shape);
            seg.transform.SetPositionAndRotation(at, facing);
            foreach (var part in seg.GetComponentsInChildren<MeshFilter>(false))
            {
                // Adds a collider only where the part has none, so no part is tested twice by a
                // ray.
                if (part.GetComponent<MeshCollider>() == null) part.gameObject.AddComponent<MeshCollider>().sharedMesh = part.sharedMesh;
                track.parts++;
                track.triangles += part.sharedMesh.triangles.Length / 3;
            }
            entry.shape.PoseAt(1f, out var exitPos, out var exitRot);
            at = seg.transform.TransformPoint(exitPos);
            // Normalising at each joint keeps rounding errors from building up over 240 multiplied
            // rotations.
            facing = Mathf.NormalizeSafe(facing * exitRot);
            track.roots.Add(seg.transform);
            track.shapes.Add(entry.shape);

            // furniture: a block, sometimes an obstacle, a row of coins, now and then a speed area
            var t = seg.transform;
            entry.shape.PoseAt(0.5f, out var mid, out var midRot);
            Vector3 floor = t.TransformPoint(mid + Mathf.Rotate(midRot, TrackRing.PointAt(0f, TrackRing.Radius - 0.5f)));
            Add<BoxCollider>("block", floor + t.right * 3f, GameLayer.Block, t.rotation).size = new Vector3(2f, 1f, 2f);
            // Every third segment from 0 on gets an obstacle, 80 in all.
            if (s % 3 == 0) Add<BoxCollider>("obstacle", floor - t.right * 2f, GameLayer.Obstacle, t.rotation).size = new Vector3(1.5f, 2f, 0.5f);
            for (int c = 0; c < 5; c++)
            {
                // Places the coins at 0.1, 0.3, 0.5, 0.7 and 0.9 of the segment, clear of both
                // joints, which makes 1,200 on the track.
                entry.shape.PoseAt(0.1f + 0.2f * c, out var cp, out var cq);
                var coin = Add<SphereCollider>("coin", t.TransformPoint(cp + Mathf.Rotate(cq, TrackRing.PointAt(0f, TrackRing.Radius - 1f))), GameLayer.Item, t.rotation);
                coin.radius = 0.5f; coin.isTrigger = true;
            }
            if (s % 10 == 0)
            {
                // One in ten segments has a speed area, 24 in all. Being triggers, they are
                // queried with QueryTriggerInteraction.Collide, as the coins are.
                var area = Add<BoxCollider>("speed", floor, GameLayer.SpeedAdjustor, t.rotation);
                area.size = new Vector3(6f, 1f, 4f); area.isTrigger = true;
            }
        }
        for (int r = 0; r < Riders; r++)
        {
            // The riders all sit at the origin, where the first segment starts. Their kinematic
            // bodies keep forces from moving them.
            var rider = Add<SphereCollider>("rider" + r, Vector3.Zero, GameLayer.Character, Quaternion.Identity);
            rider.radius = 0.6f;
            rider.gameObject.AddComponent<Rigidbody>().isKinematic = true;
            track.riders.Add(rider);
        }
        return track;
    }

    /// <summary>
    /// Sets layer and pose before adding the collider, so the collider starts out in its final
    /// place. The caller then sets size or radius on the result.
    /// </summary>
    static T Add<T>(string name, Vector3 position, int layer, Quaternion rotation) where T : Collider, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<T>();
    }
}
