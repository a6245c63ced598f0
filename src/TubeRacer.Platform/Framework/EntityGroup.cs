namespace TubeRacer.Platform.Framework;

/// <summary>A named group of entities with a pool of hidden instances per asset.</summary>
public sealed class EntityGroup
{
    public readonly string Name;
    /// <summary>Hidden instances kept per asset; more are destroyed on hide.</summary>
    public int InstanceCapacity;
    public readonly Transform Root;
    internal readonly Dictionary<string, Stack<EntityLogic>> pool = new Dictionary<string, Stack<EntityLogic>>(StringComparer.Ordinal);
    internal readonly List<EntityLogic> shown = new List<EntityLogic>();

    internal EntityGroup(string name, int capacity, Transform root) { Name = name; InstanceCapacity = capacity; Root = root; }

    public int EntityCount => shown.Count;
    public int PooledCount(string asset) => pool.TryGetValue(asset, out var s) ? s.Count : 0;
    public IReadOnlyList<EntityLogic> Entities => shown;
}
