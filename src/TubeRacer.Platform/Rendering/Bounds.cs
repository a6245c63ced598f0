/*
 * Holds an axis-aligned box as centre and half size, and derives min, max and full size from them.
 * Encapsulate goes through the min and max corners and back, while the tests count touching faces
 * as inside.
 */
namespace TubeRacer.Platform.Rendering;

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
    /// <summary>
    /// The two opposite corners are enough to take in the whole box.
    /// </summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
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
        // Absolute matrix entries give the half size around all eight turned corners without
        // visiting them: extents (2, 1, 1) turned 90 degrees about Z become (1, 2, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }
}
