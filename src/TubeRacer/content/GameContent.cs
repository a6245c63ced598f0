using TubeRacer.Platform.Framework;

namespace TubeRacer.Content;

/// <summary>Hands the game's prefab and asset builders (the <see cref="PrefabAttribute"/> and
/// <see cref="AssetBuilderAttribute"/> methods of this assembly) to the platform's <see cref="AssetRegistry"/>.
/// Hosts call it before the first load; the launch scene calls it too, so a test world never misses it.</summary>
public static class GameContent
{
    static bool registered;

    /// <summary>Registers the builders once per process; later calls do nothing.</summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        AssetRegistry.Scan(typeof(GameContent).Assembly);
    }
}
