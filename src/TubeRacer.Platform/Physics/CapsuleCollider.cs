/*
 * Reduces the capsule to a world-space segment and one radius, so that overlaps and nearest points
 * become distance tests against the segment. RefreshPose derives both from the transform, and the
 * queries read only its results, so it must run first after a move or shape change.
 */
namespace TubeRacer.Platform.Physics;

/// <summary>A solid capsule: a segment swept by a sphere. <see cref="height"/> is the whole length
/// including both caps, along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;
    internal Vector3 pointA, pointB;
    internal float worldRadius;

    public CapsuleCollider() : base(ShapeKind.Capsule) { }

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    public int direction
    {
        get => _direction;
        set
        {
            // A bad axis is logged and the old one stays, so RefreshPose can take anything but 0
            // and 2 as y.
            if (value < 0 || value > 2) { Log.Error("capsule direction must be 0, 1 or 2, got " + value); return; }
            _direction = value; ShapeChanged();
        }
    }

    internal override void RefreshPose()
    {
        var t = transform;
        Vector3 s = Vector3.Abs(t.lossyScale);
        Vector3 localAxis = _direction == 0 ? Vector3.UnitX : _direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        // The larger cross scale keeps the capsule round under uneven scale: along y, scale (1, 2,
        // 3) turns radius 0.5 into 1.5.
        float radiusScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        worldRadius = MathF.Abs(_radius) * radiusScale;
        // Half the segment without its caps: height 2 at axis scale 2 with world radius 1.5 gives
        // 2 - 1.5 = 0.5. Where the caps use up the height it is 0, leaving a sphere.
        float half = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - worldRadius);
        Vector3 c = t.TransformPoint(_center);
        Vector3 axis = Vector3.Transform(localAxis, t.rotation);
        pointA = c - axis * half;
        pointB = c + axis * half;
        Vector3 r = new Vector3(worldRadius);
        worldMin = Vector3.Min(pointA, pointB) - r;
        worldMax = Vector3.Max(pointA, pointB) + r;
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 d, ref float best, ref Vector3 normal, ref int triangle)
    {
        if (!Geometry.RayCapsule(o, d, pointA, pointB, worldRadius, best, out float t)) return false;
        best = t;
        Vector3 p = o + d * t;
        normal = Mathf.Normalize(p - Geometry.ClosestOnSegment(p, pointA, pointB));
        triangle = -1;
        return true;
    }

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        float rr = r + worldRadius;
        return Geometry.DistanceSqToSegment(c, pointA, pointB) <= rr * rr;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        Vector3 onAxis = Geometry.ClosestOnSegment(p, pointA, pointB);
        Vector3 rel = p - onAxis;
        float len = rel.Length();
        // An inside point is its own nearest point. Otherwise len exceeds a radius of at least 0,
        // so the division never meets zero.
        return len <= worldRadius ? p : onAxis + rel * (worldRadius / len);
    }
}
