/*
 * Times single ray and overlap queries, and whole rider searches, against the track that
 * PhysicsBench builds. Setup prepares the scene and all probes and rays from fixed seeds, so each
 * run asks the same questions. The measured methods then loop over those arrays and return a
 * count, which keeps the work from being optimised away.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using PhysicsApi = TubeRacer.Platform.Physics.Physics;

namespace TubeRacer.Bench.Micro;
using BenchmarkDotNet.Attributes;

/// <summary>Ray and overlap queries against a built track of 240 real segments (about 190,000 triangles,
/// the size of a level-20 track) with its blocks, obstacles, coins, speed areas and 21 riders.
/// One operation is one query; each call runs a batch of them over fixed random probes.</summary>
[MemoryDiagnoser]
public class RayBenchmarks
{
    /// <summary>
    /// The loops over Batch declare it as OperationsPerInvoke too; if the two differed, the
    /// reported time per query would be wrong by their ratio.
    /// </summary>
    const int Batch = 4096;
    GameHost host;
    Vector3[] origins, directions;
    PhysicsBench.Probe[] probes;
    /// <summary>
    /// Bounds what one overlap can write to four colliders.
    /// </summary>
    readonly Collider[] buffer = new Collider[4];

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var track = PhysicsBench.BuildTrack(new System.Random(5));
        // Builds the tree now, so that its cost does not fall into the first measured query.
        PhysicsWorld.RebuildNow();
        var rng = new System.Random(9);
        probes = new PhysicsBench.Probe[Batch];
        for (int i = 0; i < Batch; i++) probes[i] = PhysicsBench.RandomProbe(track, rng);
        PhysicsBench.RandomRays(probes, rng, Batch, out origins, out directions);
        int casts = 0;
        // Averages over the same 256 probes that SurfaceSearch times, so its time per search
        // divided by this figure gives the time per cast.
        for (int i = 0; i < 256; i++) casts += PhysicsBench.SurfaceSearch(probes[i]);
        System.Console.WriteLine($"surface search: {casts / 256.0:F1} casts a search on average");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// Probes sit 0.3 off the ring, so over a flat surface a 0.5 ray hits only within about 53
    /// degrees of straight down (cos = 0.3 / 0.5); many of these rays miss.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Batch, Description = "sensing ray, 0.5 long, Track layer")]
    public int SensingRay() => Rays(0.5f, GameLayerMask.Track);

    [Benchmark(OperationsPerInvoke = Batch, Description = "sensing ray, 7.5 long (the riders' length), Track layer")]
    public int RiderRay() => Rays(PhysicsBench.RiderRayLength, GameLayerMask.Track);

    [Benchmark(OperationsPerInvoke = Batch, Description = "ray 10 long, Track layer")]
    public int Ray10() => Rays(10f, GameLayerMask.Track);

    [Benchmark(OperationsPerInvoke = Batch, Description = "unbounded ray, every layer")]
    public int RayUnbounded() => Rays(float.PositiveInfinity, PhysicsApi.AllLayers);

    [Benchmark(OperationsPerInvoke = Batch, Description = "sphere overlap r=1, SpeedAdjustor layer")]
    public int SphereOverlap()
    {
        // Speed areas are triggers, hence Collide in the query below.
        int n = 0;
        for (int i = 0; i < Batch; i++)
            n += PhysicsApi.OverlapSphereNonAlloc(probes[i].position, 1f, buffer, GameLayerMask.SpeedAdjustor, QueryTriggerInteraction.Collide);
        return n;
    }

    [Benchmark(OperationsPerInvoke = 256, Description = "one rider's sensing pass (about 100 casts)")]
    public int SensingPass()
    {
        int n = 0;
        for (int i = 0; i < 256; i++) n += PhysicsBench.SensingPass(probes[i]);
        return n;
    }

    [Benchmark(OperationsPerInvoke = 256, Description = "one rider's surface search as the game casts it (casts per search printed at the start)")]
    public int SurfaceSearch()
    {
        int n = 0;
        for (int i = 0; i < 256; i++) n += PhysicsBench.SurfaceSearch(probes[i]);
        return n;
    }

    int Rays(float length, int mask)
    {
        int hits = 0;
        for (int i = 0; i < Batch; i++) if (PhysicsApi.Raycast(origins[i], directions[i], out _, length, mask)) hits++;
        return hits;
    }
}
