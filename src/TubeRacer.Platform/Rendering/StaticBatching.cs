using System.Runtime.CompilerServices;

namespace TubeRacer.Platform.Rendering;

/// <summary>Merges the static meshes under a root (see <see cref="StaticBatch"/>). Merged meshes are kept by
/// what went into them, so a pooled root combined again in the same state reuses its mesh and the GPU copy
/// made of it.</summary>
public static class StaticBatching
{
    /// <summary>Batches per root, reused when the root is combined again.</summary>
    static readonly Dictionary<Transform, Root> byRoot = new Dictionary<Transform, Root>();
    /// <summary>Merged meshes by the hash of their members (mesh and pose under the root), then compared in full.</summary>
    static readonly Dictionary<int, List<(Entry[] key, Mesh mesh)>> merged = new Dictionary<int, List<(Entry[], Mesh)>>();

    // scratch of one Combine call
    static readonly List<MeshRenderer> found = new List<MeshRenderer>(64);
    static readonly List<Entry> entries = new List<Entry>(64);

    /// <summary>A combined root: its batches, and whether a renderer under it changed since (shown, or given
    /// another material or property block), which a merge done again could see.</summary>
    internal sealed class Root
    {
        public readonly List<StaticBatch> batches = new List<StaticBatch>(2);
        public bool changed = true;
        public int hierarchyVersion;
    }

    struct Entry
    {
        public Mesh mesh;
        public Matrix4x4 pose;
        public MeshRenderer renderer;
    }

    static StaticBatching() { Engine.WorldReset += Clear; }

    static void Clear()
    {
        StaticBatch.ClearAll();
        byRoot.Clear();
        merged.Clear();
    }

    /// <summary>How many merged meshes are kept (each unique set of members once).</summary>
    public static int MergedMeshCount
    {
        get { int n = 0; foreach (var l in merged.Values) n += l.Count; return n; }
    }

    /// <summary>Merges the shown, opaque, single-material mesh renderers under the root that carry no
    /// property block, one batch per material and layer with at least two members. A root combined again
    /// with no renderer under it shown, hidden or given another material since keeps its batches as they
    /// stand, unless objects or components came or went below it.</summary>
    public static void Combine(GameObject root)
    {
        if (root == null) return;
        var rt = root.transform;
        if (!byRoot.TryGetValue(rt, out var state)) { state = new Root(); byRoot[rt] = state; }
        var batches = state.batches;
        // a pooled root taken again as it was: merging again would find the very batches standing now
        if (!state.changed && state.hierarchyVersion == rt.hierarchyVersion && AllStanding(batches)) return;
        for (int i = 0; i < batches.Count; i++) batches[i].Break();

        // the renderers shown under the root tell it when they change from now on; one shown later finds
        // its root itself (Renderer.OnEnable)
        found.Clear();
        root.GetComponentsInChildren(false, found);
        for (int i = 0; i < found.Count; i++) found[i].combinedUnder = state;
        state.changed = false;
        state.hierarchyVersion = rt.hierarchyVersion;
        int used = 0;
        // one pass per material and layer, in the order first met: few groups per root
        for (int i = 0; i < found.Count; i++)
        {
            var first = found[i];
            if (first == null || !Eligible(first)) { found[i] = null; continue; }
            var mat = first.sharedMaterial;
            int layer = first.gameObject.layer;
            entries.Clear();
            for (int j = i; j < found.Count; j++)
            {
                var r = found[j];
                if (r == null || !ReferenceEquals(r.sharedMaterial, mat) || r.gameObject.layer != layer) continue;
                if (j > i && !Eligible(r)) { found[j] = null; continue; }
                entries.Add(new Entry { mesh = r.filter.sharedMesh, pose = PoseUnder(r.transform, rt), renderer = r });
                found[j] = null;
            }
            if (entries.Count < 2) continue;
            if (used == batches.Count) batches.Add(new StaticBatch());
            var b = batches[used++];
            b.members.Clear();
            for (int k = 0; k < entries.Count; k++) b.members.Add(entries[k].renderer);
            b.mesh = MergedMesh(mat);
            b.material = mat;
            b.layer = layer;
            b.root = rt;
            b.Stand();
        }
        for (int i = used; i < batches.Count; i++) batches[i].members.Clear();
        found.Clear();
        entries.Clear();
    }

    /// <summary>The nearest combined root above the transform (itself included), or null.</summary>
    internal static Root CombinedRootOf(Transform t)
    {
        if (byRoot.Count == 0) return null;
        for (; t != null; t = t.parent)
            if (byRoot.TryGetValue(t, out var state)) return state;
        return null;
    }

    static bool AllStanding(List<StaticBatch> batches)
    {
        for (int i = 0; i < batches.Count; i++)
            if (batches[i].members.Count > 0 && !batches[i].IsStanding) return false;
        return true;
    }

    static bool Eligible(MeshRenderer r)
    {
        if (!r.isActiveAndEnabled || r.staticBatch != null || r.HasPropertyBlock || r.sharedMaterials.Length != 1) return false;
        var mat = r.sharedMaterial;
        if (mat == null || mat.transparent || !Opaque(mat)) return false;
        var m = r.filter?.sharedMesh;
        return m != null && m.vertexCount > 0 && m.triangles.Length >= 3;
    }

    /// <summary>A material the renderer draws in the opaque pass: every alpha it carries is whole.</summary>
    static bool Opaque(Material m)
    {
        float a = m.GetColor("_Color").a;
        if (m.TryGetColor("_TintColor", out var t)) a *= t.a;
        if (m.TryGetColor("_Tint", out t)) a *= t.a;
        if (m.TryGetFloat("_Alpha", out float f)) a *= f;
        return a >= 0.999f;
    }

    /// <summary>The pose of a transform in its root's space, from the local poses up the chain: the same
    /// numbers wherever the root stands, so a pooled root finds its merged mesh again.</summary>
    static Matrix4x4 PoseUnder(Transform t, Transform root)
    {
        var m = Matrix4x4.Identity;
        for (var c = t; c != null && !ReferenceEquals(c, root); c = c.parent)
        {
            var local = Matrix4x4.CreateScale(c.localScale) * Matrix4x4.CreateFromQuaternion(c.localRotation);
            var p = c.localPosition;
            local.M41 = p.X; local.M42 = p.Y; local.M43 = p.Z;
            m *= local;
        }
        return m;
    }

    static Mesh MergedMesh(Material mat)
    {
        int hash = RuntimeHelpers.GetHashCode(mat);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            hash = HashCode.Combine(hash, RuntimeHelpers.GetHashCode(e.mesh), e.mesh.version, e.pose.GetHashCode());
        }
        if (!merged.TryGetValue(hash, out var list)) { list = new List<(Entry[], Mesh)>(1); merged[hash] = list; }
        for (int i = 0; i < list.Count; i++)
            if (Same(list[i].key)) return list[i].mesh;
        var key = new Entry[entries.Count];
        for (int i = 0; i < key.Length; i++) key[i] = new Entry { mesh = entries[i].mesh, pose = entries[i].pose };
        var mesh = Merge(mat);
        list.Add((key, mesh));
        return mesh;
    }

    static bool Same(Entry[] key)
    {
        if (key.Length != entries.Count) return false;
        for (int i = 0; i < key.Length; i++)
            if (!ReferenceEquals(key[i].mesh, entries[i].mesh) || key[i].pose != entries[i].pose) return false;
        return true;
    }

    /// <summary>The members' meshes in the root's space, one after another.</summary>
    static Mesh Merge(Material mat)
    {
        int vertexCount = 0, indexCount = 0;
        bool colours = false;
        for (int i = 0; i < entries.Count; i++)
        {
            var m = entries[i].mesh;
            vertexCount += m.vertexCount;
            indexCount += m.triangles.Length / 3 * 3;
            colours |= m.colors.Length == m.vertexCount;
        }
        var v = new Vector3[vertexCount];
        var n = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var c = colours ? new Color[vertexCount] : Array.Empty<Color>();
        var t = new int[indexCount];
        int vo = 0, io = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var m = entries[i].mesh;
            var pose = entries[i].pose;
            // normals go through the inverse transpose, so a squashed part keeps them square to its surface
            Matrix4x4.Invert(pose, out var inv);
            var normalPose = Matrix4x4.Transpose(inv);
            var src = m.vertices; var sn = m.normals; var su = m.uv; var sc = m.colors;
            for (int k = 0; k < src.Length; k++)
            {
                v[vo + k] = Vector3.Transform(src[k], pose);
                n[vo + k] = k < sn.Length ? Mathf.Normalize(Vector3.TransformNormal(sn[k], normalPose)) : Vector3.UnitY;
                if (k < su.Length) uv[vo + k] = su[k];
                if (colours) c[vo + k] = sc.Length == src.Length ? sc[k] : Color.white;
            }
            var tris = m.triangles;
            // a mirrored member turns its winding round, so its front faces stay front faces
            bool mirrored = pose.GetDeterminant() < 0f;
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                int a = tris[k], b = tris[k + 1], d = tris[k + 2];
                // indices outside the member would land in its neighbour's vertices: leave the triangle out
                if ((uint)a >= (uint)src.Length || (uint)b >= (uint)src.Length || (uint)d >= (uint)src.Length) continue;
                t[io++] = a + vo;
                t[io++] = mirrored ? d + vo : b + vo;
                t[io++] = mirrored ? b + vo : d + vo;
            }
            vo += src.Length;
        }
        if (io < t.Length) Array.Resize(ref t, io);
        var mesh = new Mesh { name = "merged " + mat.name };
        mesh.vertices = v;
        mesh.normals = n;
        mesh.uv = uv;
        mesh.colors = c;
        mesh.triangles = t;
        return mesh;
    }
}
