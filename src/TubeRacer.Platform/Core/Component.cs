/*
 * Ties a component to its GameObject, forwards lookups, name and tag to it, and works out which
 * callbacks a behaviour type overrides. AttachTo sets the owner; before that gameObject and
 * transform are null and name is empty, while tag and the component lookups throw a
 * NullReferenceException. The internal lifecycle methods do next to nothing here, and Behaviour
 * overrides them. BehaviourHooks caches its reflection results by type, because the Behaviour
 * constructor asks for them at every instance.
 */
using System.Reflection;

namespace TubeRacer.Platform.Core;

/// <summary>A piece of behaviour or data on a <see cref="GameObject"/>; it lives and dies with its object.</summary>
public abstract class Component : Object
{
    GameObject _gameObject;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject?.transform;
    /// <summary>
    /// Component and object share one name: setting it renames the object, and does nothing while
    /// there is none.
    /// </summary>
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

    /// <summary>
    /// Copies the fields and runs no constructor. Lists and other reference fields stay shared with
    /// the template until OnCloned replaces them, and the copy points at the template's GameObject
    /// until AttachTo is called.
    /// </summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        // a copy is an object of its own
        copy.instanceId = 0;
        return copy;
    }
}

/// <summary>Which lifecycle callbacks a behaviour type overrides; found once per type.</summary>
internal sealed class BehaviourHooks
{
    public bool update, lateUpdate, fixedUpdate, start, focus;
    /// <summary>Overrides OnEnable or OnDisable.</summary>
    public bool switching;
    static readonly Dictionary<Type, BehaviourHooks> cache = new();

    public static BehaviourHooks For(Type t)
    {
        // Held through the reflection, so two threads creating the first instances of a type end
        // up with one entry.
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
                switching = Overrides(t, "OnEnable") || Overrides(t, "OnDisable"),
            };
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
        // True when the found method replaces Behaviour's own virtual one, at whatever level of
        // inheritance. For AudioSource, OnEnable is declared by AudioSource and counts, while
        // Update is still Behaviour's and does not. A method that hides the callback with new is
        // its own base definition, so it does not count.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
