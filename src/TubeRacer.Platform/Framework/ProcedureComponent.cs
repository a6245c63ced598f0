/*
 * Runs one procedure at a time out of a list handed over by Initialize. Start or StartProcedure
 * enters the first one, and from then on the current procedure is updated each framework frame and
 * asks for its own replacement, which ends in ChangeTo. Shutdown leaves the current procedure and
 * destroys them all. Exceptions from init, enter, leave and destroy are logged, so one failing
 * procedure does not stop the others.
 */
namespace TubeRacer.Platform.Framework;

/// <summary>The procedure state machine. The host hands it the procedures and the entry one; it enters the
/// entry procedure when the component starts (or at <see cref="StartProcedure"/>).</summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    readonly List<ProcedureBase> procedures = new List<ProcedureBase>();
    Type entryProcedure;
    bool running;

    public override int UpdateOrder => 100;

    public ProcedureBase CurrentProcedure { get; private set; }
    public float CurrentProcedureTime => CurrentProcedure?.CurrentStateTime ?? 0f;
    public IReadOnlyList<ProcedureBase> Procedures => procedures;

    /// <summary>Sets the available procedures (each initialised now) and which one runs first.</summary>
    public void Initialize(Type entry, params ProcedureBase[] available)
    {
        if (running) { Log.Error("procedures are already running."); return; }
        entryProcedure = entry;
        foreach (var p in available)
        {
            if (p == null) continue;
            if (GetProcedure(p.GetType()) != null) { Log.Error("duplicate procedure " + p.GetType().FullName); continue; }
            p.Bind(this);
            procedures.Add(p);
            // Runs after the procedure is bound and listed, so OnInit can already reach its owner
            // and the procedures before it. One whose init throws stays available.
            try { p.OnInit(); }
            catch (Exception e) { Log.Error(p.GetType().Name + " init failed: " + e); }
        }
    }

    protected override void Start()
    {
        // The host may already have called StartProcedure, in which case the entry procedure is
        // not entered again.
        if (!running && entryProcedure != null) StartProcedure(entryProcedure);
    }

    /// <summary>Enters the given procedure as the first one.</summary>
    public void StartProcedure(Type type)
    {
        if (running) { Log.Error("procedures are already running."); return; }
        if (GetProcedure(type) == null) { Log.Error("can not start procedure " + type?.FullName + ": it is not available."); return; }
        // Set before entering, so a StartProcedure call made from within OnEnter is refused.
        running = true;
        ChangeTo(type);
    }

    public T GetProcedure<T>() where T : ProcedureBase => GetProcedure(typeof(T)) as T;

    public ProcedureBase GetProcedure(Type type)
    {
        // Compares the exact type, so asking for a base class does not find a derived procedure.
        for (int i = 0; i < procedures.Count; i++) if (procedures[i].GetType() == type) return procedures[i];
        return null;
    }

    public bool HasProcedure(Type type) => GetProcedure(type) != null;

    internal void ChangeTo(Type type)
    {
        // Looked up before anything is left, so an unknown type keeps the current procedure
        // running.
        var next = GetProcedure(type);
        if (next == null) { Log.Error("can not change to procedure " + type?.FullName + ": it is not available."); return; }
        var prev = CurrentProcedure;
        if (prev != null)
        {
            prev.SetActive(false);
            try { prev.OnLeave(false); }
            catch (Exception e) { Log.Error(prev.GetType().Name + " leave failed: " + e); }
        }
        CurrentProcedure = next;
        next.CurrentStateTime = 0f;
        // The new procedure is current, active and at time 0 before OnEnter, so OnEnter may itself
        // change the state.
        next.SetActive(true);
        try { next.OnEnter(); }
        catch (Exception e) { Log.Error(next.GetType().Name + " enter failed: " + e); }
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        var cur = CurrentProcedure;
        if (cur == null) return;
        // Added before the update, so with 0.02 s frames the first OnUpdate sees 0.02, not 0. If
        // OnUpdate changes the state, the new procedure gets its first update next frame.
        cur.CurrentStateTime += elapsed;
        cur.OnUpdate(elapsed, realElapsed);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Shutdown();
    }

    protected internal override void Shutdown()
    {
        var cur = CurrentProcedure;
        // Cleared before OnLeave, so a ChangeState call made while leaving is refused.
        CurrentProcedure = null;
        if (cur != null)
        {
            cur.SetActive(false);
            try { cur.OnLeave(true); }
            catch (Exception e) { Log.Error(cur.GetType().Name + " leave failed: " + e); }
        }
        foreach (var p in procedures)
        {
            try { p.OnDestroy(); }
            catch (Exception e) { Log.Error(p.GetType().Name + " destroy failed: " + e); }
        }
        // Both a world reset and destruction can lead here; with the list empty and no current
        // procedure, a second call does nothing.
        procedures.Clear();
    }
}
