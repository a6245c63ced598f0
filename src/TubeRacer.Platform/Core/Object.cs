using System.Runtime.CompilerServices;

namespace TubeRacer.Platform.Core;

/// <summary>Base of everything that lives in the scene. A destroyed object compares equal to null,
/// so late callbacks can test their requester with a plain null check.</summary>
public abstract class Object
{
    string _name = "";
    internal bool destroyed;
    internal bool destroyQueued;
    internal int instanceId;
    static int lastInstanceId;

    static Object() { Engine.WorldReset += () => lastInstanceId = 0; }

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>A number no other object of this world has, handed out on first use (for messages that
    /// must tell two objects of one name apart).</summary>
    public int GetInstanceID()
    {
        if (instanceId == 0) instanceId = ++lastInstanceId;
        return instanceId;
    }

    public bool IsDestroyed => destroyed;

    public static bool operator ==(Object a, Object b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull == bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object a, Object b) => !(a == b);

    public static implicit operator bool(Object o) => !(o is null) && !o.destroyed;

    public override bool Equals(object obj) => obj is Object o ? this == o : (obj is null && destroyed);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;

    /// <summary>Destroys at the end of the frame (a game object with its children, or one component).</summary>
    public static void Destroy(Object obj)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        Engine.QueueDestroy(obj);
    }

    /// <summary>Destroys at once; for hosts and tests tearing a scene down.</summary>
    public static void DestroyImmediate(Object obj)
    {
        if (obj is null || obj.destroyed) return;
        Engine.DestroyNow(obj);
    }

    public static T Instantiate<T>(T original) where T : Object => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform parent) where T : Object => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform parent, bool worldPositionStays) where T : Object
    {
        if (original is null) throw new ArgumentNullException(nameof(original));
        GameObject src = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only game objects and components can be instantiated"),
        };
        GameObject copy = GameObjectCloner.Clone(src, parent, worldPositionStays);
        if (original is GameObject) return (T)(Object)copy;
        return (T)(Object)copy.GetComponent(original.GetType());
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent = null) where T : Object
    {
        T t = Instantiate(original, parent, false);
        Transform tr = t is GameObject g ? g.transform : ((Component)(Object)t).transform;
        tr.SetPositionAndRotation(position, rotation);
        return t;
    }
}
