namespace TubeRacer.Platform.Core;

/// <summary>The one global random source. Float ranges include both ends, int ranges exclude the
/// upper bound. The game never seeds it; hosts and tests may.</summary>
public static class Random
{
    // xorshift128: fast, allocation-free, reproducible with a seed
    static uint x = 123456789, y = 362436069, z = 521288629, w = 88675123;

    public static void InitState(int seed)
    {
        x = (uint)seed; y = x * 1812433253u + 1; z = y * 1812433253u + 1; w = z * 1812433253u + 1;
        if ((x | y | z | w) == 0) w = 1;
        for (int i = 0; i < 8; i++) NextUInt();
    }

    static uint NextUInt()
    {
        uint t = x ^ (x << 11);
        x = y; y = z; z = w;
        return w = w ^ (w >> 19) ^ t ^ (t >> 8);
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() & 0xFFFFFF) / 16777215f;

    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)(max - min);
        return min + (int)(NextUInt() % span);
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            float zc = Range(-1f, 1f);
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - zc * zc));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), zc);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Quaternion rotation => Mathf.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
