namespace TubeRacer.Platform.Framework;

/// <summary>One state of the application's procedure state machine.</summary>
public abstract class ProcedureBase
{
    ProcedureComponent owner;

    public ProcedureComponent Owner => owner;
    /// <summary>True from entering until leaving; late completions test it and drop their results.</summary>
    public bool IsActive { get; private set; }
    /// <summary>Seconds (scaled) since this procedure was entered.</summary>
    public float CurrentStateTime { get; internal set; }

    internal void Bind(ProcedureComponent o) => owner = o;
    internal void SetActive(bool a) => IsActive = a;

    protected internal virtual void OnInit() { }
    protected internal virtual void OnEnter() { }
    protected internal virtual void OnUpdate(float elapsed, float realElapsed) { }
    protected internal virtual void OnLeave(bool isShutdown) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Leaves this procedure and enters the one of type T (only while this one is current).</summary>
    protected void ChangeState<T>() where T : ProcedureBase => ChangeState(typeof(T));

    protected void ChangeState(Type type)
    {
        if (owner == null) { Log.Error("procedure " + GetType().Name + " is not in a state machine."); return; }
        if (owner.CurrentProcedure != this)
        {
            Log.Error("procedure " + GetType().Name + " is not current and cannot change the state.");
            return;
        }
        owner.ChangeTo(type);
    }
}
