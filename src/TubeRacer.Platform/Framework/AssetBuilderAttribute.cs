namespace TubeRacer.Platform.Framework;

/// <summary>Marks a static builder of any other asset made in code (materials, animator controllers,
/// sprites, ...): <c>static T Build()</c> or <c>static T Build(string assetPath)</c>.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class AssetBuilderAttribute : Attribute
{
    public readonly string path;
    public AssetBuilderAttribute(string path) { this.path = path; }
}
