namespace TubeRacer.Platform.Core;

/// <summary>Receives the measured stretches: <see cref="Begin"/> and <see cref="End"/> come in nested pairs.</summary>
internal interface IAllocationListener
{
    void Begin();
    /// <summary>owner: the behaviour, handler or asset name the stretch ran for.</summary>
    void End(object owner, ProbeSite site);
}

/// <summary>Marks stretches of the frame so the bench's allocation tracer can tell which one allocated.
/// The marks are on only when the process starts with the switch <see cref="Switch"/> set; read once into
/// a static readonly field, it lets the optimised code drop them entirely otherwise (they cost the update
/// loop about a third of its time).</summary>
public static class AllocationProbe
{
    /// <summary>The process switch that turns the marks on.</summary>
    public const string Switch = "TubeRacer.AllocationProbe";
    internal static readonly bool enabled = AppContext.TryGetSwitch(Switch, out bool on) && on;
    internal static IAllocationListener listener;

    /// <summary>Opens a stretch around game code the engine does not run itself (a rider's components).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Begin() { if (enabled) listener?.Begin(); }

    /// <summary>Closes the stretch opened last, naming what ran in it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void End(object owner, ProbeSite site) { if (enabled) listener?.End(owner, site); }
}
