/*
 * Stateless maths on numbers, vectors and quaternions. Angles are in degrees in the rotation and
 * angle helpers, while Sin, Cos and the other plain trigonometric wrappers take or return radians.
 * Interpolation limits t to 0..1 unless the name says Unclamped. Many functions answer degenerate
 * input, such as a near-zero vector, with a fixed fallback instead of dividing by zero. The angle
 * helpers rest on Repeat and DeltaAngle, and LookRotation turns to FromToRotation when its up
 * vector is of no use.
 */
using System.Runtime.CompilerServices;

namespace TubeRacer.Platform.Core;

/// <summary>Scalar, vector and rotation helpers with the engine's conventions: left-handed, y up,
/// z forward, degrees. A positive rotation about N turns r toward Cross(N, r).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, so a squared length below it can only be zero.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Also works for a falling range: from 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25. Equal
    /// ends give 0 instead of a division by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// Lands exactly on the target once it is within one step, so it never overshoots; a negative
    /// step moves away from the target.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
    /// <summary>
    /// Floor, unlike a remainder, wraps negatives upward: -30 with length 360 gives -30 + 360 =
    /// 330. The clamp catches rounding just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// A triangle wave with a period of twice the length: for length 3, t = 4 gives 3 - |4 - 3| =
    /// 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// The shortest signed turn, above -180 and up to 180: from 10 to 350 the difference 340
    /// becomes -20.
    /// </summary>
    public static float DeltaAngle(float current, float target) { float d = Repeat(target - current, 360f); if (d > 180f) d -= 360f; return d; }
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    /// <summary>
    /// Heads for cur + d instead of the target to go the short way round, so the result can leave
    /// 0..360: from 350 towards 20 with step 15 it returns 365.
    /// </summary>
    public static float MoveTowardsAngle(float cur, float target, float maxDelta) { float d = DeltaAngle(cur, target); return -maxDelta < d && d < maxDelta ? target : MoveTowards(cur, cur + d, maxDelta); }
    /// <summary>
    /// The weight 3t² - 2t³ has zero slope at both ends: t = 0.25 gives about 0.156.
    /// </summary>
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = -2f * t * t * t + 3f * t * t; return to * t + from * (1f - t); }
    /// <summary>
    /// Zero counts as positive, where MathF.Sign returns 0.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int f) => Math.Abs(f);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Tan(float f) => MathF.Tan(f);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, 1.5 and 2.5 both give 2. RoundToInt does the
    /// same.
    /// </summary>
    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    /// <summary>Equal within the engine's relative tolerance.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>The engine's vector equality: squared distance below 9.99999944e-11.</summary>
    public static bool VectorEquals(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 9.99999944E-11f;

    // ---------- vectors ----------
    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.Length();
        // Vectors too short to have a dependable direction become exactly zero, which
        // FromToRotation tests for.
        return m > 1E-05f ? v / m : Vector3.Zero;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        float m = v.Length();
        return m > 1E-05f ? v / m : Vector2.Zero;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        // Compares squares, so the square root is taken only when the vector is too long.
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 MoveTowards(Vector3 cur, Vector3 target, float maxDelta)
    {
        var d = target - cur;
        float sq = d.LengthSquared();
        // The zero test comes first because a negative step skips the distance test and would
        // otherwise divide by zero.
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        return cur + d / MathF.Sqrt(sq) * maxDelta;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < Epsilon) return Vector3.Zero;
        // Dividing by the squared length means onNormal need not be of unit length.
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        // A zero normal defines no plane, so the vector is returned whole.
        if (sq < Epsilon) return v;
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// <summary>
    /// Expects a unit normal: (3, -1, 0) off (0, 1, 0) gives (3, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 dir, Vector3 normal) => -2f * Vector3.Dot(normal, dir) * normal + dir;

    /// <summary>Unsigned angle in degrees between two vectors (0 when either is near zero).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1E-15f) return 0f;
        // Rounding can push the cosine slightly past 1, for which Acos would return NaN.
        float dot = Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Angle in degrees from 'from' to 'to', signed by the side of 'axis'.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        var c = Vector3.Cross(from, to);
        // The cross product gives the side: from X to Y about Z is +90, about -Z it is -90. When
        // it has no part along the axis the angle stays positive.
        return Vector3.Dot(axis, c) < 0f ? -a : a;
    }

    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1E-15f) return 0f;
        return MathF.Acos(Clamp(Vector2.Dot(from, to) / denom, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>
    /// Turns the direction at an even rate and blends the length separately, so halfway between
    /// lengths 2 and 4 the result has length 3.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float ma = a.Length(), mb = b.Length();
        // A near-zero vector has no direction to turn from or to, so the blend is a straight line.
        if (ma < 1e-6f || mb < 1e-6f) return Lerp(a, b, t);
        var na = a / ma; var nb = b / mb;
        float dot = Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The part of nb at right angles to na; once normalised, the two span the plane of the
        // turn. It vanishes when the directions are parallel or opposite, which the next branch
        // handles.
        var rel = nb - na * dot;
        if (rel.LengthSquared() < 1e-12f)
        {
            if (dot > 0) return Lerp(a, b, t);
            // opposite: turn about any perpendicular axis
            var axis = MathF.Abs(na.X) < 0.9f ? Vector3.Cross(na, Vector3.UnitX) : Vector3.Cross(na, Vector3.UnitY);
            rel = Vector3.Normalize(axis);
        }
        else rel = Vector3.Normalize(rel);
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * LerpUnclamped(ma, mb, t);
    }

    // ---------- rotations ----------
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        // Normalising a zero axis would give NaN, so it means no rotation.
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Rotation applied Z first, then X, then Y (the engine's Euler order).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // In a quaternion product the rightmost factor acts first, hence Z, X, Y.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in [0, 360) for the Z-X-Y order.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The angles are read from where the three axes end up: the y part of the turned z axis is
        // -sin(x), and the other two angles come from ratios that cos(x) cancels out of.
        var cx = Vector3.Transform(Vector3.UnitX, q);
        var cy = Vector3.Transform(Vector3.UnitY, q);
        var cz = Vector3.Transform(Vector3.UnitZ, q);
        float sx = Clamp(-cz.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(cz.X, cz.Z);
            z = MathF.Atan2(cx.Y, cy.Y);
        }
        else
        {
            // Within about 0.8 degrees of straight up or down, y and z turn about the same line
            // and can't be told apart, so z is set to 0 and y carries the whole turn.
            z = 0f;
            y = MathF.Atan2(-cx.Z, cx.X);
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    static float Wrap360(float a)
    {
        // The remainder keeps the sign, so -30 needs the added 360 to become 330. Values within
        // 0.0001 of 360 become 0, so a tiny negative rounding error doesn't read as nearly a full
        // turn.
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    /// <summary>Rotation whose z axis is 'forward' and whose y axis is as close to 'up' as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // up parallel to forward: take the shortest turn from +z
            return FromToRotation(Vector3.UnitZ, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // The axes go in as rows, since System.Numerics matrices multiply row vectors.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Normalize(from); var b = Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite vectors the cross product vanishes and any perpendicular axis serves for
        // the half turn; the second choice covers a vector lying along X.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product with 1 + dot is the half-angle quaternion before scaling: at 90
        // degrees w is 1 / √2 after normalising, the cosine of 45.
        var q = new Quaternion(c.X, c.Y, c.Z, 1f + d);
        return Quaternion.Normalize(q);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        // Nearly equal rotations give exactly 0, which RotateTowards checks before dividing by the
        // angle.
        return d > 1f - 1E-06f ? 0f : MathF.Acos(d) * 2f * Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Clamp01(t)));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        // The step as a share of the angle: 30 of 90 degrees is t = 1/3, and the cap at 1 prevents
        // overshoot.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float l = q.LengthSquared();
        if (l < 1e-20f) return Quaternion.Identity;
        // A quaternion already of unit length passes through unchanged, so repeated calls add no
        // rounding drift.
        if (MathF.Abs(l - 1f) < 1e-6f) return q;
        return Quaternion.Normalize(q);
    }

}
