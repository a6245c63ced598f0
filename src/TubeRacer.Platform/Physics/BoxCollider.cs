/*
 * Turns the local centre and size into an oriented world-space box for rays, sphere overlaps and
 * nearest points. The queries read only what RefreshPose cached, so it must run first after a move
 * or shape change.
 */
namespace TubeRacer.Platform.Physics;

/// <summary>A solid box, oriented with its transform.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;
    internal Vector3 worldCenter, axisX, axisY, axisZ, halfExtents;

    public BoxCollider() : base(ShapeKind.Box) { }

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void RefreshPose()
    {
        var t = transform;
        Quaternion q = t.rotation;
        worldCenter = t.TransformPoint(_center);
        axisX = Vector3.Transform(Vector3.UnitX, q);
        axisY = Vector3.Transform(Vector3.UnitY, q);
        axisZ = Vector3.Transform(Vector3.UnitZ, q);
        // Abs keeps the half sizes non-negative under a negative size or mirrored scale.
        halfExtents = Vector3.Abs(_size * t.lossyScale) * 0.5f;
        // Reach of the turned box along each world axis: a cube of size 2 turned 45 degrees about
        // z reaches 1.41 in x and y, 1 in z.
        Vector3 e = Vector3.Abs(axisX) * halfExtents.X + Vector3.Abs(axisY) * halfExtents.Y + Vector3.Abs(axisZ) * halfExtents.Z;
        worldMin = worldCenter - e;
        worldMax = worldCenter + e;
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 d, ref float best, ref Vector3 normal, ref int triangle)
    {
        // best goes in as the distance limit; a miss leaves the ref values untouched.
        if (!Geometry.RayBox(o, d, worldCenter, axisX, axisY, axisZ, halfExtents, best, out float t, out Vector3 n)) return false;
        best = t;
        normal = n;
        triangle = -1;
        return true;
    }

    internal override bool OverlapsSphere(Vector3 c, float r) =>
        Vector3.DistanceSquared(c, ClosestPointWorld(c)) <= r * r;

    internal override Vector3 ClosestPointWorld(Vector3 p) => Geometry.ClosestOnBox(p, worldCenter, axisX, axisY, axisZ, halfExtents);
}
