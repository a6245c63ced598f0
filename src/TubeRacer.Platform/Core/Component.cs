using System.Reflection;

namespace TubeRacer.Platform.Core;

/// <summary>A piece of behaviour or data on a <see cref="GameObject"/>; it lives and dies with its object.</summary>
public abstract class Component : Object
{
    GameObject _gameObject;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject?.transform;
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }
    public bool CompareTag(string t) => _gameObject.CompareTag(t);

    internal void AttachTo(GameObject go) => _gameObject = go;

    public T GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component GetComponent(Type t) => _gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => _gameObject.TryGetComponent(out c);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => _gameObject.GetComponentsInChildren(includeInactive, results);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => _gameObject.GetComponents(results);
    public T AddComponent<T>() where T : Component, new() => _gameObject.AddComponent<T>();

    internal virtual void InternalActivated() { }
    internal virtual void InternalDeactivated() { }
    internal virtual void InternalDestroy() { destroyed = true; }

    /// <summary>Called on the copy right after cloning, before it wakes; for components that own
    /// run-time buffers that must not be shared with the template.</summary>
    protected internal virtual void OnCloned() { }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        // a copy is an object of its own
        copy.instanceId = 0;
        return copy;
    }
}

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
            if (gameObject == null || !gameObject.activeInHierarchy) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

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
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        if (_enabled) DoEnable();
    }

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
        if (awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Engine.LogFault(this, e); }
        }
        destroyed = true;
    }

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

/// <summary>Which lifecycle callbacks a behaviour type overrides; found once per type.</summary>
internal sealed class BehaviourHooks
{
    public bool update, lateUpdate, fixedUpdate, start, focus;
    static readonly Dictionary<Type, BehaviourHooks> cache = new();

    public static BehaviourHooks For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new BehaviourHooks
            {
                update = Overrides(t, "Update"),
                lateUpdate = Overrides(t, "LateUpdate"),
                fixedUpdate = Overrides(t, "FixedUpdate"),
                start = Overrides(t, "Start"),
                focus = Overrides(t, "OnApplicationFocus") || Overrides(t, "OnApplicationPause"),
            };
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
