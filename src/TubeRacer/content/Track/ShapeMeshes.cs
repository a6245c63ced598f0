/*
 * Makes box, wedge, cylinder and torus meshes from triangles and flat quads. Each shape method
 * fills a fresh Builder with corners and outward normals, and the Builder picks the winding from
 * those normals before Build copies its lists into a Mesh. Callers therefore need correct normals,
 * but not a particular turning direction for the corners. Faces do not share vertices, which keeps
 * box edges hard; curved sides look smooth because touching faces repeat the same normals.
 */
namespace TubeRacer.Content;

/// <summary>Small procedural meshes for obstacles and items. Every face is wound to face its own normal,
/// so a flipped corner list cannot turn a face inside out.</summary>
public static class ShapeMeshes
{
    /// <summary>
    /// The lists v, n and uv grow in step, one entry per vertex, and t holds indices into them.
    /// Adding to one alone would break the pairing.
    /// </summary>
    sealed class Builder
    {
        public readonly List<Vector3> v = new List<Vector3>();
        public readonly List<Vector3> n = new List<Vector3>();
        public readonly List<Vector2> uv = new List<Vector2>();
        public readonly List<int> t = new List<int>();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c);
            n.Add(na); n.Add(nb); n.Add(nc);
            uv.Add(new Vector2(0f, 0f)); uv.Add(new Vector2(1f, 0f)); uv.Add(new Vector2(0f, 1f));
            // The sum of the corner normals stands for the face's direction, and only its sign
            // against the cross product matters, so it need not be normalised.
            var face = na + nb + nc;
            // clockwise front faces: Cross(b - a, c - a) points along the face normal
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), face) >= 0f) { t.Add(i); t.Add(i + 1); t.Add(i + 2); }
            else { t.Add(i); t.Add(i + 2); t.Add(i + 1); }
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            for (int k = 0; k < 4; k++) n.Add(normal);
            uv.Add(new Vector2(0f, 0f)); uv.Add(new Vector2(1f, 0f)); uv.Add(new Vector2(1f, 1f)); uv.Add(new Vector2(0f, 1f));
            // Testing the first triangle settles both, so the corners must lie in one plane and
            // run round the edge in order. For the top of a box, b - a = (2,0,0) and c - a =
            // (2,0,2) in half sizes; the cross product is (0,-4,0), against the normal, so the
            // order is reversed.
            bool front = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f;
            if (front) { t.Add(i); t.Add(i + 1); t.Add(i + 2); t.Add(i); t.Add(i + 2); t.Add(i + 3); }
            else { t.Add(i); t.Add(i + 2); t.Add(i + 1); t.Add(i); t.Add(i + 3); t.Add(i + 2); }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name };
            m.vertices = v.ToArray();
            m.normals = n.ToArray();
            m.uv = uv.ToArray();
            m.triangles = t.ToArray();
            return m;
        }
    }

    /// <summary>A box standing on its bottom face: x and z centred, y from 0 to the height.</summary>
    public static Mesh Box(string name, Vector3 size) => Box(name, size, new Vector3(0f, size.Y * 0.5f, 0f));

    public static Mesh Box(string name, Vector3 size, Vector3 centre)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Turns signs of -1 and 1 into a corner: each is scaled by half the size and moved by the
        // centre.
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX);
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ);
        return b.Build(name);
    }

    /// <summary>A ramp rising along +z from 0 at z = 0 to the height at z = length; x centred.</summary>
    public static Mesh Wedge(string name, float width, float height, float length)
    {
        var b = new Builder();
        float w = width * 0.5f;
        // Perpendicular to the slope direction (0, height, length), since length * height - height
        // * length = 0. RampSmall gives about (0, 0.97, -0.23). Length and height must not both be
        // zero, as there would be nothing to normalise.
        var slopeNormal = Vector3.Normalize(new Vector3(0f, length, -height));
        b.Quad(new Vector3(-w, 0, 0), new Vector3(w, 0, 0), new Vector3(w, height, length), new Vector3(-w, height, length), slopeNormal);
        b.Quad(new Vector3(-w, 0, 0), new Vector3(w, 0, 0), new Vector3(w, 0, length), new Vector3(-w, 0, length), -Vector3.UnitY);
        b.Quad(new Vector3(-w, 0, length), new Vector3(w, 0, length), new Vector3(w, height, length), new Vector3(-w, height, length), Vector3.UnitZ);
        b.Triangle(new Vector3(w, 0, 0), new Vector3(w, 0, length), new Vector3(w, height, length), Vector3.UnitX, Vector3.UnitX, Vector3.UnitX);
        b.Triangle(new Vector3(-w, 0, 0), new Vector3(-w, 0, length), new Vector3(-w, height, length), -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX);
        return b.Build(name);
    }

    /// <summary>A cylinder along the given axis (0 x, 1 y, 2 z), centred on the origin, smooth sides.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int sides = 20, int axis = 1)
    {
        var b = new Builder();
        float h = height * 0.5f;
        // The shape is worked out along y, then two coordinates are swapped for x or z. A swap
        // mirrors the shape and would turn faces inside out, but Triangle picks the winding after
        // mapping. Values other than 0 and 2 keep y.
        Vector3 Map(Vector3 p) => axis == 0 ? new Vector3(p.Y, p.X, p.Z) : axis == 2 ? new Vector3(p.X, p.Z, p.Y) : p;
        var top = Map(Vector3.UnitY);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.PI * 2f * i / sides, a1 = MathF.PI * 2f * (i + 1) / sides;
            // Unit directions serve twice: scaled by the radius as positions, and unscaled as the
            // side normals.
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var b0 = Map(d0 * radius - Vector3.UnitY * h); var b1 = Map(d1 * radius - Vector3.UnitY * h);
            var t0 = Map(d0 * radius + Vector3.UnitY * h); var t1 = Map(d1 * radius + Vector3.UnitY * h);
            b.Triangle(b0, b1, t1, Map(d0), Map(d1), Map(d1));
            b.Triangle(b0, t1, t0, Map(d0), Map(d1), Map(d0));
            // The caps get their own vertices with flat normals, so the rim stays a sharp edge.
            b.Triangle(Map(Vector3.UnitY * h), t0, t1, top, top, top);
            b.Triangle(Map(-Vector3.UnitY * h), b1, b0, -top, -top, -top);
        }
        return b.Build(name);
    }

    /// <summary>A thin ring (torus) about the z axis.</summary>
    public static Mesh Torus(string name, float radius, float tube, int segments = 24, int sides = 8)
    {
        var b = new Builder();
        Vector3 P(int i, int j, out Vector3 normal)
        {
            float u = MathF.PI * 2f * i / segments, v = MathF.PI * 2f * j / sides;
            var centre = new Vector3(MathF.Cos(u), MathF.Sin(u), 0f);
            // The ring direction and z are perpendicular unit vectors, so this blend has length 1.
            // With 8 sides, j = 0 faces outwards and j = 2 faces along +z.
            normal = centre * MathF.Cos(v) + Vector3.UnitZ * MathF.Sin(v);
            return centre * radius + normal * tube;
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                // At the last i and j the next index comes to a full turn, which lands back on the
                // first point and closes the ring without wrapping the index.
                var a = P(i, j, out var na); var c = P(i + 1, j, out var nc);
                var d = P(i + 1, j + 1, out var nd); var e = P(i, j + 1, out var ne);
                b.Triangle(a, c, d, na, nc, nd);
                b.Triangle(a, d, e, na, nd, ne);
            }
        return b.Build(name);
    }
}
