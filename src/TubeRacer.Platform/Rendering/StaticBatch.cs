namespace TubeRacer.Platform.Rendering;

/// <summary>Opaque meshes under one root merged by material and layer into one mesh in the root's space,
/// drawn in place of its members while they stay as they were when merged. A member shown, hidden,
/// given a property block or another material breaks the batch up again, and its members draw alone.
/// Members must not move relative to the root (track parts never do).</summary>
public sealed class StaticBatch
{
    static readonly List<StaticBatch> all = new List<StaticBatch>();
    /// <summary>The batches standing now.</summary>
    public static IReadOnlyList<StaticBatch> All => all;

    public Mesh mesh { get; internal set; }
    public Material material { get; internal set; }
    public int layer { get; internal set; }
    public Transform root { get; internal set; }
    internal readonly List<Renderer> members = new List<Renderer>();
    int allIndex = -1;

    public int MemberCount => members.Count;
    public bool IsStanding => allIndex >= 0;

    internal void Stand()
    {
        if (allIndex >= 0) return;
        allIndex = all.Count;
        all.Add(this);
        for (int i = 0; i < members.Count; i++) members[i].staticBatch = this;
    }

    /// <summary>The members draw alone again (from the next frame drawn).</summary>
    public void Break()
    {
        if (allIndex < 0) return;
        for (int i = 0; i < members.Count; i++)
            if (ReferenceEquals(members[i].staticBatch, this)) members[i].staticBatch = null;
        int last = all.Count - 1;
        var moved = all[last];
        all[allIndex] = moved;
        moved.allIndex = allIndex;
        all.RemoveAt(last);
        allIndex = -1;
    }

    internal static void ClearAll()
    {
        for (int i = all.Count - 1; i >= 0; i--) all[i].Break();
    }
}
