namespace TubeRacer.Platform.Framework;

/// <summary>The framework's base settings of the launch scene.</summary>
public sealed class BaseComponent : FrameworkComponent
{
    /// <summary>Assets read straight from the development folders: no resource index to initialise.</summary>
    public bool editorResourceMode;
    public override int UpdateOrder => -100;
}
