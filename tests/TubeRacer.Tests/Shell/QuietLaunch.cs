using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Shell;

/// <summary>The real launch scene with the loading systems but not the game flow, for tests of one
/// subsystem that must not see the game load its own level beside them.</summary>
public static class QuietLaunch
{
    sealed class LoadingSystemsOnly : ProcedureBase
    {
        protected internal override void OnEnter()
        {
            GameSystem.AddSystem<SceneSystem>();
            GameSystem.AddSystem<EntitySystem>();
            GameSystem.AddSystem<AssetLoadSystem>();
        }
    }

    public static GameHost Start(GameHostOptions options)
    {
        options.Launch = () => LaunchScene.Build(typeof(LoadingSystemsOnly), new LoadingSystemsOnly());
        var host = new GameHost(options);
        TubeRacer.Shell.Framework.Resource.InitResources(null);
        return host;
    }
}
