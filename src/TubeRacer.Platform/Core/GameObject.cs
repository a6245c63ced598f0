namespace TubeRacer.Platform.Core;

/// <summary>An object of the scene: a name, a layer, a tag, its transform and the components on it.</summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> components = new List<Component>(4);
    Transform _transform;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;
    string _tag = "Untagged";

    /// <summary>False for prefab templates: they are kept outside the scene and never run.</summary>
    internal bool isLive;

    public GameObject() : this("New Game Object", null) { }
    public GameObject(string name) : this(name, null) { }

    public GameObject(string name, params Type[] componentTypes)
    {
        this.name = name;
        isLive = !Engine.BuildingTemplates;
        _transform = CreateTransform(componentTypes);
        _transform.AttachTo(this);
        components.Add(_transform);
        _activeInHierarchy = isLive;
        if (isLive) Engine.AddRoot(this);
        if (componentTypes != null)
            foreach (var t in componentTypes)
                if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    // A Transform subclass among the component types (a UI rectangle) becomes the object's transform.
    static Transform CreateTransform(Type[] componentTypes)
    {
        if (componentTypes != null)
            foreach (var t in componentTypes)
                if (typeof(Transform).IsAssignableFrom(t)) return (Transform)Activator.CreateInstance(t);
        return new Transform();
    }

    // Used by the cloner: the transform is created by the caller.
    internal GameObject(string name, Transform transform, bool live)
    {
        this.name = name;
        isLive = live;
        _transform = transform;
        _transform.AttachTo(this);
        components.Add(_transform);
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !destroyed;

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value));
            if (_layer == value) return;
            _layer = value;
            layerChanges++;
        }
    }

    /// <summary>Counts layer changes of any object; physics refreshes its cached layer bits when it moves.</summary>
    internal static int layerChanges;

    public string tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public bool CompareTag(string t) => _tag == t;

    public int ComponentCount => components.Count;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        Transform p = _transform.parent;
        bool parentActive = p == null ? isLive : p.gameObject._activeInHierarchy;
        bool now = parentActive && _activeSelf && isLive && !destroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            AllocationProbe.Begin();
            if (now) c.InternalActivated(); else c.InternalDeactivated();
            AllocationProbe.End(c, now ? ProbeSite.Activate : ProbeSite.Deactivate);
        }
        var children = _transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            // a child switched off itself is off either way: its subtree has nothing to tell
            var child = children[i].gameObject;
            if (child._activeSelf) child.RefreshActive();
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T))) return (T)(Component)ReplaceTransform(typeof(T));
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type t)
    {
        if (typeof(Transform).IsAssignableFrom(t)) return ReplaceTransform(t);
        var c = (Component)Activator.CreateInstance(t);
        AttachComponent(c);
        return c;
    }

    // Adding a Transform subclass swaps the plain transform for it, keeping pose, parent and children.
    Transform ReplaceTransform(Type t)
    {
        if (t.IsInstanceOfType(_transform)) return _transform;
        if (_transform.GetType() != typeof(Transform))
            throw new InvalidOperationException(name + " already has a " + _transform.GetType().Name);
        var nt = (Transform)Activator.CreateInstance(t);
        nt.AttachTo(this);
        nt.TakeOver(_transform);
        _transform = nt;
        components[0] = nt;
        nt.HierarchyChanged();
        return nt;
    }

    /// <summary>Puts an existing component on this object, as <see cref="AddComponent{T}()"/> does with a new
    /// one: it wakes and is enabled when the object is active. Lets a pool hand a component out again instead of
    /// allocating one. Throws if the object is destroyed.</summary>
    public void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException("add component to destroyed object " + name);
        c.AttachTo(this);
        components.Add(c);
        _transform.HierarchyChanged();
        if (_activeInHierarchy) c.InternalActivated();
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        _transform.HierarchyChanged();
    }

    /// <summary>Takes a disabled component off the object without destroying it, so it can be attached again
    /// later (<see cref="AttachComponent"/>) instead of allocating a new one.</summary>
    public void DetachComponent(Component c)
    {
        c.InternalDeactivated();
        components.Remove(c);
        _transform.HierarchyChanged();
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && isLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _transform.childCount; i++)
        {
            var r = _transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (Transform t = _transform; t != null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        CollectInChildren(includeInactive, l);
        return l.ToArray();
    }

    void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && isLive) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        for (int i = 0; i < _transform.childCount; i++)
            _transform.GetChild(i).gameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>True when switching the object off and on again, with nothing in between, would run none of
    /// the game's code and change nothing a player sees: every behaviour under it (switched off or not) is a
    /// mesh renderer, a collider, or one with no callbacks past Awake. Only the engine's own lists of renderers
    /// and colliders would be left and joined again. Lets a pool leave such an object on when it is handed
    /// back and taken again at once. Walks the whole subtree: ask once per model, not per hand-back.</summary>
    public bool SwitchesQuietly()
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b is MeshRenderer || b is TubeRacer.Platform.Physics.Collider) continue;
            var h = b.hooks;
            if (h.switching || h.update || h.lateUpdate || h.fixedUpdate || h.start || h.focus) return false;
        }
        var children = _transform.children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].gameObject.SwitchesQuietly()) return false;
        return true;
    }

    /// <summary>Finds a live root or descendant by name (slow; for set-up code only).</summary>
    public static GameObject Find(string name) => Engine.FindByName(name);

    internal void MarkDestroyed()
    {
        for (int i = 0; i < _transform.childCount; i++) _transform.GetChild(i).gameObject.MarkDestroyed();
        for (int i = components.Count - 1; i >= 0; i--) components[i].InternalDestroy();
        destroyed = true;
        _activeInHierarchy = false;
    }
}
