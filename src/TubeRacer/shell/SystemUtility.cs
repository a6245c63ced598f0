namespace TubeRacer.Shell;

public static class SystemUtility
{
    /// <summary>The save-data system (null before it has been added).</summary>
    public static TubeRacer.Data.GameDataSystem GetGameDataSystem() => GameSystem.GetSystem<TubeRacer.Data.GameDataSystem>();
}
