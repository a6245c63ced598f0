namespace TubeRacer.Platform.Engine;

/// <summary>What a measured stretch of the frame was doing, for <see cref="AllocationProbe"/>.</summary>
internal enum ProbeSite
{
    Update, LateUpdate, FixedUpdate, Routine, Start,
    EntityUpdate, ComponentUpdate, EntityShow, EntityHide, FrameworkUpdate, StageService, EventHandler, AssetLoaded, Destroy, Activate, Deactivate,
    /// <summary>A stretch marked by hand while hunting an allocation (owner: a label); not left in the code.</summary>
    Mark,
}

/// <summary>Receives the measured stretches: <see cref="Begin"/> and <see cref="End"/> come in nested pairs.</summary>
internal interface IAllocationListener
{
    void Begin();
    /// <summary>owner: the behaviour, handler or asset name the stretch ran for.</summary>
    void End(object owner, ProbeSite site);
}

/// <summary>Marks stretches of the frame so the bench's allocation tracer can tell which one allocated.
/// Without a listener each mark is one static read.</summary>
internal static class AllocationProbe
{
    internal static IAllocationListener listener;

    internal static void Begin() => listener?.Begin();
    internal static void End(object owner, ProbeSite site) => listener?.End(owner, site);
}
