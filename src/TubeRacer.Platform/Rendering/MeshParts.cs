/*
 * Walks the triangles in order, gathering their vertices into the current part until the next
 * triangle would not fit, then flushes and starts anew. During the walk, map holds a mesh vertex's
 * index within the current part, or -1, so a vertex used by two parts is listed in both.
 */
namespace TubeRacer.Platform.Rendering;

/// <summary>Cuts a mesh into pieces of at most a given number of vertices (GPU index buffers of 16 bits
/// hold 65,535), keeping every triangle whole. Triangles with indices outside the mesh are left out.</summary>
public static class MeshParts
{
    public static List<MeshPart> Split(Mesh mesh, int maxVertices, out int badTriangles)
    {
        var parts = new List<MeshPart>();
        badTriangles = 0;
        var tris = mesh.triangles;
        int count = mesh.vertexCount;
        // A lone triangle can need three vertices, so a smaller limit could not be met.
        if (maxVertices < 3) maxVertices = 3;
        var map = new int[count];
        Array.Fill(map, -1);
        var verts = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // As uint, -1 becomes 4294967295, so one comparison catches negative and too large
            // indices.
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count) { badTriangles++; continue; }
            // Counts distinct new vertices: with 0, 1, 2 already in, triangle 2, 1, 3 needs one,
            // and a limit of 4 still holds it.
            int need = (map[a] < 0 ? 1 : 0) + (map[b] < 0 && b != a ? 1 : 0) + (map[c] < 0 && c != a && c != b ? 1 : 0);
            if (verts.Count + need > maxVertices)
            {
                Flush(parts, verts, local, map);
            }
            local.Add(Index(a, map, verts)); local.Add(Index(b, map, verts)); local.Add(Index(c, map, verts));
        }
        if (local.Count > 0) Flush(parts, verts, local, map);
        return parts;
    }

    static int Index(int v, int[] map, List<int> verts)
    {
        if (map[v] < 0) { map[v] = verts.Count; verts.Add(v); }
        return map[v];
    }

    static void Flush(List<MeshPart> parts, List<int> verts, List<int> local, int[] map)
    {
        parts.Add(new MeshPart { vertices = verts.ToArray(), triangles = local.ToArray() });
        // Resets only the entries this part used, rather than the whole map.
        foreach (var v in verts) map[v] = -1;
        verts.Clear(); local.Clear();
    }
}
