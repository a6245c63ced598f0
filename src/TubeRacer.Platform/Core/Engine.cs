/*
 * Keeps the scene's root objects and the per-frame behaviour lists, and advances them one frame at
 * a time. A host calls Step and then Render; Step takes controls, starts, fixed steps, updates,
 * routines, late updates and queued destroys in a fixed order, with service stages in between.
 * Behaviours enter through Register and leave lazily: one whose enabledCalled is off stays listed
 * but is skipped until Compact drops it. Exceptions from behaviours and stage steps are logged
 * call by call, so the rest of the frame goes on.
 */
using System.Diagnostics;

namespace TubeRacer.Platform.Core;

/// <summary>The scene and the one frame loop that every host (window, tests, benchmarks) steps.</summary>
public static class Engine
{
    /// <summary>
    /// Real time since this class was first used: not capped per frame as Time is, and not
    /// restarted by ResetWorld.
    /// </summary>
    internal static readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly List<GameObject> roots = new List<GameObject>();
    static readonly List<Behaviour> updates = new List<Behaviour>();
    static readonly List<Behaviour> lateUpdates = new List<Behaviour>();
    static readonly List<Behaviour> fixedUpdates = new List<Behaviour>();
    static readonly List<Behaviour> focusListeners = new List<Behaviour>();
    static readonly List<Behaviour> pendingStart = new List<Behaviour>();
    static readonly List<Object> destroyQueue = new List<Object>();
    /// <summary>
    /// Indexed by enum value, so Render has to stay the last member: Input is 0 and Render 6, which
    /// gives 7 lists.
    /// </summary>
    static readonly List<Action>[] stages = new List<Action>[(int)FrameStage.Render + 1];
    static int removedSinceCompact;
    /// <summary>
    /// Scaled seconds not yet spent on fixed steps, carried from frame to frame.
    /// </summary>
    static float fixedAccumulator;
    /// <summary>
    /// Depth of open template scopes on this thread: nested scopes count 1, 2, 1, 0, and other
    /// threads keep their own depth.
    /// </summary>
    [ThreadStatic] static int buildingTemplates;

    public static bool HasFocus { get; private set; } = true;
    public static bool IsPaused { get; private set; }

    static Engine() { for (int i = 0; i < stages.Length; i++) stages[i] = new List<Action>(); }

    /// <summary>While true, new game objects are prefab templates outside the scene.</summary>
    public static bool BuildingTemplates => buildingTemplates > 0;

    /// <summary>Use in a 'using' block around code that builds prefab templates.</summary>
    public static TemplateScope BuildTemplates() { buildingTemplates++; return new TemplateScope(); }
    /// <summary>
    /// Holds no state: each Dispose lowers the depth by one, so it must run once per scope, on the
    /// thread that opened it.
    /// </summary>
    public readonly struct TemplateScope : IDisposable { public void Dispose() => buildingTemplates--; }

    public static void AddStage(FrameStage stage, Action step) => stages[(int)stage].Add(step);
    /// <summary>
    /// Matches by delegate equality: pass the same method and target as in AddStage. An unknown
    /// step is ignored.
    /// </summary>
    public static void RemoveStage(FrameStage stage, Action step) => stages[(int)stage].Remove(step);

    public static IReadOnlyList<GameObject> Roots => roots;
    internal static void AddRoot(GameObject go) => roots.Add(go);
    internal static void RemoveRoot(GameObject go) => Transform.RemoveExact(roots, go);
    internal static int RootIndex(GameObject go) => roots.IndexOf(go);

    internal static void Register(Behaviour b)
    {
        var h = b.hooks;
        // With a Start hook the behaviour sits out the frame passes until RunStarts reaches it;
        // without one it counts as started at once.
        if (!b.started && h.start) pendingStart.Add(b);
        else b.started = true;
        // disabled and enabled again before the lists were compacted: it is still in them
        if (b.inFrameLists) return;
        b.inFrameLists = true;
        if (h.update) updates.Add(b);
        if (h.lateUpdate) lateUpdates.Add(b);
        if (h.fixedUpdate) fixedUpdates.Add(b);
        if (h.focus) focusListeners.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        // removed lazily: the lists are compacted once per frame
        removedSinceCompact++;
    }

    internal static void Guard(Behaviour b, Action a)
    {
        try { a(); }
        catch (Exception e) { LogFault(b, e); }
    }

    internal static void LogFault(Behaviour b, Exception e) => Log.Error(b.GetType().Name + " on '" + b.name + "': " + e);

    internal static void QueueDestroy(Object o) => destroyQueue.Add(o);

    internal static void DestroyNow(Object o)
    {
        switch (o)
        {
            case GameObject go:
                // Unlinked from its parent, or from the roots if live, before it is marked
                // destroyed.
                if (go.transform.parent != null) { Transform.RemoveExact(go.transform.parent.children, go.transform); go.transform.parent.HierarchyChanged(); }
                else if (go.isLive) Transform.RemoveExact(roots, go);
                go.MarkDestroyed();
                removedSinceCompact++;
                break;
            // Matched ahead of Component, so a transform is refused with a log line and stays.
            case Transform:
                Log.Error("Destroying the transform component is not permitted. Destroy the game object instead.");
                break;
            case Component c:
                c.InternalDestroy();
                c.gameObject?.RemoveComponent(c);
                removedSinceCompact++;
                break;
        }
    }

    /// <summary>Advances the world by one frame of the given real duration.</summary>
    public static void Step(float unscaledDt)
    {
        if (unscaledDt < 0f) unscaledDt = 0f;
        // After a long stall the world moves by this much at most, so game time falls behind the
        // real clock instead of jumping.
        if (unscaledDt > Time.maximumDeltaTime) unscaledDt = Time.maximumDeltaTime;
        RenderPose.BeforeStep();
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDt;
        Time.unscaledTime += unscaledDt;
        Time.deltaTime = unscaledDt * Time.timeScale;
        Time.time += Time.deltaTime;

        Controls.Step(unscaledDt);
        RunStage(FrameStage.Input);
        // Runs before the fixed steps so that behaviours enabled since the last frame can take
        // part in them.
        RunStarts();

        // physics steps with the fixed update behaviours
        fixedAccumulator += Time.deltaTime;
        float frameDt = Time.deltaTime;
        int maxSteps = 8;
        // With 0.05 s pending and a step of 0.02 s, two steps run and about 0.01 s stays for the
        // next frame.
        while (fixedAccumulator >= Time.fixedDeltaTime && maxSteps-- > 0)
        {
            fixedAccumulator -= Time.fixedDeltaTime;
            // Fixed update code reads the fixed step as deltaTime; the frame's own value is put
            // back after the loop.
            Time.deltaTime = Time.fixedDeltaTime;
            Time.fixedTime += Time.fixedDeltaTime;
            // The count is taken up front, so a behaviour registered during the pass waits for the
            // next one.
            int n = fixedUpdates.Count;
            for (int i = 0; i < n; i++) { var b = fixedUpdates[i]; if (b.enabledCalled && b.started) GuardCall(b, 2); }
            RunStage(FrameStage.Physics);
        }
        // Below zero only if eight steps ran and a ninth was due. The backlog is then dropped, so
        // slow frames cannot pile up ever more steps: at 0.02 s, 0.21 s pending runs 0.16 s and
        // loses the rest.
        if (maxSteps < 0) fixedAccumulator = 0f;
        Time.deltaTime = frameDt;

        RunStage(FrameStage.Framework);
        // Catches behaviours enabled by the fixed steps or the Framework stage, so their first
        // Update still comes this frame.
        RunStarts();
        {
            int n = updates.Count;
            for (int i = 0; i < n; i++) { var b = updates[i]; if (b.enabledCalled && b.started) GuardCall(b, 0); }
        }
        RunStage(FrameStage.Routines);
        Routines.Step();
        RunStage(FrameStage.Tweens);
        {
            int n = lateUpdates.Count;
            for (int i = 0; i < n; i++) { var b = lateUpdates[i]; if (b.enabledCalled && b.started) GuardCall(b, 1); }
        }
        // Objects queued during the frame stay in the scene until here, after every LateUpdate.
        FlushDestroys();
        RunStage(FrameStage.EndOfFrame);
        Compact();
    }

    /// <summary>Draws the current frame through the render stage (hosts call it after Step).</summary>
    public static void Render() => RunStage(FrameStage.Render);

    /// <summary>
    /// The number picks the hook: 0 Update, 1 LateUpdate, anything else FixedUpdate. Unlike Guard
    /// it needs no delegate per call.
    /// </summary>
    static void GuardCall(Behaviour b, int which)
    {
        AllocationProbe.Begin();
        try
        {
            if (which == 0) b.CallUpdate();
            else if (which == 1) b.CallLateUpdate();
            else b.CallFixedUpdate();
        }
        catch (Exception e) { Log.Error(b.GetType().Name + " on '" + b.name + "': " + e); }
        AllocationProbe.End(b, which == 0 ? ProbeSite.Update : which == 1 ? ProbeSite.LateUpdate : ProbeSite.FixedUpdate);
    }

    static void RunStage(FrameStage s)
    {
        var list = stages[(int)s];
        for (int i = 0; i < list.Count; i++)
        {
            AllocationProbe.Begin();
            try { list[i](); }
            catch (Exception e) { Log.Error("frame stage " + s + ": " + e); }
            AllocationProbe.End(list[i], ProbeSite.StageService);
        }
    }

    static void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // The count is read again each turn, so behaviours registered by a Start are started in
        // this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Also skips a second entry, left when a behaviour was disabled and enabled again
            // before its Start.
            if (b.started || b.destroyed) continue;
            if (!b.enabledCalled) continue;
            // Set before the call, so a Start that throws is not tried again.
            b.started = true;
            AllocationProbe.Begin();
            try { b.CallStart(); }
            catch (Exception e) { LogFault(b, e); }
            AllocationProbe.End(b, ProbeSite.Start);
        }
        // Behaviours that are disabled for now stay pending.
        pendingStart.RemoveAll(static b => b.started || b.destroyed);
    }

    public static void FlushDestroys()
    {
        // Destroys queued while this loop runs are handled in it too, as the count is read each
        // turn.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o.destroyed) continue;
            AllocationProbe.Begin();
            DestroyNow(o);
            AllocationProbe.End(o is GameObject go ? go.name : o, ProbeSite.Destroy);
        }
        destroyQueue.Clear();
    }

    static void Compact()
    {
        if (removedSinceCompact == 0) return;
        removedSinceCompact = 0;
        // Flags are cleared before the removals, while the leaving behaviours can still be found;
        // otherwise Register would take them as listed and never add them again.
        MarkLeaving(updates); MarkLeaving(lateUpdates); MarkLeaving(fixedUpdates); MarkLeaving(focusListeners);
        updates.RemoveAll(static b => !b.enabledCalled);
        lateUpdates.RemoveAll(static b => !b.enabledCalled);
        fixedUpdates.RemoveAll(static b => !b.enabledCalled);
        focusListeners.RemoveAll(static b => !b.enabledCalled);
    }

    static void MarkLeaving(List<Behaviour> list)
    {
        for (int i = 0; i < list.Count; i++) if (!list[i].enabledCalled) list[i].inFrameLists = false;
    }

    /// <summary>The host reports a change of the application's focus.</summary>
    public static void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        FocusChanged?.Invoke(focus);
        // A copy, because a callback may enable a behaviour and so change the list; enabledCalled
        // is checked at each call, so one disabled by an earlier callback is skipped.
        var copy = focusListeners.ToArray();
        foreach (var b in copy) if (b.enabledCalled) Guard(b, () => b.CallFocus(focus));
    }

    /// <summary>Raised when the application gains (true) or loses the focus, for listeners that are not behaviours.</summary>
    public static event Action<bool> FocusChanged;

    /// <summary>
    /// Records the state and tells the focus listeners, which serve both hooks; Step does not look
    /// at IsPaused.
    /// </summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        var copy = focusListeners.ToArray();
        foreach (var b in copy) if (b.enabledCalled) Guard(b, () => b.CallPause(paused));
    }

    internal static GameObject FindByName(string name)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject FindIn(GameObject g, string name)
    {
        // An inactive object hides its whole subtree from the search. Otherwise it goes depth
        // first, in root order, and the first match wins.
        if (!g.activeInHierarchy) return null;
        if (g.name == name) return g;
        for (int i = 0; i < g.transform.childCount; i++)
        {
            var f = FindIn(g.transform.GetChild(i).gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Destroys the whole scene and resets time, routines and stages (tests, host restarts).</summary>
    public static void ResetWorld()
    {
        foreach (var r in roots.ToArray()) if (!r.destroyed) r.MarkDestroyed();
        roots.Clear(); updates.Clear(); lateUpdates.Clear(); fixedUpdates.Clear(); focusListeners.Clear();
        pendingStart.Clear(); destroyQueue.Clear();
        // Services have to add their steps again after a reset.
        foreach (var s in stages) s.Clear();
        Routines.Clear();
        Time.Reset();
        Input.Reset();
        fixedAccumulator = 0f;
        HasFocus = true; IsPaused = false;
        // Raised last, so handlers find the scene, time and stages already cleared.
        WorldReset?.Invoke();
    }

    /// <summary>Raised by <see cref="ResetWorld"/> so static services can drop their state.</summary>
    public static event Action WorldReset;
}
