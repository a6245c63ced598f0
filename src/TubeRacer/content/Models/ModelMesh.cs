/*
 * Collects vertices and triangles from successive shape calls and turns them into a mesh in Build.
 * Each shape appends its vertices through Vertex, remembers the index it started at, and joins
 * them through Tri, so shapes add up in one builder without disturbing earlier ones. The shape
 * methods return the builder itself, which lets calls be chained. Tri settles the winding from the
 * vertex normals, so a shape has to supply outward normals but need not care about the order of
 * its corners.
 */
namespace TubeRacer.Content;

/// <summary>Builds one mesh out of coloured primitives (boxes, spheres, tubes, rings): a whole rigid
/// piece of a model is one draw. Colours live in the vertices, so every piece shares one material.</summary>
public sealed class ModelMesh
{
    /// <summary>
    /// The four vertex lists run in parallel: entry i of each describes vertex i. The list t holds
    /// indices into them, three to a triangle.
    /// </summary>
    readonly List<Vector3> v = new List<Vector3>();
    readonly List<Vector3> n = new List<Vector3>();
    readonly List<Vector2> uv = new List<Vector2>();
    readonly List<Color> c = new List<Color>();
    readonly List<int> t = new List<int>();

    /// <summary>
    /// The one place vertices are added, which keeps the four lists equally long. The returned
    /// index is what Tri expects.
    /// </summary>
    int Vertex(Vector3 p, Vector3 normal, Color color, Vector2 texture)
    {
        v.Add(p); n.Add(normal); c.Add(color); uv.Add(texture);
        return v.Count - 1;
    }

    // clockwise front faces: Cross(b - a, c - a) points out of the surface
    void Tri(int a, int b, int cc)
    {
        // The sum of the three normals stands for the outward side. If the cross product points
        // against it, two corners are swapped; a triangle without area gives 0 and keeps its
        // order.
        var face = n[a] + n[b] + n[cc];
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[cc] - v[a]), face) >= 0f) { t.Add(a); t.Add(b); t.Add(cc); }
        else { t.Add(a); t.Add(cc); t.Add(b); }
    }

    public ModelMesh Box(Vector3 centre, Vector3 size, Color color) => Box(centre, size, color, Quaternion.Identity);

    /// <summary>
    /// Makes 24 vertices, four per face, because a corner shared between faces could not carry
    /// three different flat normals.
    /// </summary>
    public ModelMesh Box(Vector3 centre, Vector3 size, Color color, Quaternion rotation)
    {
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // The face's normal and its two in-plane axes come from cycling x, y, z. For axis
                // 0 these are x, y and z, and the corners wind correctly for +x but backwards for
                // -x, which Tri turns round.
                var normal = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var w = Axis((axis + 2) % 3);
                // Works in a cube from -1 to 1, then scales by the half size and rotates about the
                // centre. With size (2, 4, 6), corner (-1, -1) of the +x face lands at (1, -2, -3)
                // from the centre.
                Vector3 Corner(float a, float b) => centre + Mathf.Rotate(rotation, Mul(normal + u * a + w * b, h));
                var rn = Mathf.Rotate(rotation, normal);
                int i0 = Vertex(Corner(-1, -1), rn, color, new Vector2(0, 0));
                int i1 = Vertex(Corner(1, -1), rn, color, new Vector2(1, 0));
                int i2 = Vertex(Corner(1, 1), rn, color, new Vector2(1, 1));
                int i3 = Vertex(Corner(-1, 1), rn, color, new Vector2(0, 1));
                Tri(i0, i1, i2); Tri(i0, i2, i3);
            }
        return this;
    }

    /// <summary>An ellipsoid with the given radii along x, y and z.</summary>
    public ModelMesh Sphere(Vector3 centre, Vector3 radii, Color color, int segments = 12, int rings = 8) =>
        Sphere(centre, radii, color, Quaternion.Identity, segments, rings);

    /// <summary>
    /// Lays a grid of rings + 1 by segments + 1 vertices, 117 with the defaults. The last column
    /// repeats the first position so the texture can run to 1 at the seam instead of jumping back
    /// to 0.
    /// </summary>
    public ModelMesh Sphere(Vector3 centre, Vector3 radii, Color color, Quaternion rotation, int segments = 12, int rings = 8)
    {
        int start = v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float lat = -MathF.PI / 2f + MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.PI * 2f * s / segments;
                var unit = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                // Dividing by the radii gives the true normal of a stretched sphere. With radii
                // (2, 1, 1), the unit direction (0.71, 0.71, 0) becomes about (0.45, 0.89, 0),
                // leaning away from the long axis.
                var normal = Mathf.Normalize(new Vector3(unit.X / Safe(radii.X), unit.Y / Safe(radii.Y), unit.Z / Safe(radii.Z)));
                Vertex(centre + Mathf.Rotate(rotation, Mul(unit, radii)), Mathf.Rotate(rotation, normal), color, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Here a and b are neighbours on one ring, d and e the same pair one ring higher.
                // At the poles one triangle of each quad shrinks to practically nothing.
                int a = start + r * (segments + 1) + s, b = a + 1, d = a + segments + 1, e = d + 1;
                Tri(a, b, e); Tri(a, e, d);
            }
        return this;
    }

    /// <summary>The top of an ellipsoid from the given latitude (degrees, 0 = equator) up, open below.</summary>
    public ModelMesh Dome(Vector3 centre, Vector3 radii, Color color, float fromLatitude = 0f, int segments = 14, int rings = 6)
    {
        int start = v.Count;
        float lat0 = fromLatitude * Mathf.Deg2Rad;
        for (int r = 0; r <= rings; r++)
        {
            // Spreads the rings evenly from the starting latitude to the top: from 30 degrees with
            // 6 rings they lie at 30, 40 and so on up to 90. A negative start reaches below the
            // equator.
            float lat = lat0 + (MathF.PI / 2f - lat0) * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.PI * 2f * s / segments;
                var unit = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                var normal = Mathf.Normalize(new Vector3(unit.X / Safe(radii.X), unit.Y / Safe(radii.Y), unit.Z / Safe(radii.Z)));
                Vertex(centre + Mul(unit, radii), normal, color, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s, b = a + 1, d = a + segments + 1, e = d + 1;
                Tri(a, b, e); Tri(a, e, d);
            }
        return this;
    }

    /// <summary>A tube from a to b, radius ra at a and rb at b (0 makes a cone), with closed ends.</summary>
    public ModelMesh Tube(Vector3 a, Vector3 b, float ra, float rb, Color color, int sides = 12, bool caps = true)
    {
        var axis = b - a;
        float length = axis.Length();
        // Ends that coincide give no direction to build around, so nothing is added.
        if (length < 1e-6f) return this;
        var dir = axis / length;
        // Any vector not parallel to the tube will do for the cross product. Y is used unless the
        // tube runs nearly along it, where the product would shrink towards zero and could not be
        // normalized.
        var side1 = Mathf.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var side2 = Vector3.Cross(dir, side1);
        // the side normals tilt with the taper so cones shade right
        float slope = (ra - rb) / length;
        int start = v.Count;
        for (int i = 0; i <= sides; i++)
        {
            float ang = MathF.PI * 2f * i / sides;
            var radial = side1 * MathF.Cos(ang) + side2 * MathF.Sin(ang);
            var normal = Mathf.Normalize(radial + dir * slope);
            Vertex(a + radial * ra, normal, color, new Vector2((float)i / sides, 0f));
            Vertex(b + radial * rb, normal, color, new Vector2((float)i / sides, 1f));
        }
        for (int i = 0; i < sides; i++)
        {
            // Vertices come in pairs, the even offset at end a and the odd one at end b, so p + 2
            // and p + 3 are the next pair round.
            int p = start + i * 2;
            Tri(p, p + 2, p + 3); Tri(p, p + 3, p + 1);
        }
        if (!caps) return this;
        // The caps get vertices of their own, since their flat normals differ from those of the
        // wall.
        Disc(a, -dir, side1, side2, ra, color, sides);
        Disc(b, dir, side1, side2, rb, color, sides);
        return this;
    }

    void Disc(Vector3 centre, Vector3 normal, Vector3 s1, Vector3 s2, float radius, Color color, int sides)
    {
        // The pointed end of a cone needs no cap.
        if (radius <= 0f) return;
        int mid = Vertex(centre, normal, color, new Vector2(0.5f, 0.5f));
        int first = v.Count;
        for (int i = 0; i <= sides; i++)
        {
            float ang = MathF.PI * 2f * i / sides;
            Vertex(centre + (s1 * MathF.Cos(ang) + s2 * MathF.Sin(ang)) * radius, normal, color, new Vector2(0.5f + MathF.Cos(ang) * 0.5f, 0.5f + MathF.Sin(ang) * 0.5f));
        }
        for (int i = 0; i < sides; i++) Tri(mid, first + i, first + i + 1);
    }

    /// <summary>A tube with round ends.</summary>
    public ModelMesh Capsule(Vector3 a, Vector3 b, float radius, Color color, int sides = 10)
    {
        // The wall is left open because the spheres close it; they are whole spheres, with their
        // inner halves hidden inside the tube.
        Tube(a, b, radius, radius, color, sides, false);
        Sphere(a, new Vector3(radius), color, sides, 6);
        Sphere(b, new Vector3(radius), color, sides, 6);
        return this;
    }

    /// <summary>A ring around the given axis (a wheel's tyre, a crown's band).</summary>
    public ModelMesh Torus(Vector3 centre, Vector3 axis, float radius, float tube, Color color, int segments = 18, int sides = 8)
    {
        var dir = Mathf.Normalize(axis);
        var s1 = Mathf.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var s2 = Vector3.Cross(dir, s1);
        int start = v.Count;
        for (int i = 0; i <= segments; i++)
        {
            float u = MathF.PI * 2f * i / segments;
            var ring = s1 * MathF.Cos(u) + s2 * MathF.Sin(u);
            for (int j = 0; j <= sides; j++)
            {
                float w = MathF.PI * 2f * j / sides;
                // The tube's cross-section lies in the plane of ring and dir: w = 0 faces away
                // from the centre, a quarter turn faces along the axis. Radius 0.4 with tube 0.1
                // therefore spans 0.3 to 0.5 from the centre.
                var normal = ring * MathF.Cos(w) + dir * MathF.Sin(w);
                Vertex(centre + ring * radius + normal * tube, normal, color, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * (sides + 1) + j, b = a + sides + 1;
                Tri(a, b, b + 1); Tri(a, b + 1, a + 1);
            }
        return this;
    }

    /// <summary>
    /// Counts repeated seam and face corners too, so one box gives 24.
    /// </summary>
    public int VertexCount => v.Count;

    /// <summary>
    /// The arrays are copies, so the builder can be extended and built again without altering a
    /// mesh it has already made.
    /// </summary>
    public Mesh Build(string name)
    {
        var m = new Mesh { name = name };
        m.vertices = v.ToArray();
        m.normals = n.ToArray();
        m.uv = uv.ToArray();
        m.colors = c.ToArray();
        m.triangles = t.ToArray();
        return m;
    }

    static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    static Vector3 Mul(Vector3 a, Vector3 b) => new Vector3(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    /// <summary>
    /// Keeps the normal finite for a flattened ellipsoid: with a y radius of 0, dividing by 1e-6
    /// makes nearly all normals point straight up or down.
    /// </summary>
    static float Safe(float f) => MathF.Abs(f) < 1e-6f ? 1e-6f : f;
}
