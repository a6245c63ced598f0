/*
 * Keeps the registered framework components in one list sorted by update order and runs them once
 * per frame from a single engine stage. Components enter and leave the list as they wake and are
 * destroyed, and the first registration adds the stage. A world reset empties the list, shuts the
 * old components down and lets the next registration add the stage again.
 */
namespace TubeRacer.Platform.Framework;

/// <summary>The framework's component registry and its frame hook.</summary>
public static class FrameworkEntry
{
    static readonly List<FrameworkComponent> components = new List<FrameworkComponent>();
    static readonly Action updateStep = UpdateAll;
    static bool hooked;

    static FrameworkEntry() { Engine.WorldReset += OnWorldReset; }

    public static T GetComponent<T>() where T : FrameworkComponent
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && t) return t;
        return null;
    }

    internal static void Register(FrameworkComponent c)
    {
        // A duplicate type is only logged: it is still inserted and updated, while GetComponent
        // returns whichever live match stands first.
        for (int i = 0; i < components.Count; i++)
            if (components[i].GetType() == c.GetType() && components[i])
                Log.Error("a second framework component of type " + c.GetType().FullName);
        // Steps back only past larger orders, so equal orders keep registration order: with -50,
        // 0, 100 listed, a new 0 lands at index 2.
        int at = components.Count;
        while (at > 0 && components[at - 1].UpdateOrder > c.UpdateOrder) at--;
        components.Insert(at, c);
        if (!hooked) { hooked = true; Engine.AddStage(FrameStage.Framework, updateStep); }
    }

    internal static void Unregister(FrameworkComponent c) => components.Remove(c);

    static void UpdateAll()
    {
        float dt = Time.deltaTime, rdt = Time.unscaledDeltaTime;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isActiveAndEnabled) continue;
            AllocationProbe.Begin();
            try { c.FrameworkUpdate(dt, rdt); }
            catch (Exception e) { Log.Error(c.GetType().Name + " update failed: " + e); }
            AllocationProbe.End(c, ProbeSite.FrameworkUpdate);
        }
    }

    static void OnWorldReset()
    {
        // reset after the stages were cleared: managers of the old world are gone
        var old = components.ToArray();
        // Emptied before the Shutdown calls, so a lookup made from one of them finds none of the
        // old components.
        components.Clear();
        hooked = false;
        foreach (var c in old)
        {
            try { c.Shutdown(); }
            catch (Exception e) { Log.Error(c.GetType().Name + " shutdown failed: " + e.Message); }
        }
    }
}
