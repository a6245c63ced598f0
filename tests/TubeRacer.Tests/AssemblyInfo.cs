// The engine, physics world, log capture and data folder are process-wide: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

static class TestAssemblyStart
{
    // tests load the game's prefabs by path, often before any world is built: the builders go in first
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterGameContent() => TubeRacer.Content.GameContent.Register();
}
