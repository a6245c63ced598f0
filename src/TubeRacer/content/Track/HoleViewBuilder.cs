using TubeRacer.Track;

namespace TubeRacer.Content;

/// <summary>Builds the pit under a floor part: a black bottom well below the ring and four walls from the
/// ring down to it, lit orange at the rim and fading to black, all unlit so they read the same in any
/// level's light. Seen from a rider the far wall stands up as a bright edge over a dark gap.</summary>
public static class HoleViewBuilder
{
    /// <summary>How far the pit reaches below the ring: deep enough that no line of sight through the gap
    /// misses its walls or bottom.</summary>
    const float Depth = 4f;
    static readonly float[] WallDepths = { 0f, 0.18f, 0.55f, 1.4f, Depth };
    static readonly Color Rim = new Color(1f, 0.62f, 0.12f, 1f);
    static readonly Color[] WallColours =
    {
        Rim, Rim, new Color(0.45f, 0.14f, 0.03f, 1f), new Color(0.02f, 0.02f, 0.03f, 1f), new Color(0.01f, 0.01f, 0.015f, 1f),
    };
    static readonly Color Bottom = new Color(0.01f, 0.01f, 0.015f, 1f);

    static Material material;
    public static Material PitMaterial => material ??= new Material("Unlit") { name = "HolePit", color = Color.white };

    /// <summary>The pit of the part between two angles (from the bottom of the ring) of a segment's shape,
    /// hidden until the part becomes a hole.</summary>
    public static HoleView Build(Transform part, string name, SegmentShape shape, float fromAngle, float toAngle, int lowSidePart, int highSidePart)
    {
        var root = new GameObject("Hole");
        root.transform.SetParent(part, false);
        var view = root.AddComponent<HoleView>();
        view.lowSidePart = lowSidePart;
        view.highSidePart = highSidePart;
        float r = TrackRing.Radius;
        int along = Rows(shape);

        // the bottom: the part's arc pushed out, facing the tube's centre like the floor it replaces
        var bottom = SegmentModelBuilder.SweepMesh(name + "/pit", shape, fromAngle, toAngle, r + Depth);
        Paint(bottom, Bottom);
        Visual(root.transform, "Bottom", bottom);

        view.lowSideWall = Visual(root.transform, "LowSide", SideWall(name + "/low", shape, fromAngle, +1f, along));
        view.highSideWall = Visual(root.transform, "HighSide", SideWall(name + "/high", shape, toAngle, -1f, along));
        view.entranceWall = Visual(root.transform, "Entrance", EndWall(name + "/in", shape, 0f, fromAngle, toAngle, +1f));
        view.exitWall = Visual(root.transform, "Exit", EndWall(name + "/out", shape, 1f, fromAngle, toAngle, -1f));
        root.SetActive(false);
        return view;
    }

    static int Rows(SegmentShape shape) => shape.IsBend ? Math.Max(2, (int)MathF.Ceiling(shape.angle / 4f)) : 1;

    static GameObject Visual(Transform parent, string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = PitMaterial;
        return go;
    }

    static void Paint(Mesh m, Color c)
    {
        var colours = new Color[m.vertexCount];
        for (int i = 0; i < colours.Length; i++) colours[i] = c;
        m.colors = colours;
    }

    /// <summary>A wall along the segment at one angle, from the ring down to the bottom; it faces round
    /// the ring towards larger angles (facing +1) or smaller ones (−1), into the pit.</summary>
    static Mesh SideWall(string name, SegmentShape shape, float angle, float facing, int along)
    {
        int depthRows = WallDepths.Length;
        var v = new Vector3[(along + 1) * depthRows];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        for (int i = 0; i <= along; i++)
        {
            shape.PoseAt((float)i / along, out var centre, out var rotation);
            // the direction of growing angle round the ring
            var tangent = Vector3.Transform(TrackRing.PointAt(angle + 1f, 1f) - TrackRing.PointAt(angle - 1f, 1f), rotation);
            tangent = Vector3.Normalize(tangent) * facing;
            for (int d = 0; d < depthRows; d++)
            {
                int k = i * depthRows + d;
                v[k] = centre + Vector3.Transform(TrackRing.PointAt(angle, TrackRing.Radius + WallDepths[d]), rotation);
                n[k] = tangent;
                c[k] = WallColours[d];
            }
        }
        var t = new List<int>();
        for (int i = 0; i < along; i++)
            for (int d = 0; d + 1 < depthRows; d++)
                Quad(t, v, n, i * depthRows + d, i * depthRows + d + 1, (i + 1) * depthRows + d, (i + 1) * depthRows + d + 1);
        return Make(name, v, n, c, t);
    }

    /// <summary>A wall across the segment at one end (t 0 or 1), facing along the track (+1) or back (−1).</summary>
    static Mesh EndWall(string name, SegmentShape shape, float at, float fromAngle, float toAngle, float facing)
    {
        const int around = 3;
        int depthRows = WallDepths.Length;
        shape.PoseAt(at, out var centre, out var rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation) * facing;
        var v = new Vector3[(around + 1) * depthRows];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        for (int j = 0; j <= around; j++)
        {
            float angle = fromAngle + (toAngle - fromAngle) * j / around;
            for (int d = 0; d < depthRows; d++)
            {
                int k = j * depthRows + d;
                v[k] = centre + Vector3.Transform(TrackRing.PointAt(angle, TrackRing.Radius + WallDepths[d]), rotation);
                n[k] = forward;
                c[k] = WallColours[d];
            }
        }
        var t = new List<int>();
        for (int j = 0; j < around; j++)
            for (int d = 0; d + 1 < depthRows; d++)
                Quad(t, v, n, j * depthRows + d, j * depthRows + d + 1, (j + 1) * depthRows + d, (j + 1) * depthRows + d + 1);
        return Make(name, v, n, c, t);
    }

    /// <summary>Two triangles over a, b, c, d (a–b one edge, c–d the next), wound to face the vertices' normal.</summary>
    static void Quad(List<int> t, Vector3[] v, Vector3[] n, int a, int b, int c, int d)
    {
        // clockwise front faces: Cross(q - p, r - p) points along the face normal
        bool front = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), n[a]) >= 0f;
        if (front) { t.Add(a); t.Add(b); t.Add(c); t.Add(b); t.Add(d); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); t.Add(b); t.Add(c); t.Add(d); }
    }

    static Mesh Make(string name, Vector3[] v, Vector3[] n, Color[] c, List<int> t)
    {
        var m = new Mesh { name = name };
        m.vertices = v;
        m.normals = n;
        m.uv = new Vector2[v.Length];
        m.colors = c;
        m.triangles = t.ToArray();
        return m;
    }
}
