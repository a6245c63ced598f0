/*
 * Keeps vertex and index arrays behind setters that raise the version counter. The normals, uv and
 * colors fields are plain, so writing them, or editing an array in place, needs MarkChanged
 * afterwards. Assign vertices before triangles, because of the two setters only the one for
 * triangles refreshes the bounds.
 */
namespace TubeRacer.Platform.Rendering;

/// <summary>Triangle mesh in engine (left-handed) space. The renderer uploads it when
/// <see cref="version"/> changes.</summary>
public sealed class Mesh
{
    public string name = "";
    Vector3[] _vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    int[] _triangles = Array.Empty<int>();
    public Bounds bounds;
    public int version { get; private set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); version++; } }
    public int[] triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); version++; RecalculateBounds(); } }
    public int vertexCount => _vertices.Length;

    public void MarkChanged() => version++;

    /// <summary>
    /// Spans the whole vertex array, including vertices no triangle uses.
    /// </summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { min = Vector3.Min(min, _vertices[i]); max = Vector3.Max(max, _vertices[i]); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Flat-ish smooth normals from the triangle winding (clockwise front faces, left-handed).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // The cross product's length is twice the triangle's area, so large faces weigh more
            // in a shared vertex's sum. Corners (0,0,0), (0,1,0), (1,0,0) give (0,0,-1).
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathf.Normalize(n[i]);
        normals = n;
        version++;
    }
}
