/*
 * Times one host frame with a player and 20 computer riders on a built level. Run starts a
 * GameHost with an idle procedure and brings up by hand what the riders need: systems, tables,
 * settings, the track and the riders themselves. Loading finishes through callbacks, so each stage
 * steps the host until its result is there before the next one uses it. Only then are the counters
 * hooked up and the frames measured, with the field sent back to the start at intervals.
 */
using System.IO;
using TubeRacer.Character;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Bench;

public static class RidersFrameBench
{
    /// <summary>
    /// The printed texts say 21 riders, which is this number plus the player, so they have to
    /// change with it.
    /// </summary>
    const int ComputerRiders = 20;
    static readonly int Level = int.TryParse(Environment.GetEnvironmentVariable("RIDERS_LEVEL"), out var l) ? l : 5;

    /// <summary>
    /// Gives the host something to launch while adding no game flow of its own to the frames
    /// measured.
    /// </summary>
    sealed class IdleProcedure : ProcedureBase { }

    [Benchmark("riders-frame", "one frame of 21 riders racing a built level: sensing, movement, states, handlers")]
    static void Run()
    {
        using var host = new GameHost(new GameHostOptions
        {
            AssetsRoot = AppContext.BaseDirectory,
            Seed = 3,
            Launch = () => LaunchScene.Build(typeof(IdleProcedure), new IdleProcedure()),
        });
        // Keeps log output out of the console and the timing; the number of errors is still
        // printed at the end.
        Log.ConsoleEnabled = false;
        TubeRacer.Shell.Framework.Resource.InitResources(null);
        host.Step();
        GameSystem.AddSystem<AssetLoadSystem>();
        GameSystem.AddSystem<EntitySystem>();
        // Each name is both the table's file name and the key to its parser. The tables are read
        // directly, with no host steps to wait for, so they are filled before the track is built.
        foreach (var (name, parse) in new (string, Action<byte[]>)[]
        {
            ("Level", b => LevelTable.Parse(b)), ("NormalLevelTrackPartGroups", b => NormalLevelTrackPartGroupsTable.Parse(b)),
            ("NormalLevelTrackPartNames", b => NormalLevelTrackPartNamesTable.Parse(b)), ("BonusLevelTrackPartNames", b => BonusLevelTrackPartNamesTable.Parse(b)),
            // the riders' sounds look up their volume here
            ("Sound", b => SoundTable.Parse(b)),
        })
            parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", "Table", name + ".bytes")));
        var settings = GameSystem.AddSystem<SettingSystem>();
        settings.LoadSettings(null);
        // StepUntil returns false when its limit runs out first, and the benchmark then ends with
        // a message instead of measuring a half-loaded scene.
        if (!host.StepUntil(() => settings.IsSettingLoaded, 120)) { Console.WriteLine("settings did not load"); return; }
        TrackLoader loader = null;
        EntityUtility.ShowEntity("Track/TrackLoader", EntityGroupName.Track, e => loader = e as TrackLoader);
        host.StepUntil(() => loader != null, 60);
        bool ready = false, built = false;
        // The track's resources have to be in before LoadLevelTrackParts builds from them, hence
        // the wait between the two calls.
        loader.PreloadResources(() => ready = true);
        host.StepUntil(() => ready, 600);
        loader.LoadLevelTrackParts(Level, () => built = true);
        if (!host.StepUntil(() => built, 60)) { Console.WriteLine("level did not build"); return; }

        var riders = new List<CharacterLogicEntity>();
        // The code below takes riders[0] for the player, so the entities have to arrive in the
        // order they were asked for.
        for (int i = 0; i <= ComputerRiders; i++)
            EntityUtility.ShowEntity(i == 0 ? "Player/Player" : "Player/AiPlayer", EntityGroupName.Character, e => riders.Add((CharacterLogicEntity)e));
        host.StepUntil(() => riders.Count == ComputerRiders + 1, 60);

        // the computer riders steer as in a race: weaving and heading for the track's beacons
        TubeRacer.Match.AiSetting aiSetting = null;
        ResourceUtility.LoadAsset<TubeRacer.Match.AiSetting>(TubeRacer.Match.AiSystem.AiSettingAssetPath, a => aiSetting = a);
        if (!host.StepUntil(() => aiSetting != null, 60)) { Console.WriteLine("the computer riders' setting did not load"); return; }
        int steering = 0;
        for (int i = 1; i < riders.Count; i++)
        {
            var ai = riders[i].AiComponent;
            if (ai == null) continue;
            // The setting and the beacons are handed over before the component is enabled, so it
            // has both from its first update.
            ai.SetAiSetting(aiSetting);
            ai.SetAIPathBeacons(loader.AllAIPathBeaconList);
            ai.enabled = true;
            steering++;
        }

        var start = loader.StartTrackSegment;
        // Puts the whole field back at the start, standing still. It is called once before
        // measuring and then every 600 frames.
        void Restart()
        {
            var spawn = start.PlayerSpawnPointTrans;
            for (int i = 0; i < riders.Count; i++)
            {
                // the player at its spawn point, the others on the computer riders' start places (spread in rows when there are fewer)
                var points = start.AiSpawnPonitTransforms;
                Transform p = i == 0 || points.Length == 0 ? spawn : points[(i - 1) % points.Length];
                // With 8 start places, rider 9 takes place 0 again, one row or 2 units further
                // back. For the player, -1 / 8 is 0 in integer division, so it stays on its spawn
                // point.
                Vector3 shift = p.forward * (-2f * ((i - 1) / Math.Max(1, points.Length)));
                riders[i].SetPosAndRotAndStop(p.position + shift, p.rotation);
                riders[i].TrackDetectorProbeMovement.OnTouch();
            }
        }

        Restart();
        int dropOuts = 0, hits = 0;
        TubeRacer.Shell.Framework.Event.Subscribe(GameEventIds.OnCharacterDropOutTrack, (s, e) => dropOuts++);
        foreach (var r in riders) r.SubscribeComponentEvent(EntityComponentEventId.OnHitObstacle, (s, e) => hits++);
        // Drops what was logged during loading, so the errors printed at the end come from the
        // measured frames and their warm-up.
        Log.ResetCounts();
        int frame = 0;
        // 1200 warm-up frames, then 3000 timed ones in 20 runs of 150. A restart runs inside the
        // timed step, and frames 1800 to 4200 bring five of them, so five of the 20 runs carry
        // that extra cost.
        Program.Measure("frame with 21 riders", 1200, 3000, () =>
        {
            // back to the start before the field reaches the finish
            if (++frame % 600 == 0) Restart();
            host.Step();
        });
        Console.WriteLine($"drop-outs {dropOuts}, obstacle hits {hits}, errors logged {Log.ErrorCount}");
        int onTrack = 0;
        foreach (var r in riders) if (r.TrackDetector.CanCheckTrack) onTrack++;
        Console.WriteLine($"level {Level}, {loader.TrackSegmentCount} segments, {steering} computer riders steering; riders sensing the track at the end: {onTrack} of {riders.Count}");
    }
}
