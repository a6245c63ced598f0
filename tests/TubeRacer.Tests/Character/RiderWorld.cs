/*
 * Boots the game without a display and gives rider tests a short track, riders, obstacles and a
 * record of rider events. The constructor starts the host, waits for the entity system and the
 * settings, and subscribes the recorder. BuildTrack then has to run before the other builders,
 * because they look up their place in the segment list it fills. After that the tests advance time
 * with Step and StepUntil and ask Count how often an event came for a rider. Dispose stops the
 * host and deletes its data directory.
 */
using System.IO;
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Character;

/// <summary>The game booted headless with its settings loaded, a short real track of ring segments and
/// riders shown through the entity manager from their prefabs.</summary>
sealed class RiderWorld : IDisposable
{
    public readonly GameHost host;
    /// <summary>
    /// A fresh directory per instance, so data saved by one test cannot reach another.
    /// </summary>
    readonly string dataDir;
    public readonly List<TrackSegment> segments = new List<TrackSegment>();
    /// <summary>
    /// One entry per event, made of the event id, a space and the character's name. Count rebuilds
    /// the same text to find it, so both places must change together.
    /// </summary>
    readonly List<string> gameEvents = new List<string>();
    readonly EventHandler<GameEventArgs> recorder;

    public float Dt => host.DeltaTime;
    public IReadOnlyList<string> GameEvents => gameEvents;
    /// <summary>
    /// Needs BuildTrack first; on an empty list the index throws.
    /// </summary>
    public TrackSegment Finish => segments[^1];

    public RiderWorld()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tr-riders-" + Guid.NewGuid().ToString("N"));
        // The fixed seed makes the game's random choices repeat from run to run.
        host = TubeRacer.Tests.Shell.QuietLaunch.Start(new GameHostOptions { Seed = 7, DataDir = dataDir });
        Log.StartCapture();
        if (!host.StepUntil(() => GameSystem.GetSystem<EntitySystem>() != null, 120)) throw new InvalidOperationException("game did not boot");
        var settings = GameSystem.AddSystem<SettingSystem>();
        // Loading goes on over later frames, so riders must not be shown until IsSettingLoaded
        // turns true. After 120 frames without it the constructor throws, which stops the test at
        // its real cause.
        settings.LoadSettings(null);
        if (!host.StepUntil(() => settings.IsSettingLoaded, 120)) throw new InvalidOperationException("settings did not load");
        recorder = (s, e) =>
        {
            // The events keep their character in different fields. A missing character gives an
            // empty name, so the event is still recorded.
            string who = e switch
            {
                CharacterReachFinishEventArgs f => f.character?.name,
                OnCharacterDropOutTrackEventArgs d => d.dropOutCharacter?.name,
                CharacterDeathEventArgs d => d.deathCharacterLogicEntity?.name,
                CharacterDyingEventArgs d => d.dyingCharacter?.name,
                _ => "",
            };
            gameEvents.Add(e.Id + " " + who);
        };
        foreach (var id in new[] { GameEventIds.CharacterReachFinish, GameEventIds.OnCharacterDropOutTrack, GameEventIds.CharacterDeath, GameEventIds.CharacterDying })
            TubeRacer.Shell.Framework.Event.Subscribe(id, recorder);
    }

    public void Dispose()
    {
        host.Dispose();
        // A leftover temp folder should not fail a test, so an IOException is swallowed. The host
        // goes first because it works with this directory.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The whole text must match, so riders that share a name are counted together.
    /// </summary>
    public int Count(int eventId, string who) => gameEvents.FindAll(e => e == eventId + " " + who).Count;

    /// <summary>A start segment, the given middle segments, and a finish segment whose floor is the finish line.</summary>
    public void BuildTrack(params SegmentShape[] middle)
    {
        var start = SegmentModelBuilder.Build<StartTrackSegment>("Start", SegmentShape.Straight(20f), TrackType.Start).GetComponent<TrackSegment>();
        Add(start);
        // The start is already in the list, so the first middle segment is named Segment1 and its
        // number equals its index.
        foreach (var shape in middle) Add(SegmentModelBuilder.Build("Segment" + segments.Count, shape).GetComponent<TrackSegment>());
        var finishGo = SegmentModelBuilder.Build<FinishTrackSegment>("Finish", SegmentShape.Straight(40f), TrackType.Finish);
        var finish = finishGo.GetComponent<FinishTrackSegment>();
        // Every part of the ring is tagged, so a rider is noticed wherever on the ring it crosses.
        foreach (var part in finish.allTrackPartList) part.gameObject.tag = GameTag.FinishTrack;
        // The marks are children of the finish, so they move with it when Add joins it to the
        // track.
        finish.playerFinishPointTrans = Mark(finishGo.transform, "PlayerFinishPoint", new Vector3(2f, -TrackRing.Radius, 20f));
        finish.aiFinishAreaCenterTrans = Mark(finishGo.transform, "AiFinishArea", new Vector3(0f, -TrackRing.Radius + 1f, 25f));
        finish.aiFinishAreaRadius = 3f;
        Add(finish);
    }

    void Add(TrackSegment segment)
    {
        // ring parts need their colliders; add them where the model has none
        foreach (var part in segment.allTrackPartList) EnsureCollider(part);
        // Joins the new segment to the end of the last one. This has to come before it is added to
        // the list, or the segment would be joined to itself.
        if (segments.Count > 0) TrackUtility.AppendTrackSegment(segments[^1], segment);
        segments.Add(segment);
    }

    static void EnsureCollider(TrackSegmentPart part)
    {
        // A part that already has a collider keeps it, so it does not get a second one.
        if (part.GetComponent<Collider>() != null) return;
        part.gameObject.AddComponent<MeshCollider>().sharedMesh = part.GetComponent<MeshFilter>().sharedMesh;
    }

    static Transform Mark(Transform parent, string name, Vector3 local)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = local;
        return t;
    }

    /// <summary>Takes away the middle floor part of a segment: a hole the width of one part.</summary>
    public void MakeHole(int segmentIndex)
    {
        var s = (NormalTrackSegment)segments[segmentIndex];
        // Each set bit keeps the part with that index. Clearing bit 9 of 0xFFFF gives 0xFDFF,
        // which is -513 as a short; the value is too large for a short, so the cast needs
        // "unchecked".
        s.SetGroundMask(unchecked((short)(0xFFFF & ~(1 << 9))));
        s.haveBottomEmptyGround = true;
    }

    /// <summary>A box on the Block layer across the track floor, some way into a segment.</summary>
    public GameObject AddWall(int segmentIndex, float along, float height = 3f)
    {
        var entrance = segments[segmentIndex].Entrance;
        var go = new GameObject("Wall");
        go.layer = GameLayer.Block;
        // The entrance lies on the centre line, with the floor one radius below. Going down by the
        // radius minus half the height stands the box on the floor: at height 3 its centre is 1.5
        // above it.
        go.transform.SetPositionAndRotation(entrance.position + entrance.forward * along - entrance.up * (TrackRing.Radius - height * 0.5f), entrance.rotation);
        go.AddComponent<BoxCollider>().size = new Vector3(TrackRing.Radius * 2f, height, 1f);
        return go;
    }

    /// <summary>A ramp block on the floor rising by the given angle along the track, its low edge at 'along'.</summary>
    public GameObject AddRamp(int segmentIndex, float along, float degrees, float length = 10f)
    {
        var entrance = segments[segmentIndex].Entrance;
        const float thickness = 1f;
        float a = degrees * Mathf.Deg2Rad;
        var rotation = entrance.rotation * Mathf.AngleAxis(-degrees, Vector3.UnitX);
        Vector3 floor = entrance.position - entrance.up * TrackRing.Radius;
        // The centre of the top face lies half a length up the slope from the low edge. With
        // length 10 at 20 degrees that is 4.70 forward and 1.71 up, so the edge itself sits at
        // floor height.
        Vector3 topCentre = floor + entrance.forward * (along + length * 0.5f * MathF.Cos(a)) + entrance.up * (length * 0.5f * MathF.Sin(a));
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        var go = new GameObject("Ramp");
        go.layer = GameLayer.Block;
        // The box is placed by its centre, so it is moved down half its thickness along its own up
        // direction, leaving the top face on the slope.
        go.transform.SetPositionAndRotation(topCentre - up * (thickness * 0.5f), rotation);
        go.AddComponent<BoxCollider>().size = new Vector3(4f, thickness, length);
        return go;
    }

    /// <summary>Shows a rider from its prefab and puts it on the floor of a segment, sideways offset x.</summary>
    public CharacterLogicEntity ShowRider(bool ai, int segmentIndex = 0, float along = 5f, float x = 0f)
    {
        CharacterLogicEntity rider = null;
        // The rider arrives through a callback, possibly frames later. The wait below advances the
        // whole game, so riders shown earlier move on meanwhile.
        EntityUtility.ShowEntity(ai ? "Player/AiPlayer" : "Player/Player", EntityGroupName.Character, e => rider = (CharacterLogicEntity)e);
        if (!host.StepUntil(() => rider != null, 30)) throw new InvalidOperationException("rider was not shown");
        Place(rider, segmentIndex, along, x);
        return rider;
    }

    public void Place(CharacterLogicEntity rider, int segmentIndex, float along, float x)
    {
        var entrance = segments[segmentIndex].Entrance;
        var probeHeight = rider.TrackDetectorProbeMovement.probeDistanceToSurface;
        // At sideways offset x the round floor lies sqrt(R² - x²) below the centre line, which is
        // the full radius at x = 0. The offset must stay within the radius, or the root is not a
        // number.
        var floor = entrance.position + entrance.forward * along + entrance.right * x - entrance.up * MathF.Sqrt(TrackRing.Radius * TrackRing.Radius - x * x);
        rider.SetPosAndRotAndStop(floor + entrance.up * probeHeight, entrance.rotation);
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>
    /// Turns seconds into a frame limit and drops any fraction. The result is false when the limit
    /// passes without the condition holding.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float seconds) => host.StepUntil(condition, (int)(seconds / Dt));

    /// <summary>How far the probe is from the tube's centre line at its segment (the tube radius bounds it).</summary>
    public static float DistanceFromCentreLine(CharacterLogicEntity rider)
    {
        // The centre point is the one the detector worked out, so tests that rely on this distance
        // also watch CanCheckTrack.
        var d = rider.TrackDetector;
        return Vector3.Distance(d.DetectProbeTrans.position, d.TrackCenterPosition);
    }
}
