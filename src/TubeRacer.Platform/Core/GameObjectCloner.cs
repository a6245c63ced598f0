/*
 * Builds an independent copy of a game object tree in separate passes. CopyTree duplicates the
 * objects, transforms and components and fills a map from each source object to its copy. Remap
 * then goes through the copied components' fields by reflection, redirects references found in the
 * map and gives arrays and lists their own storage. Only when the whole tree is consistent are
 * OnCloned and activation run. A reference to something outside the tree is not in the map and
 * keeps pointing at the same object.
 */
using System.Reflection;

namespace TubeRacer.Platform.Core;

/// <summary>Copies a game object tree: every component is copied field by field, and references
/// into the copied tree are redirected to the copy (as instantiating a prefab does).</summary>
internal static class GameObjectCloner
{
    /// <summary>
    /// Field lists by concrete type, so the reflection walk runs once per type; FieldsOf reads and
    /// fills it under a lock.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject src, Transform parent, bool worldPositionStays)
    {
        // Keys are compared by identity, whatever equality the objects themselves define.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        bool live = !Engine.BuildingTemplates;
        var copy = CopyTree(src, map, live);
        var all = new List<Component>();
        Collect(copy, all);
        // Remapping waits for the complete map, because a component may refer to an object copied
        // later in the tree. OnCloned has its own loop so that it sees the other components
        // already redirected.
        foreach (var c in all) Remap(c, map);
        foreach (var c in all) c.OnCloned();
        copy.name = src.name + "(Clone)";
        // place, then wake everything in one go (the tree is complete before any Awake)
        if (parent == null) { if (live) Engine.AddRoot(copy); }
        else
        {
            var t = copy.transform;
            parent.AddChildRaw(t);
            if (worldPositionStays)
            {
                // The copy holds the source's local pose, which means another place under a new
                // parent; this puts position and rotation back to the source's world values.
                t.SetPositionAndRotation(src.transform.position, src.transform.rotation);
            }
        }
        // The copy starts out inactive in the hierarchy, so this call is what wakes its
        // components. A template is not live and stays asleep.
        copy.RefreshActive();
        return copy;
    }

    static GameObject CopyTree(GameObject src, Dictionary<Object, Object> map, bool live)
    {
        var t = (Transform)Activator.CreateInstance(src.transform.GetType());
        var go = new GameObject(src.name, t, live);
        go.layer = src.layer;
        go.tag = src.tag;
        // Done before the object is placed: it is not yet active in the hierarchy, so switching it
        // off triggers no callbacks.
        SetActiveSelfRaw(go, src.activeSelf);
        t.CopyLocalFrom(src.transform);
        map[src] = go;
        map[src.transform] = t;
        // Slot 0 is the transform, which was created above; copying starts after it.
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.destroyed) continue;
            var cc = sc.CloneShallow();
            if (cc is Behaviour b) b.ResetLifecycleForClone();
            // A source already queued for destruction must not pass that state on to its copy.
            cc.destroyed = false; cc.destroyQueued = false;
            cc.AttachTo(go);
            go.components.Add(cc);
            map[sc] = cc;
        }
        for (int i = 0; i < src.transform.childCount; i++)
        {
            var child = CopyTree(src.transform.GetChild(i).gameObject, map, live);
            t.AddChildRaw(child.transform);
        }
        return go;
    }

    static void SetActiveSelfRaw(GameObject go, bool active)
    {
        if (!active) go.SetActive(false);
    }

    static void Collect(GameObject g, List<Component> all)
    {
        for (int i = 1; i < g.components.Count; i++) all.Add(g.components[i]);
        for (int i = 0; i < g.transform.childCount; i++) Collect(g.transform.GetChild(i).gameObject, all);
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Private fields of base classes only show up when each level is asked for its own,
            // hence the walk. It stops at Component and Behaviour, whose own fields are not
            // remapped.
            for (var ty = t; ty != null && ty != typeof(Component) && ty != typeof(Behaviour); ty = ty.BaseType)
                foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly || NeedsFresh(fi.FieldType)) list.Add(fi);
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Readonly fields of these types are rewritten too; otherwise the copy would keep the source's
    /// list or array, or point back into the source tree.
    /// </summary>
    static bool NeedsFresh(Type t) => typeof(Object).IsAssignableFrom(t) || t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);

    // [Serializable] plain classes held by a component (list entries such as {target, label}) are copied
    // by value, and their object references are redirected like the component's own.
    static bool IsPlainRecord(object v) => v != null && !(v is Object) && v.GetType().IsClass && !(v is string)
        && !(v is Delegate) && v.GetType().IsDefined(typeof(SerializableAttribute), false) && !(v is IEnumerable);

    /// <summary>
    /// Goes one level deep: object references directly in the record are redirected, while a list
    /// or another record inside it stays shared with the source.
    /// </summary>
    static object CopyRecord(object v, Dictionary<Object, Object> map)
    {
        var copy = memberwiseClone.Invoke(v, null);
        foreach (var f in copy.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (f.GetValue(copy) is Object o && map.TryGetValue(o, out var m)) f.SetValue(copy, m);
        return copy;
    }

    static void Remap(Component c, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            object v = f.GetValue(c);
            if (v == null) continue;
            if (v is Object o)
            {
                if (map.TryGetValue(o, out var m)) f.SetValue(c, m);
            }
            else if (v is Array arr)
            {
                // The array is cloned even when nothing in it needs redirecting, so writing to a
                // slot of the copy leaves the source alone.
                var copy = (Array)arr.Clone();
                if (typeof(Object).IsAssignableFrom(arr.GetType().GetElementType()))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is Object e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                f.SetValue(c, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count);
                foreach (var e in list)
                    copy.Add(e is Object eo ? (map.TryGetValue(eo, out var me) ? me : e) : IsPlainRecord(e) ? CopyRecord(e, map) : e);
                f.SetValue(c, copy);
            }
            else if (IsPlainRecord(v)) f.SetValue(c, CopyRecord(v, map));
        }
    }
}
