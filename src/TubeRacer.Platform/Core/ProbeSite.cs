namespace TubeRacer.Platform.Core;

/// <summary>What a measured stretch of the frame was doing, for <see cref="AllocationProbe"/>.</summary>
public enum ProbeSite
{
    Update, LateUpdate, FixedUpdate, Routine, Start,
    EntityUpdate, ComponentUpdate, EntityShow, EntityHide, FrameworkUpdate, StageService, EventHandler, AssetLoaded, Destroy, Activate, Deactivate,
    /// <summary>A stretch marked by hand while hunting an allocation (owner: a label); not left in the code.</summary>
    Mark,
}
