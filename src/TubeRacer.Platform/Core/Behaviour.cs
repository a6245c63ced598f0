/*
 * Drives a component's callbacks from two inputs: whether its object is active and whether it is
 * enabled itself. InternalActivated runs Awake once and then DoEnable, while the enabled setter
 * switches a behaviour on an active object. Both paths meet in DoEnable and DoDisable, where
 * enabledCalled keeps OnEnable and OnDisable paired and the engine registration in step.
 * Exceptions from Awake, OnEnable, OnDisable and OnDestroy go to Engine.LogFault instead of the
 * caller.
 */
namespace TubeRacer.Platform.Core;

/// <summary>A component with the behaviour lifecycle: Awake, OnEnable, Start, Update, LateUpdate,
/// FixedUpdate, OnDisable, OnDestroy. Only overridden callbacks are scheduled.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool inFrameLists;
    internal readonly BehaviourHooks hooks;
    internal List<Routine> routines;

    protected Behaviour() { hooks = BehaviourHooks.For(GetType()); }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // On an inactive object only the flag changes; InternalActivated reads it when the
            // object wakes.
            if (gameObject == null || !gameObject.activeInHierarchy) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    /// <summary>
    /// Already true inside OnEnable and already false inside OnDisable, since enabledCalled changes
    /// before either runs; AudioSource needs this for its playOnAwake.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && enabledCalled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The application gained or lost the focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }

    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallFocus(bool f) => OnApplicationFocus(f);
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallStart() { started = true; Start(); }

    internal override void InternalActivated()
    {
        if (!awoken)
        {
            awoken = true;
            // directly, like OnEnable: a delegate per new component would be garbage at every spawn
            try { Awake(); }
            catch (Exception e) { Engine.LogFault(this, e); }
            // Awake may have destroyed or deactivated its own object; OnEnable then waits for the
            // next activation or does not come at all.
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        if (_enabled) DoEnable();
    }

    /// <summary>
    /// Coroutines end when the object goes inactive; setting enabled to false goes through
    /// DoDisable alone, which does not stop them.
    /// </summary>
    internal override void InternalDeactivated()
    {
        if (enabledCalled) DoDisable();
        StopAllCoroutines();
    }

    void DoEnable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        Engine.Register(this);
        // called directly, not through a delegate: a track build switches thousands of parts at once
        try { OnEnable(); }
        catch (Exception e) { Engine.LogFault(this, e); }
    }

    void DoDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        Engine.Unregister(this);
        try { OnDisable(); }
        catch (Exception e) { Engine.LogFault(this, e); }
    }

    internal override void InternalDestroy()
    {
        if (destroyed) return;
        if (enabledCalled) DoDisable();
        StopAllCoroutines();
        // A behaviour whose object was never active got no Awake, so it gets no OnDestroy either.
        if (awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Engine.LogFault(this, e); }
        }
        destroyed = true;
    }

    /// <summary>
    /// A memberwise copy brings along the template's flags and its routines list. Left as they are,
    /// a copy of a woken template would skip Awake and OnEnable, and stopping its coroutines would
    /// stop the template's.
    /// </summary>
    internal void ResetLifecycleForClone()
    {
        awoken = false; started = false; enabledCalled = false; inFrameLists = false; routines = null;
    }

    public Routine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) return null;
        if (!gameObject.activeInHierarchy)
        {
            Log.Error("Coroutine couldn't be started because the the game object '" + name + "' is inactive!");
            return null;
        }
        // It joins the list before it starts, so StopAllCoroutines can reach it from its first
        // step.
        var r = new Routine(this, routine);
        (routines ??= new List<Routine>()).Add(r);
        Routines.Start(r);
        return r;
    }

    public void StopCoroutine(Routine routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines == null) return;
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
        routines.Clear();
    }
}
