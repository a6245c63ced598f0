using System.IO;
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Bench;

public static class RidersFrameBench
{
    const int ComputerRiders = 20;

    [Benchmark("riders-frame", "one frame of 21 riders racing a real track: sensing, movement, states, handlers")]
    static void Run()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tr-bench-riders-" + Guid.NewGuid().ToString("N"));
        using var host = LaunchScene.StartHeadless(new GameHostOptions { Seed = 3, DataDir = dataDir });
        Log.ConsoleEnabled = false;
        host.StepUntil(() => GameSystem.GetSystem<EntitySystem>() != null, 120);
        var settings = GameSystem.AddSystem<SettingSystem>();
        settings.LoadSettings(null);
        if (!host.StepUntil(() => settings.IsSettingLoaded, 120)) { Console.WriteLine("settings did not load"); return; }

        var segments = BuildTrack();
        var riders = new List<CharacterLogicEntity>();
        for (int i = 0; i <= ComputerRiders; i++)
            EntityUtility.ShowEntity(i == 0 ? "Player/Player" : "Player/AiPlayer", EntityGroupName.Character, e => riders.Add((CharacterLogicEntity)e));
        host.StepUntil(() => riders.Count == ComputerRiders + 1, 60);

        void Restart()
        {
            var entrance = segments[1].Entrance;
            for (int i = 0; i < riders.Count; i++)
            {
                float x = (i % 7 - 3) * 1.2f, along = 2f + i / 7 * 3f;
                Vector3 floor = entrance.position + entrance.forward * along + entrance.right * x
                    - entrance.up * (MathF.Sqrt(TrackRing.Radius * TrackRing.Radius - x * x) - 0.5f);
                riders[i].SetPosAndRotAndStop(floor, entrance.rotation);
                riders[i].TrackDetectorProbeMovement.OnTouch();
            }
        }

        Restart();
        int frame = 0;
        Program.Measure("frame with 21 riders", 300, 3000, () =>
        {
            // back to the start before the field reaches the finish
            if (++frame % 400 == 0) Restart();
            host.Step();
        });
        int onTrack = 0;
        foreach (var r in riders) if (r.TrackDetector.CanCheckTrack) onTrack++;
        Console.WriteLine($"riders sensing the track at the end: {onTrack} of {riders.Count}");
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static List<TrackSegment> BuildTrack()
    {
        var shapes = new[]
        {
            SegmentShape.Straight(40f), SegmentShape.Bend(SegmentBend.Left, 45f, 40f), SegmentShape.Straight(30f),
            SegmentShape.Bend(SegmentBend.Down, 20f, 40f), SegmentShape.Straight(40f), SegmentShape.Bend(SegmentBend.Right, 45f, 40f),
            SegmentShape.Straight(40f), SegmentShape.Bend(SegmentBend.Up, 10f, 40f), SegmentShape.Straight(40f),
            SegmentShape.Bend(SegmentBend.Left, 30f, 40f), SegmentShape.Straight(40f), SegmentShape.Straight(40f),
        };
        var list = new List<TrackSegment>();
        void Add(TrackSegment s)
        {
            foreach (var part in s.allTrackPartList)
                if (part.GetComponent<Collider>() == null) part.gameObject.AddComponent<MeshCollider>().sharedMesh = part.GetComponent<MeshFilter>().sharedMesh;
            if (list.Count > 0) TrackUtility.AppendTrackSegment(list[^1], s);
            list.Add(s);
        }
        Add(SegmentModelBuilder.Build<StartTrackSegment>("Start", SegmentShape.Straight(20f), TrackType.Start).GetComponent<TrackSegment>());
        for (int i = 0; i < shapes.Length; i++) Add(SegmentModelBuilder.Build("Segment" + i, shapes[i]).GetComponent<TrackSegment>());
        Add(SegmentModelBuilder.Build<FinishTrackSegment>("Finish", SegmentShape.Straight(40f), TrackType.Finish).GetComponent<TrackSegment>());
        return list;
    }
}
