namespace TubeRacer.Platform.Framework;

/// <summary>Pools of reusable records, one per concrete type. Acquire takes a cleared record (or makes one),
/// Release clears it and keeps it for the next Acquire. Main thread only.</summary>
public static class ReferencePool
{
    sealed class Pool
    {
        public readonly Type type;
        public readonly Stack<IReference> free = new Stack<IReference>();
        // guards against releasing one record twice, which would hand it out to two owners
        public readonly HashSet<IReference> freeSet = new HashSet<IReference>(ReferenceEqualityComparer.Instance);
        public int usingCount, acquireCount, releaseCount, createCount;
        public Pool(Type t) { type = t; }
    }

    static class PoolOf<T> where T : class, IReference, new()
    {
        public static Pool pool;
    }

    static readonly Dictionary<Type, Pool> pools = new Dictionary<Type, Pool>();

    static Pool Get(Type t)
    {
        if (!pools.TryGetValue(t, out var p)) { p = new Pool(t); pools[t] = p; }
        return p;
    }

    public static T Acquire<T>() where T : class, IReference, new()
    {
        var p = PoolOf<T>.pool ??= Get(typeof(T));
        p.usingCount++; p.acquireCount++;
        if (p.free.Count > 0)
        {
            var r = p.free.Pop();
            p.freeSet.Remove(r);
            return (T)r;
        }
        p.createCount++;
        return new T();
    }

    /// <summary>Clears the record and keeps it for reuse. Releasing a record twice is logged and ignored.</summary>
    public static void Release(IReference reference)
    {
        if (reference == null) { Log.Error("no record given to release"); return; }
        var p = Get(reference.GetType());
        if (p.freeSet.Contains(reference))
        {
            Log.Error("record " + reference.GetType().FullName + " released twice");
            return;
        }
        try { reference.Clear(); }
        catch (Exception e) { Log.Error("clearing " + reference.GetType().Name + " failed: " + e.Message); }
        p.free.Push(reference);
        p.freeSet.Add(reference);
        p.releaseCount++;
        if (p.usingCount > 0) p.usingCount--;
    }

    /// <summary>Records of the type currently handed out and not yet released.</summary>
    public static int UsingCount(Type t) => pools.TryGetValue(t, out var p) ? p.usingCount : 0;
    /// <summary>Records of every type handed out and not yet released.</summary>
    public static int TotalUsingCount
    {
        get { int n = 0; foreach (var p in pools.Values) n += p.usingCount; return n; }
    }
    public static int FreeCount(Type t) => pools.TryGetValue(t, out var p) ? p.free.Count : 0;
    /// <summary>How many records of the type were ever made (a steady state makes no new ones).</summary>
    public static int CreatedCount(Type t) => pools.TryGetValue(t, out var p) ? p.createCount : 0;
    public static bool IsFree(IReference r) => r != null && pools.TryGetValue(r.GetType(), out var p) && p.freeSet.Contains(r);

    /// <summary>Drops every pooled record (host restarts).</summary>
    public static void ClearAll()
    {
        foreach (var p in pools.Values) { p.free.Clear(); p.freeSet.Clear(); p.usingCount = 0; }
    }
}
