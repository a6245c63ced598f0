/*
 * Builds the engine objects that match tests share and drives them by hand. The constructor resets
 * the engine and sets up the bus and the system registry; tests then add systems, call BuildTrack,
 * create riders and place them. Place and Loader both read the segments list, so BuildTrack has to
 * run first. Events go out through FireNow and time moves only through Step. Dispose resets the
 * engine again, so nothing is left for the next test.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;
using TubeRacer.Match;

namespace TubeRacer.Tests.Match;
using Framework = TubeRacer.Shell.Framework;

/// <summary>A bare match world: event bus, system registry, a straight track of 10-unit segments along z,
/// and riders whose track sensing is set by hand.</summary>
sealed class MatchWorld : IDisposable
{
    /// <summary>
    /// Its game object also hosts the other framework components, such as those added by
    /// EnableEntities.
    /// </summary>
    public readonly EventComponent bus;
    /// <summary>
    /// Item i covers z from 10 * i up to 10 * (i + 1); Place relies on this to find a segment from
    /// z.
    /// </summary>
    public readonly List<TrackSegment> segments = new List<TrackSegment>();

    public MatchWorld()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        var fw = new GameObject("Framework");
        bus = fw.AddComponent<EventComponent>();
        var game = new GameObject("Game");
        // The registry has to exist before AddSystem is called.
        game.AddComponent<GameSystem>();
        Framework.Fetch();
    }

    public void Dispose() => Engine.ResetWorld();

    /// <summary>Adds the resource loader, the entity manager with the game's groups and the entity system.</summary>
    public void EnableEntities()
    {
        var fw = bus.gameObject;
        fw.AddComponent<ResourceComponent>();
        var entities = fw.AddComponent<EntityManagerComponent>();
        foreach (var g in EntityGroupName.All) entities.AddEntityGroup(g, 32);
        // The constructor's fetch ran before these components were added, so it is repeated before
        // the systems that come next.
        Framework.Fetch();
        AddSystem<AssetLoadSystem>();
        AddSystem<EntitySystem>();
    }

    public void Step(int frames = 1)
    {
        // A fixed step of 1/60 second, so 60 frames make one second whatever the machine's speed.
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    /// <summary>A loader over the built segments, with the given number of start places for computer riders.</summary>
    public TrackLoader Loader(int startPlaces)
    {
        var loader = new GameObject("TrackLoader").AddComponent<TrackLoader>();
        // Needs a built track of at least two segments: the casts here and below expect a start
        // segment first and a finish segment last.
        var start = (StartTrackSegment)segments[0];
        start.aiSpawnPonitTransforms = new Transform[startPlaces];
        for (int i = 0; i < startPlaces; i++)
        {
            var t = new GameObject("ai spawn " + i).transform;
            t.SetParent(start.transform, false);
            // Places stand one unit apart across the middle of the start segment; four of them get
            // x = -2, -1, 0 and 1.
            t.localPosition = new Vector3(i - startPlaces * 0.5f, 0.5f, 5f);
            start.aiSpawnPonitTransforms[i] = t;
        }
        loader.startTrackSegment = start;
        loader.finishTrackSegment = (FinishTrackSegment)segments[segments.Count - 1];
        loader.AllTrackSegmentList.AddRange(segments);
        return loader;
    }

    public T AddSystem<T>() where T : GameSystemBase, new() => GameSystem.AddSystem<T>();

    /// <summary>Start, count - 2 straights, finish, joined along +z.</summary>
    public List<TrackSegment> BuildTrack(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("segment " + i);
            go.transform.position = new Vector3(0f, 0f, 10f * i);
            // The start is tested before the finish, so a count of 1 gives a start segment and no
            // finish.
            TrackSegment seg = i == 0 ? go.AddComponent<StartTrackSegment>()
                : i == count - 1 ? go.AddComponent<FinishTrackSegment>() : go.AddComponent<TrackSegment>();
            seg.trackType = i == 0 ? TrackType.Start : i == count - 1 ? TrackType.Finish : TrackType.Straight;
            seg.entrance = new GameObject("entrance").transform;
            seg.entrance.SetParent(go.transform, false);
            seg.exit = new GameObject("exit").transform;
            seg.exit.SetParent(go.transform, false);
            // The exit lies 10 units on, exactly where the next segment's entrance stands.
            seg.exit.localPosition = new Vector3(0f, 0f, 10f);
            segments.Add(seg);
        }
        // This is the shared list itself, not a copy, and a second call would append to it.
        return segments;
    }

    public CharacterLogicEntity Rider(string name, bool ai)
    {
        var go = new GameObject(name);
        go.layer = GameLayer.Character;
        var entity = go.AddComponent<CharacterLogicEntity>();
        go.AddComponent<TrackDetector>();
        go.AddComponent<TrackDetectorProbeMovement>();
        if (ai) go.AddComponent<AiComponent>();
        // No entity manager is involved, so the life cycle is called by hand: components first,
        // then OnInit, then the settings, and OnShow last, when all of them are in place.
        entity.OnInit(null);
        entity.CharacterSetting = new CharacterSetting();
        entity.CommonSetting = new CommonSetting();
        entity.OnShow(null);
        return entity;
    }

    /// <summary>Puts the rider's probe at (x, 0, z) on the segment under it, as its sensing would.</summary>
    public void Place(CharacterLogicEntity rider, float z, float x = 0f)
    {
        var d = rider.TrackDetector;
        d.DetectProbeTrans.position = new Vector3(x, 0f, z);
        // Floor rather than a plain cast, which rounds toward zero: z = -3 gives -1 and so no
        // segment, where a cast would give 0 and put the rider on the start.
        int i = (int)MathF.Floor(z / 10f);
        var seg = i >= 0 && i < segments.Count ? segments[i] : null;
        d.CanCheckTrack = seg != null;
        d.CurrentDetectedTrackSegment = seg;
        // The centre stays at x = 0, so the x argument becomes the rider's sideways distance from
        // the middle of the track.
        d.TrackCenterPosition = new Vector3(0f, 0f, z);
        d.TrackDirection = Vector3.UnitZ;
        d.TrackRightDirection = Vector3.UnitX;
        d.TrackUpDirection = Vector3.UnitY;
    }

    public void LoseTrack(CharacterLogicEntity rider)
    {
        // Only the contact is cleared; the probe position and the track directions keep their last
        // values.
        rider.TrackDetector.CanCheckTrack = false;
        rider.TrackDetector.CurrentDetectedTrackSegment = null;
    }

    /// <summary>
    /// Tests read the outcome straight after this call without a Step, so they rely on the handlers
    /// having run by the time it returns.
    /// </summary>
    public void FireNow(GameEventArgs e) => bus.FireNow(this, e);

    /// <summary>
    /// Without a causer the event names nobody as responsible.
    /// </summary>
    public void Dying(CharacterLogicEntity dying, CharacterLogicEntity causer = null)
    {
        var e = ReferencePool.Acquire<CharacterDyingEventArgs>();
        e.dyingCharacter = dying;
        e.casuerCharacter = causer;
        FireNow(e);
    }

    public void Finish(CharacterLogicEntity rider)
    {
        var e = ReferencePool.Acquire<CharacterReachFinishEventArgs>();
        e.character = rider;
        FireNow(e);
    }

    public void MatchReady() => FireNow(ReferencePool.Acquire<MatchReadyEventArgs>());
    public void StartMatch() => FireNow(ReferencePool.Acquire<MatchStartEventArgs>());
}
