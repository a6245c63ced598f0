using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TubeRacer.Platform.Physics;

/// <summary>Ray and distance tests of the primitive shapes, in world space.</summary>
internal static class Geometry
{
    /// <summary>Barycentric slack so a ray along an edge shared by two triangles (or two parts, or two
    /// segments whose corners were placed by different transforms thousands of units from the origin)
    /// still finds one of them. Triangles overhang their edges by this share of their size.</summary>
    public const float EdgeSlack = 1e-4f;

    /// <summary>Two-sided ray/triangle test (v0 and edges e1 = v1 - v0, e2 = v2 - v0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 e1, Vector3 e2, float best, out float t)
    {
        t = 0f;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det == 0f) return false;
        float inv = 1f / det;
        Vector3 s = o - v0;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeSlack || u > 1f + EdgeSlack) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -EdgeSlack || u + v > 1f + EdgeSlack) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= best;
    }

    /// <summary>Triangles tested side by side in one packet.</summary>
    public const int PacketLanes = 8;

    /// <summary>Two-sided ray test of a packet of up to eight triangles (nine lane vectors: v0 x y z,
    /// e1 x y z, e2 x y z; empty lanes have no area). Gives the nearest lane within [0, best]. The tests
    /// run on the determinant-scaled values, so only a hit pays for a division.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayPacket(ref Vector256<float> q, Vector3 o, Vector3 d, float best, out float t, out int lane)
    {
        // broadcast here rather than once a ray: most rays test one or two packets, and eight more live
        // vectors through the tree walk would only be spilled
        var ox = Vector256.Create(o.X); var oy = Vector256.Create(o.Y); var oz = Vector256.Create(o.Z);
        var dx = Vector256.Create(d.X); var dy = Vector256.Create(d.Y); var dz = Vector256.Create(d.Z);
        Vector256<float> e2x = Unsafe.Add(ref q, 6), e2y = Unsafe.Add(ref q, 7), e2z = Unsafe.Add(ref q, 8);
        Vector256<float> e1x = Unsafe.Add(ref q, 3), e1y = Unsafe.Add(ref q, 4), e1z = Unsafe.Add(ref q, 5);
        var px = dy * e2z - dz * e2y;
        var py = dz * e2x - dx * e2z;
        var pz = dx * e2y - dy * e2x;
        var det = e1x * px + e1y * py + e1z * pz;
        var sign = det & Vector256.Create(-0f);
        var adet = det ^ sign;
        var sx = ox - q; var sy = oy - Unsafe.Add(ref q, 1); var sz = oz - Unsafe.Add(ref q, 2);
        var u = (sx * px + sy * py + sz * pz) ^ sign;
        var qx = sy * e1z - sz * e1y;
        var qy = sz * e1x - sx * e1z;
        var qz = sx * e1y - sy * e1x;
        var v = (dx * qx + dy * qy + dz * qz) ^ sign;
        var tt = (e2x * qx + e2y * qy + e2z * qz) ^ sign;
        var lo = -Vector256.Create(EdgeSlack) * adet;
        var hi = Vector256.Create(1f + EdgeSlack) * adet;
        var ok = Vector256.GreaterThan(adet, Vector256<float>.Zero)
            & Vector256.GreaterThanOrEqual(u, lo) & Vector256.LessThanOrEqual(u, hi)
            & Vector256.GreaterThanOrEqual(v, lo) & Vector256.LessThanOrEqual(u + v, hi)
            & Vector256.GreaterThanOrEqual(tt, Vector256<float>.Zero);
        uint bits = ok.ExtractMostSignificantBits();
        t = best; lane = -1;
        if (bits == 0) return false;
        var dist = tt / adet;
        ref float dists = ref Unsafe.As<Vector256<float>, float>(ref dist);
        do
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            float di = Unsafe.Add(ref dists, i);
            if (di <= t) { t = di; lane = i; }
        } while (bits != 0);
        return lane >= 0;
    }

    /// <summary>Unit normal of one lane of a triangle packet (the side given by its winding); the same
    /// figures as the collider's own triangle gives.</summary>
    public static Vector3 PacketNormal(ref Vector256<float> q, int lane)
    {
        ref float f = ref Unsafe.As<Vector256<float>, float>(ref q);
        const int L = PacketLanes;
        var e1 = new Vector3(Unsafe.Add(ref f, 3 * L + lane), Unsafe.Add(ref f, 4 * L + lane), Unsafe.Add(ref f, 5 * L + lane));
        var e2 = new Vector3(Unsafe.Add(ref f, 6 * L + lane), Unsafe.Add(ref f, 7 * L + lane), Unsafe.Add(ref f, 8 * L + lane));
        return Mathf.Normalize(Vector3.Cross(e1, e2));
    }

    /// <summary>Ray against a solid sphere; a ray starting inside does not hit it.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float best, out float t)
    {
        t = 0f;
        Vector3 oc = o - c;
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc < 0f) return false;
        float b = Vector3.Dot(oc, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return t <= best;
    }

    /// <summary>Ray against an oriented solid box (unit axes ax, ay, az; half extents h); no hit from inside.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h, float best, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        Vector3 rel = o - c;
        Vector3 lo = new Vector3(Vector3.Dot(rel, ax), Vector3.Dot(rel, ay), Vector3.Dot(rel, az));
        Vector3 ld = new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (di == 0f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) { tNear = t1; axis = i; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        // starting inside (or on the surface heading in from within) gives no hit
        if (axis < 0 || tNear < 0f || tNear > best) return false;
        t = tNear;
        Vector3 a = axis == 0 ? ax : axis == 1 ? ay : az;
        float di2 = axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z;
        normal = di2 > 0f ? -a : a;
        return true;
    }

    /// <summary>Ray against a solid capsule (segment a-b, radius r); no hit from inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float best, out float t)
    {
        t = 0f;
        Vector3 ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba < 1e-12f) return RaySphere(o, d, a, r, best, out t);
        if (DistanceSqToSegment(o, a, b) < r * r) return false;
        Vector3 oa = o - a;
        float bard = Vector3.Dot(ba, d);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = Vector3.Dot(oa, oa);
        float qa = baba - bard * bard;
        bool found = false;
        float tt = best;
        if (qa > 1e-9f * baba)
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h < 0f) return false;
            float tb = (-qb - MathF.Sqrt(h)) / qa;
            float y = baoa + tb * bard;
            if (y > 0f && y < baba && tb >= 0f && tb <= tt) { tt = tb; found = true; }
        }
        // the end caps (also covers rays along the axis)
        if (!found)
        {
            if (RaySphere(o, d, a, r, tt, out float ta)) { tt = ta; found = true; }
            if (RaySphere(o, d, b, r, tt, out float tb2)) { tt = tb2; found = true; }
        }
        t = tt;
        return found;
    }

    public static float DistanceSqToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len = Vector3.Dot(ab, ab);
        if (len < 1e-12f) return a;
        float s = Vector3.Dot(p - a, ab) / len;
        s = s < 0f ? 0f : s > 1f ? 1f : s;
        return a + ab * s;
    }

    /// <summary>Point of the triangle (a, a+e1, a+e2) nearest to p (Voronoi regions of the triangle).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 e1, Vector3 e2)
    {
        Vector3 ap = p - a;
        float d1 = Vector3.Dot(e1, ap), d2 = Vector3.Dot(e2, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 b = a + e1;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(e1, bp), d4 = Vector3.Dot(e2, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + e1 * (d1 / (d1 - d3));
        Vector3 c = a + e2;
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(e1, cp), d6 = Vector3.Dot(e2, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + e2 * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = va + vb + vc;
        if (denom == 0f) return a; // degenerate triangle
        float inv = 1f / denom;
        return a + e1 * (vb * inv) + e2 * (vc * inv);
    }

    /// <summary>Point of an oriented solid box nearest to p (p itself when inside).</summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h)
    {
        Vector3 rel = p - c;
        float x = Math.Clamp(Vector3.Dot(rel, ax), -h.X, h.X);
        float y = Math.Clamp(Vector3.Dot(rel, ay), -h.Y, h.Y);
        float z = Math.Clamp(Vector3.Dot(rel, az), -h.Z, h.Z);
        return c + ax * x + ay * y + az * z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SphereTouchesBox(Vector3 c, float r, Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(c, Vector3.Clamp(c, min, max)) <= r * r;

    /// <summary>Slab test of a ray (origin o, reciprocal direction inv) against an AABB within [0, best].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBounds(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float best, out float enter)
    {
        Vector128<float> ov = o.AsVector128Unsafe(), iv = inv.AsVector128Unsafe();
        Vector128<float> t1 = (min.AsVector128Unsafe() - ov) * iv;
        Vector128<float> t2 = (max.AsVector128Unsafe() - ov) * iv;
        Vector128<float> lo = Vector128.MinNative(t1, t2);
        Vector128<float> hi = Vector128.MaxNative(t1, t2);
        // the fourth lane is undefined: only x, y and z are read
        float e = lo.GetElement(0), x = hi.GetElement(0);
        float ly = lo.GetElement(1), hy = hi.GetElement(1), lz = lo.GetElement(2), hz = hi.GetElement(2);
        e = e > ly ? e : ly; e = e > lz ? e : lz; e = e > 0f ? e : 0f;
        x = x < hy ? x : hy; x = x < hz ? x : hz; x = x < best ? x : best;
        enter = e;
        return e <= x;
    }

    /// <summary>Reciprocal of a direction with zero components replaced by a huge finite value, so the slab
    /// test never multiplies zero by infinity.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new Vector3(SafeInverse(d.X), SafeInverse(d.Y), SafeInverse(d.Z));

    // scalar on purpose: a Vector3 read as a 16-byte vector right after it was stored stalls the load
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float SafeInverse(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e30f : 1e30f) : 1f / v;
}
