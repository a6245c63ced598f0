/*
 * Gives a sphere shape its world-space pose and answers ray, overlap and closest-point queries.
 * RefreshPose caches the world centre, radius and box from the transform, and the queries read
 * that cache, so it has to run after a move before they are asked.
 */
namespace TubeRacer.Platform.Physics;

/// <summary>A solid sphere.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    internal Vector3 worldCenter;
    internal float worldRadius;

    public SphereCollider() : base(ShapeKind.Sphere) { }

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void RefreshPose()
    {
        var t = transform;
        Vector3 s = Vector3.Abs(t.lossyScale);
        worldCenter = t.TransformPoint(_center);
        // Uneven scale can't make an ellipsoid: the largest axis wins, so radius 0.5 at scale (1,
        // 2, -3) becomes 1.5.
        worldRadius = MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        worldMin = worldCenter - new Vector3(worldRadius);
        worldMax = worldCenter + new Vector3(worldRadius);
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 d, ref float best, ref Vector3 normal, ref int triangle)
    {
        if (!Geometry.RaySphere(o, d, worldCenter, worldRadius, best, out float t)) return false;
        best = t;
        normal = Mathf.Normalize(o + d * t - worldCenter);
        triangle = -1;
        return true;
    }

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        float rr = r + worldRadius;
        return Vector3.DistanceSquared(c, worldCenter) <= rr * rr;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        Vector3 rel = p - worldCenter;
        float len = rel.Length();
        // Points inside come back unchanged, which also keeps a zero length out of the division.
        return len <= worldRadius ? p : worldCenter + rel * (worldRadius / len);
    }
}
