using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Content;

/// <summary>Builds segment models: 16 ring parts (plus 5 acceleration strips) swept along the
/// segment's centre line, each a mesh with its collider on the Track layer.</summary>
public static class SegmentModelBuilder
{
    /// <summary>Subdivisions of each 22.5° part round the ring (smooth shading, smooth riding).</summary>
    const int SubdivisionsPerPart = 3;
    const float StraightStepLength = 5f;
    const float BendStepDegrees = 4f;
    /// <summary>Strips sit a hair inside the ring so they never fight the surface under them.</summary>
    const float AccelerationInset = 0.02f;
    /// <summary>World units of track per texture repeat along the track.</summary>
    const float TextureLengthAlong = 13.6168f;

    public static GameObject Build(string name, SegmentShape shape) => Build<NormalTrackSegment>(name, shape, shape.IsBend ? TrackType.Curve : TrackType.Straight);

    /// <summary>Builds the ring of a segment of the given component type; the caller adds extras
    /// (spawn points for the start, finish marks).</summary>
    public static GameObject Build<T>(string name, SegmentShape shape, TrackType type) where T : TrackSegment, new()
    {
        var root = new GameObject(name);
        var segment = root.AddComponent<T>();
        segment.trackType = type;

        segment.entrance = Child(root.transform, "Entrance").transform;
        var exit = Child(root.transform, "Exit").transform;
        shape.PoseAt(1f, out var exitPosition, out var exitRotation);
        exit.SetLocalPositionAndRotation(exitPosition, exitRotation);
        segment.exit = exit;

        var partsParent = Child(root.transform, "Parts").transform;
        segment.partsParent = partsParent;
        var parts = new TrackSegmentPart[TrackRing.PartCount];
        for (int p = 0; p < TrackRing.PartCount; p++)
        {
            int index = TrackRing.PartAtPosition[p];
            float from = TrackRing.FirstSectorStart + p * TrackRing.SectorDegrees;
            var mesh = SweepMesh(name + "/" + index, shape, from, from + TrackRing.SectorDegrees, TrackRing.Radius);
            parts[index] = MakePart(partsParent, index.ToString(), mesh, TrackMaterials.TrackSurface, segment);
            if (TrackSegmentPart.bottomTrackPartIndex.Contains(index))
            {
                int low = p > 0 ? TrackRing.PartAtPosition[p - 1] : -1;
                int high = p + 1 < TrackRing.PartCount ? TrackRing.PartAtPosition[p + 1] : -1;
                parts[index].holeView = HoleViewBuilder.Build(parts[index].transform, name + "/" + index, shape, from, from + TrackRing.SectorDegrees, low, high);
            }
        }
        segment.allTrackPartList = new List<TrackSegmentPart>(parts);

        if (segment is NormalTrackSegment normal)
        {
            if (shape.IsBend)
            {
                var centre = Child(root.transform, "CurveCenter").transform;
                var n = shape.Normal;
                centre.SetLocalPositionAndRotation(shape.Centre, Mathf.LookRotation(n, MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY));
                normal.curveCenter = centre;
                normal.curveRadius = shape.radius;
            }
            var accelerationParent = Child(root.transform, "AccelerationParts").transform;
            normal.accelerationPartsParent = accelerationParent;
            for (int k = 0; k < 5; k++)
            {
                int over = TrackUtility.TrackSegmentAccelerationPartIndexToNormalPartIndexDic[k];
                int p = TrackRing.PositionOfPart(over);
                float from = TrackRing.FirstSectorStart + p * TrackRing.SectorDegrees;
                var mesh = SweepMesh(name + "/acc" + over, shape, from, from + TrackRing.SectorDegrees, TrackRing.Radius - AccelerationInset);
                // named after the surface part it covers, so floor tests on it read the right index
                var part = MakePart(accelerationParent, over.ToString(), mesh, TrackMaterials.AccelerationSurface, segment);
                part.gameObject.tag = GameTag.AccelerationTrack;
                part.gameObject.SetActive(false);
                normal.allAccelerationTrackPartList.Add(part);
            }
        }
        return root;
    }

    static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    static TrackSegmentPart MakePart(Transform parent, string name, Mesh mesh, Material material, TrackSegment owner)
    {
        var go = Child(parent, name);
        go.layer = GameLayer.Track;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        var part = go.AddComponent<TrackSegmentPart>();
        part.meshRenderer = renderer;
        part.ownerSegment = owner;
        return part;
    }

    /// <summary>An arc of the ring between two angles, swept along the centre line, facing inwards.</summary>
    public static Mesh SweepMesh(string name, SegmentShape shape, float fromAngle, float toAngle, float radius)
    {
        int around = SubdivisionsPerPart;
        int along = shape.IsBend
            ? Math.Max(2, (int)MathF.Ceiling(shape.angle / BendStepDegrees))
            : Math.Max(1, (int)MathF.Ceiling(shape.length / StraightStepLength));
        int columns = around + 1, rows = along + 1;
        var vertices = new Vector3[columns * rows];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i < rows; i++)
        {
            float t = (float)i / along;
            shape.PoseAt(t, out var centre, out var rotation);
            for (int j = 0; j < columns; j++)
            {
                float angle = fromAngle + (toAngle - fromAngle) * j / around;
                int v = i * columns + j;
                vertices[v] = centre + Vector3.Transform(TrackRing.PointAt(angle, radius), rotation);
                normals[v] = Vector3.Transform(TrackRing.InwardAt(angle), rotation);
                // u: one repeat over the floor's width, its middle on the bottom; v: distance along the centre line
                uv[v] = new Vector2(angle / (5f * TrackRing.SectorDegrees) + 0.5f, shape.length * t / TextureLengthAlong);
            }
        }
        var triangles = new int[along * around * 6];
        int n = 0;
        for (int i = 0; i < along; i++)
            for (int j = 0; j < around; j++)
            {
                int a = i * columns + j, b = a + 1, c = a + columns, d = c + 1;
                // clockwise seen from inside the tube
                triangles[n++] = a; triangles[n++] = c; triangles[n++] = b;
                triangles[n++] = b; triangles[n++] = c; triangles[n++] = d;
            }
        var mesh = new Mesh { name = name };
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.uv = uv;
        mesh.triangles = triangles;
        return mesh;
    }
}
