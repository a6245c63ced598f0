/*
 * Boots the game framework without a display so that track tests can run against real assets. The
 * constructor brings up the host, systems, tables, settings and loader in that order, stepping
 * frames wherever a result arrives by callback. Tests then call Build for a level, step Host for
 * time to pass and read Loader and Events. Dispose must follow, as it shuts the host down.
 */
using System.IO;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Track;

/// <summary>The framework booted headless over the packaged assets, with the real tables, the common
/// setting and the track loader entity shown and preloaded.</summary>
sealed class TrackWorld : IDisposable
{
    /// <summary>
    /// An empty procedure to launch into, so no game flow of its own runs beside the test.
    /// </summary>
    sealed class IdleProcedure : ProcedureBase { }

    public readonly GameHost Host;
    public readonly TrackLoader Loader;
    /// <summary>
    /// Collects the pick events named in the constructor, in the order they arrive.
    /// </summary>
    public readonly List<GameEventArgs> Events = new List<GameEventArgs>();

    public static byte[] BuiltBytes(string assetPath) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", assetPath));

    public TrackWorld(bool preload = true, int seed = 77)
    {
        Log.StartCapture();
        Host = new GameHost(new GameHostOptions
        {
            AssetsRoot = AppContext.BaseDirectory,
            Seed = seed,
            Launch = () => LaunchScene.Build(typeof(IdleProcedure), new IdleProcedure()),
        });
        ShellFramework.Resource.InitResources(null);
        Host.Step();
        GameSystem.AddSystem<AssetLoadSystem>();
        GameSystem.AddSystem<EntitySystem>();
        LevelTable.Parse(BuiltBytes("Table/Level.bytes"));
        NormalLevelTrackPartGroupsTable.Parse(BuiltBytes("Table/NormalLevelTrackPartGroups.bytes"));
        NormalLevelTrackPartNamesTable.Parse(BuiltBytes("Table/NormalLevelTrackPartNames.bytes"));
        BonusLevelTrackPartNamesTable.Parse(BuiltBytes("Table/BonusLevelTrackPartNames.bytes"));
        var settings = GameSystem.AddSystem<SettingSystem>();
        bool loaded = false;
        settings.LoadSettings(() => loaded = true);
        // Each wait has a limit of steps, so a callback that never comes fails with a label
        // instead of hanging the run.
        Assert.True(Host.StepUntil(() => loaded, 20), "settings load");

        TrackLoader loader = null;
        // The cast gives null for an entity of another type, which then shows up as a timeout on
        // the next line.
        EntityUtility.ShowEntity("Track/TrackLoader", EntityGroupName.Track, e => loader = e as TrackLoader);
        Assert.True(Host.StepUntil(() => loader != null, 20), "track loader entity");
        Loader = loader;
        // Subscribing comes before the early return, so a world without the preload records events
        // as well.
        foreach (int id in new[] { GameEventIds.CharacterPickCoin, GameEventIds.CharacterPickMagnet, GameEventIds.CharacterPickShield, GameEventIds.OnTrackKeyPicked })
            ShellFramework.Event.Subscribe(id, (s, e) => Events.Add(e));
        if (!preload) return;
        bool ready = false;
        Loader.PreloadResources(() => ready = true);
        Assert.True(Host.StepUntil(() => ready, 600), "track preload");
    }

    /// <summary>Builds a level and steps until its completion callback ran.</summary>
    public void Build(int level)
    {
        // Completion comes on a later frame, so the flag is polled for up to five steps. A level
        // missing from the table never calls back and fails here.
        bool done = false;
        Loader.LoadLevelTrackParts(level, () => done = true);
        Assert.True(Host.StepUntil(() => done, 5), "level " + level + " build");
    }

    public void Dispose() => Host.Dispose();
}
