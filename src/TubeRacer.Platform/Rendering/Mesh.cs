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
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathf.Normalize(n[i]);
        normals = n;
        version++;
    }
}

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new Bounds((min + max) * 0.5f, max - min);

    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public void Encapsulate(Vector3 p) { var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p); center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f; }
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public bool Intersects(Bounds o)
    {
        var mn = min; var mx = max; var omn = o.min; var omx = o.max;
        return mn.X <= omx.X && mx.X >= omn.X && mn.Y <= omx.Y && mx.Y >= omn.Y && mn.Z <= omx.Z && mx.Z >= omn.Z;
    }

    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>The bounds of this box after a transform (corners transformed).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }
}
