/*
 * Keeps one live system per class and hands it out through static methods that work on the current
 * registry component. That component must have woken first: without it, adding or getting a system
 * gives null and removing does nothing. AddSystem builds an object under the parent and records
 * the system, GetSystem looks it up, and RemoveSystem drops the record and destroys the object.
 */
namespace TubeRacer.Shell;

/// <summary>The registry of game systems, keyed on each system's exact class.</summary>
public sealed class GameSystem : Behaviour
{
    public static GameSystem instance { get; private set; }

    /// <summary>Parent of every system's object (the registry's own object when not set).</summary>
    public Transform systemComponentParent;
    readonly Dictionary<Type, GameSystemBase> gameSystems = new Dictionary<Type, GameSystemBase>();

    static GameSystem() { Engine.WorldReset += () => instance = null; }

    protected override void Awake()
    {
        if (instance) Log.Error("duplicate game system component");
        instance = this;
        if (systemComponentParent == null) systemComponentParent = transform;
    }

    protected override void OnDestroy()
    {
        // A registry already replaced by a newer one must not clear the newer one's reference.
        if (instance == this) instance = null;
    }

    public static T AddSystem<T>() where T : GameSystemBase, new()
    {
        var reg = instance;
        if (!reg) return null;
        // An entry whose system no longer tests true does not count as a duplicate; it is
        // overwritten below.
        if (reg.gameSystems.TryGetValue(typeof(T), out var existing) && existing)
        {
            Log.Error("add duplicate system: " + typeof(T).FullName);
            return existing as T;
        }
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(reg.systemComponentParent ? reg.systemComponentParent : reg.transform, false);
        go.transform.localPosition = Vector3.Zero;
        // registered before it wakes, so a system can find itself (and its peers) from Awake/OnEnable
        var system = new T();
        reg.gameSystems[typeof(T)] = system;
        go.AttachComponent(system);
        return system;
    }

    public static T GetSystem<T>() where T : GameSystemBase
    {
        var reg = instance;
        if (!reg) return null;
        // The key is the type asked for, so asking for a base class does not find a system added
        // as its subclass.
        return reg.gameSystems.TryGetValue(typeof(T), out var s) && s ? s as T : null;
    }

    public static void RemoveSystem<T>() where T : GameSystemBase
    {
        var reg = instance;
        if (!reg) return;
        if (!reg.gameSystems.TryGetValue(typeof(T), out var s)) return;
        // The entry goes even when its system is already dead.
        reg.gameSystems.Remove(typeof(T));
        if (s) Object.Destroy(s.gameObject);
    }

    public static int Count => instance ? instance.gameSystems.Count : 0;
}
