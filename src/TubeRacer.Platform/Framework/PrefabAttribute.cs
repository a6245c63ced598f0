namespace TubeRacer.Platform.Framework;

/// <summary>Marks a static builder of a prefab template: <c>static GameObject Build()</c>, or
/// <c>static GameObject Build(string assetPath)</c> when one builder serves several paths (stack the
/// attribute). The path is the full asset path, e.g. "Assets/Game/Entity/Track/TrackLoader.prefab".</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PrefabAttribute : Attribute
{
    public readonly string path;
    public PrefabAttribute(string path) { this.path = path; }
}
