namespace TubeRacer.Platform.Core;

/// <summary>Schedules every running routine; resumed once per frame after Update.</summary>
public static class Routines
{
    static readonly List<Routine> active = new List<Routine>();
    static readonly List<Routine> added = new List<Routine>();
    static bool stepping;

    internal static void Start(Routine r)
    {
        // like the engine: the body runs at once up to its first wait
        if (!r.Advance()) return;
        if (stepping) added.Add(r); else active.Add(r);
    }

    internal static void Step()
    {
        stepping = true;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.IsDone) continue;
            AllocationProbe.Begin();
            r.Advance();
            AllocationProbe.End(r.owner, ProbeSite.Routine);
        }
        active.RemoveAll(static r => r.IsDone);
        stepping = false;
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
    }

    public static int Count => active.Count + added.Count;

    internal static void Clear() { active.Clear(); added.Clear(); }
}
