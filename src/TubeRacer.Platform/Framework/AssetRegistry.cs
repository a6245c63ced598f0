using System.Reflection;

namespace TubeRacer.Platform.Framework;

/// <summary>Assets made by C# builders, by full asset path. The game registers its builders at start-up
/// (<see cref="Scan"/> over its own assembly); each runs at most once and its result is kept (prefabs as
/// templates outside the scene, which users <see cref="Object.Instantiate{T}(T)"/>).</summary>
public static class AssetRegistry
{
    sealed class Entry
    {
        public Func<string, object> build;
        public bool isPrefab;
        public string origin;
        public object built;
        public bool failed;
    }

    static readonly Dictionary<string, Entry> entries = new Dictionary<string, Entry>(StringComparer.Ordinal);

    /// <summary>Registers a prefab builder at run time (tests, generated content). Replaces an earlier one.</summary>
    public static void RegisterPrefab(string path, Func<GameObject> build) =>
        Add(path, _ => build(), true, "code", true);

    /// <summary>Registers a builder of another asset kind at run time. Replaces an earlier one.</summary>
    public static void RegisterAsset(string path, Func<object> build) =>
        Add(path, _ => build(), false, "code", true);

    /// <summary>Forgets the builder of a path (tests that registered their own).</summary>
    public static void Unregister(string path) => entries.Remove(path ?? "");

    /// <summary>Whether a builder is registered for the path.</summary>
    public static bool Has(string path) => path != null && entries.ContainsKey(path);

    /// <summary>Whether the path's builder makes a prefab (a template to instantiate).</summary>
    public static bool IsPrefab(string path) => path != null && entries.TryGetValue(path, out var e) && e.isPrefab;

    /// <summary>Every registered path (for content checks).</summary>
    public static List<string> Paths()
    {
        var l = new List<string>(entries.Keys);
        l.Sort(StringComparer.Ordinal);
        return l;
    }

    /// <summary>The built asset for a path (building it on first use), or null with an error message.</summary>
    public static object Get(string path, out string error)
    {
        error = null;
        if (path == null || !entries.TryGetValue(path, out var e)) { error = "no builder is registered for '" + path + "'"; return null; }
        if (e.built != null) return e.built;
        if (e.failed) { error = "the builder of '" + path + "' failed"; return null; }
        object result;
        try
        {
            if (e.isPrefab) { using (Engine.BuildTemplates()) result = e.build(path); }
            else result = e.build(path);
        }
        catch (Exception ex)
        {
            e.failed = true;
            error = "the builder of '" + path + "' (" + e.origin + ") failed: " + ex;
            return null;
        }
        if (result == null) { e.failed = true; error = "the builder of '" + path + "' (" + e.origin + ") returned nothing"; return null; }
        if (e.isPrefab && !(result is GameObject)) { e.failed = true; error = "the prefab builder of '" + path + "' did not return a game object"; return null; }
        e.built = result;
        return result;
    }

    /// <summary>Forgets built results so the next load builds afresh (tests that change builders).</summary>
    public static void ClearBuilt()
    {
        foreach (var e in entries.Values) { e.built = null; e.failed = false; }
    }

    static void Add(string path, Func<string, object> build, bool prefab, string origin, bool replace)
    {
        if (string.IsNullOrEmpty(path) || build == null) { Log.Error("asset builder needs a path and a function"); return; }
        if (!replace && entries.TryGetValue(path, out var old))
        {
            if (old.origin == origin) return; // the same assembly scanned again
            Log.Error("asset path '" + path + "' has two builders: " + old.origin + " and " + origin);
            return;
        }
        entries[path] = new Entry { build = build, isPrefab = prefab, origin = origin };
    }

    /// <summary>Registers the attributed builders of an assembly; scanning the same one again changes nothing.</summary>
    public static void Scan(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null); }
        foreach (var t in types)
        {
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var prefabs = m.GetCustomAttributes<PrefabAttribute>();
                var others = m.GetCustomAttributes<AssetBuilderAttribute>();
                foreach (var a in prefabs) AddMethod(a.path, m, true);
                foreach (var a in others) AddMethod(a.path, m, false);
            }
        }
    }

    static void AddMethod(string path, MethodInfo m, bool prefab)
    {
        string origin = m.DeclaringType.FullName + "." + m.Name;
        var ps = m.GetParameters();
        bool takesPath = ps.Length == 1 && ps[0].ParameterType == typeof(string);
        if (ps.Length > 1 || (ps.Length == 1 && !takesPath) || m.ReturnType == typeof(void) || m.IsGenericMethodDefinition)
        {
            Log.Error("asset builder " + origin + " must be static, return the asset and take nothing or the asset path");
            return;
        }
        if (prefab && !typeof(GameObject).IsAssignableFrom(m.ReturnType))
        {
            Log.Error("prefab builder " + origin + " must return a GameObject");
            return;
        }
        Func<string, object> build = takesPath
            ? p => m.Invoke(null, new object[] { p })
            : _ => m.Invoke(null, null);
        Add(path, build, prefab, origin, false);
    }
}
