namespace TubeRacer.Shell;

/// <summary>Load priorities handed to the framework's loaders.</summary>
public static class AssetPriority
{
    public const int Scene = 10;
    public const int Entity = 15;
    public const int UI = 20;
}
