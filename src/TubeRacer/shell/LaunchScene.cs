using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>Builds the launch scene: the framework's managers with their groups, <see cref="Framework"/>,
/// the <see cref="GameSystem"/> registry, and the procedures with <see cref="ProcedureLaunch"/> as entry.</summary>
public static class LaunchScene
{
    public static GameObject Build() => Build(typeof(ProcedureLaunch));

    public static GameObject Build(Type entryProcedure, params ProcedureBase[] extra)
    {
        TubeRacer.Content.GameContent.Register();
        var root = new GameObject("Launch");

        var fw = new GameObject("Framework");
        fw.transform.SetParent(root.transform, false);
        fw.AddComponent<BaseComponent>();
        fw.AddComponent<EventComponent>();
        fw.AddComponent<ResourceComponent>();
        fw.AddComponent<SceneComponent>();
        var entity = fw.AddComponent<EntityManagerComponent>();
        foreach (var g in EntityGroupName.All) entity.AddEntityGroup(g, 32);
        var sound = fw.AddComponent<SoundComponent>();
        // two: the next music fades in while the last one fades out
        sound.AddSoundGroup("BGM", 2);
        sound.AddSoundGroup("UISound", 4);
        sound.AddSoundGroup("MatchSound", 2);
        var forms = fw.AddComponent<TubeRacer.Platform.UI.FormManagerComponent>();
        foreach (var g in TubeRacer.UI.UIConfig.UIGroupNames) forms.AddUIGroup(g, int.Parse(g, System.Globalization.CultureInfo.InvariantCulture));
        var procedures = fw.AddComponent<ProcedureComponent>();
        fw.AddComponent<TubeRacer.Services.AttributionComponent>();
        fw.AddComponent<TubeRacer.Services.SocialComponent>();
        fw.AddComponent<TubeRacer.Services.ReportEventComponent>();
        fw.AddComponent<TubeRacer.Services.AdvertisementComponent>();
        var events = new GameObject("EventSystem");
        events.transform.SetParent(root.transform, false);
        events.AddComponent<TubeRacer.Platform.UI.EventSystem>();

        var game = new GameObject("Game");
        game.transform.SetParent(root.transform, false);
        var systems = new GameObject("Systems");
        systems.transform.SetParent(game.transform, false);
        var registry = game.AddComponent<GameSystem>();
        registry.systemComponentParent = systems.transform;
        game.AddComponent<Framework>();
        // the procedures read the managers when they start, before Framework's own Start
        Framework.Fetch();

        var list = new List<ProcedureBase> { new ProcedureLaunch(), new ProcedureGame(), new ProcedureTest(), new ProcedureTrackLoadTest() };
        if (extra != null) list.AddRange(extra);
        procedures.Initialize(entryProcedure ?? typeof(ProcedureLaunch), list.ToArray());
        return root;
    }

    /// <summary>A headless run of the game: the launch scene booted in a <see cref="GameHost"/>.</summary>
    public static GameHost StartHeadless(GameHostOptions options = null)
    {
        options ??= new GameHostOptions();
        options.Launch ??= () => Build();
        return new GameHost(options);
    }
}
