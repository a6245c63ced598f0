/*
 * Paints textures by formula in memory and encodes them as PNG assets. Write goes through the two
 * theme arrays; PaintTrack or PaintSky fills an RGBA buffer with its rows in parallel, averaging
 * several samples per texel, and TrackPixel or SkyPixel computes the colour of each sample from
 * its position and the theme. Randomness comes from Hash, which depends on its arguments alone, so
 * the order in which threads run does not affect the picture. Png.Encode then wraps the finished
 * buffer in the signature, chunks and checksums of the format.
 */
using System;
using System.IO;
using System.IO.Compression;

namespace TubeRacer.ContentBuilder;

/// <summary>Paints the level looks: eight track surfaces ("Textures/Track/TrackNN.png", u round the floor
/// with the middle of the floor at u = 0.5, v along the track) and six skies ("Textures/Skybox/SkyNN.png",
/// wrapped round the horizon, v from the bottom pole to the top one).</summary>
public static class TextureWriter
{
    // a floor repeat is about 13.6 track units wide and long: near the camera it spans the whole width of
    // a 1080-pixel window, so it needs about a texel per pixel there; mipmaps made at upload cover the distance
    const int TrackSize = 1024;
    const int SkyWidth = 1024, SkyHeight = 512;
    /// <summary>Samples per texel side: the patterns are hard-edged shapes, averaged so their edges are smooth.</summary>
    const int TrackSamples = 3, SkySamples = 2;

    public static void Write(BuildContext context)
    {
        // The number in the asset name is the theme's position plus one, so inserting a theme in
        // the middle renames those after it.
        for (int i = 0; i < TrackThemes.Length; i++)
            context.WriteAsset("Textures/Track/Track" + (i + 1).ToString("00") + ".png", Png.Encode(PaintTrack(TrackThemes[i]), TrackSize, TrackSize));
        for (int i = 0; i < SkyThemes.Length; i++)
            context.WriteAsset("Textures/Skybox/Sky" + (i + 1).ToString("00") + ".png", Png.Encode(PaintSky(SkyThemes[i]), SkyWidth, SkyHeight));
    }

    struct Rgb
    {
        public float r, g, b;
        public Rgb(float r, float g, float b) { this.r = r; this.g = g; this.b = b; }
        /// <summary>
        /// Takes 0xRRGGBB: 0x5B9BE0 gives r = 91 / 255, about 0.357.
        /// </summary>
        public static Rgb Hex(int h) => new Rgb(((h >> 16) & 255) / 255f, ((h >> 8) & 255) / 255f, (h & 255) / 255f);
        /// <summary>
        /// t is not clamped here; the callers keep it within 0..1.
        /// </summary>
        public static Rgb Lerp(Rgb a, Rgb b, float t) => new Rgb(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);
        public Rgb Scale(float k) => new Rgb(r * k, g * k, b * k);
    }

    enum Pattern { Panels, Dots, Diagonal, Bricks, Zigzag, Waves, NeonLanes, Circuit }

    sealed class TrackTheme
    {
        /// <summary>
        /// These are roles that a pattern may use as it likes: Panels draws its centre line in
        /// stripe, Diagonal draws it in seam.
        /// </summary>
        public Rgb floor, alt, seam, stripe;
        public Pattern pattern;
    }

    static readonly TrackTheme[] TrackThemes =
    {
        new TrackTheme { floor = Rgb.Hex(0x5B9BE0), alt = Rgb.Hex(0x4C88CC), seam = Rgb.Hex(0x2C4E80), stripe = Rgb.Hex(0xF4F8FF), pattern = Pattern.Panels },
        new TrackTheme { floor = Rgb.Hex(0x39C2B0), alt = Rgb.Hex(0x2FA898), seam = Rgb.Hex(0x1C6A60), stripe = Rgb.Hex(0xFFF6D0), pattern = Pattern.Dots },
        new TrackTheme { floor = Rgb.Hex(0xE8B070), alt = Rgb.Hex(0xD89858), seam = Rgb.Hex(0x8A5A2A), stripe = Rgb.Hex(0xFFF0D8), pattern = Pattern.Diagonal },
        new TrackTheme { floor = Rgb.Hex(0xC8643C), alt = Rgb.Hex(0xB05430), seam = Rgb.Hex(0x6A3018), stripe = Rgb.Hex(0xFFE0B0), pattern = Pattern.Bricks },
        new TrackTheme { floor = Rgb.Hex(0xA98AE0), alt = Rgb.Hex(0x9676D0), seam = Rgb.Hex(0x5A4090), stripe = Rgb.Hex(0xFF8AC8), pattern = Pattern.Zigzag },
        new TrackTheme { floor = Rgb.Hex(0x2F6CB8), alt = Rgb.Hex(0x275CA0), seam = Rgb.Hex(0x14345E), stripe = Rgb.Hex(0x9CE8FF), pattern = Pattern.Waves },
        new TrackTheme { floor = Rgb.Hex(0x3A1E48), alt = Rgb.Hex(0x2E163A), seam = Rgb.Hex(0x180A20), stripe = Rgb.Hex(0xFF4FB0), pattern = Pattern.NeonLanes },
        new TrackTheme { floor = Rgb.Hex(0x1C2448), alt = Rgb.Hex(0x161C3A), seam = Rgb.Hex(0x0A0E20), stripe = Rgb.Hex(0x38E8FF), pattern = Pattern.Circuit },
    };

    static byte[] PaintTrack(TrackTheme th)
    {
        var px = new byte[TrackSize * TrackSize * 4];
        // Each y fills a different row of px, so the threads need no lock.
        System.Threading.Tasks.Parallel.For(0, TrackSize, y =>
        {
            for (int x = 0; x < TrackSize; x++)
            {
                var c = new Rgb(0f, 0f, 0f);
                for (int sy = 0; sy < TrackSamples; sy++)
                    for (int sx = 0; sx < TrackSamples; sx++)
                    {
                        // Samples sit in the middle of a 3 by 3 grid inside the texel, at offsets
                        // 1/6, 1/2 and 5/6, so u and v stay strictly between 0 and 1.
                        float u = (x + (sx + 0.5f) / TrackSamples) / TrackSize, v = (y + (sy + 0.5f) / TrackSamples) / TrackSize;
                        var p = TrackPixel(th, u, v);
                        c = new Rgb(c.r + p.r, c.g + p.g, c.b + p.b);
                    }
                c = c.Scale(1f / (TrackSamples * TrackSamples));
                // a little soft grain so large floors do not look flat; it wraps with the texture
                float grain = 0.965f + 0.07f * Noise(x / 8f, y / 8f, TrackSize / 8, TrackSize / 8f);
                // Noise stays within 0..1, so grain runs from 0.965 to 1.035; a colour pushed
                // above 1 is clamped when stored.
                Put(px, TrackSize, x, y, c.Scale(grain));
            }
        });
        return px;
    }

    /// <summary>
    /// Finds the colour at one point. Tests run from the topmost mark down to the base colour and
    /// the first match wins, so reordering them changes what covers what. Each pattern multiplies v
    /// by a whole number, which makes it meet itself where the texture repeats along the track; a
    /// new pattern has to do the same.
    /// </summary>
    static Rgb TrackPixel(TrackTheme th, float u, float v)
    {
        // the floor's outer edges (u near 0 and 1) are the seams between the floor and the walls
        float edge = MathF.Min(u, 1f - u);
        if (edge < 0.015f) return th.seam;
        if (edge < 0.04f) return th.stripe.Scale(0.92f);
        // Four dashes per repeat, each filling 60 percent of its quarter: v = 0.1 gives 0.4 and is
        // painted, v = 0.2 gives 0.8 and is not. Only Panels and Diagonal look at the result.
        bool centreLine = MathF.Abs(u - 0.5f) < 0.012f && (v * 4f % 1f) < 0.6f;
        switch (th.pattern)
        {
            case Pattern.Panels:
            {
                bool seam = Frac(u * 5f) < 0.02f || Frac(v * 2f) < 0.015f;
                if (seam) return th.seam;
                if (centreLine) return th.stripe;
                // A checkerboard by panel index: u = 0.3, v = 0.6 lies in panel 1, 1, whose sum is
                // even, hence floor.
                return ((int)(u * 5f) + (int)(v * 2f)) % 2 == 0 ? th.floor : th.alt;
            }
            case Pattern.Dots:
            {
                float cu = Frac(u * 8f) - 0.5f, cv = Frac(v * 8f) - 0.5f;
                // The distance is squared, so 0.04 means a radius of 0.2 of a cell.
                if (cu * cu + cv * cv < 0.04f) return th.stripe;
                return Frac(v * 2f) < 0.5f ? th.floor : th.alt;
            }
            case Pattern.Diagonal:
            {
                float d = Frac((u + v) * 4f);
                if (d < 0.12f) return th.stripe;
                if (centreLine) return th.seam;
                return d < 0.56f ? th.floor : th.alt;
            }
            case Pattern.Bricks:
            {
                float row = v * 8f;
                // Odd rows shift by half a brick: u = 0.1 gives col 0.6 in row 0 and 1.1 in row 1.
                // The hash below takes the whole-number indices, so a brick has one colour
                // throughout.
                float col = u * 6f + ((int)row % 2 == 0 ? 0f : 0.5f);
                if (Frac(row) < 0.08f || Frac(col) < 0.05f) return th.seam.Scale(1.2f);
                return Hash((int)col, (int)row) < 0.5f ? th.floor : th.alt;
            }
            case Pattern.Zigzag:
            {
                // A triangle wave, 0.25 at the borders of each of the six cells and 0 in their
                // middle; added to v it bends straight bands into zigzags.
                float z = MathF.Abs(Frac(u * 6f) - 0.5f) * 0.5f;
                float band = Frac(v * 3f + z);
                if (band < 0.1f) return th.stripe;
                return band < 0.55f ? th.floor : th.alt;
            }
            case Pattern.Waves:
            {
                // The sine makes four full periods across the floor, so the wave has the same
                // height at u = 0 and u = 1.
                float w = Frac(v * 4f + 0.06f * MathF.Sin(u * MathF.PI * 8f));
                if (w < 0.07f) return th.stripe;
                if (w < 0.14f) return Rgb.Lerp(th.stripe, th.floor, 0.6f);
                return w < 0.6f ? th.floor : th.alt;
            }
            case Pattern.NeonLanes:
            {
                float lane = Frac(u * 4f);
                if (lane < 0.03f) return th.stripe;
                if (lane < 0.07f) return Rgb.Lerp(th.stripe, th.floor, 0.7f);
                if (Frac(v * 6f) < 0.04f) return th.alt.Scale(1.6f);
                return th.floor;
            }
            // Serves Pattern.Circuit, the one pattern without a case of its own.
            default:
            {
                // circuit lines: a grid with short glowing traces and pads
                float gu = Frac(u * 8f), gv = Frac(v * 8f);
                // Folds the two indices into one number; as both lie in 0..7, no two cells share
                // it. The second argument of Hash (1, 2 or 3) then gives a separate draw for the
                // horizontal trace, the vertical trace and the pad.
                int cell = (int)(u * 8f) * 31 + (int)(v * 8f) * 17;
                bool traceH = Hash(cell, 1) < 0.5f && MathF.Abs(gv - 0.5f) < 0.03f;
                bool traceV = Hash(cell, 2) < 0.5f && MathF.Abs(gu - 0.5f) < 0.03f;
                float pu = gu - 0.5f, pv = gv - 0.5f;
                if (pu * pu + pv * pv < 0.012f && Hash(cell, 3) < 0.4f) return th.stripe;
                if (traceH || traceV) return Rgb.Lerp(th.stripe, th.floor, 0.35f);
                if (gu < 0.02f || gv < 0.02f) return th.alt.Scale(1.5f);
                return th.floor;
            }
        }
    }

    sealed class SkyTheme
    {
        public Rgb ground, horizon, middle, zenith, cloud;
        public float clouds;          // cover 0..1
        public Rgb sun;
        public float sunSize;         // angular radius (in v units), 0 for none
        /// <summary>
        /// Centre of the sun; not read while sunSize is 0.
        /// </summary>
        public float sunU, sunV;
        public float stars;           // density 0..1
        public bool aurora;
    }

    static readonly SkyTheme[] SkyThemes =
    {
        new SkyTheme { ground = Rgb.Hex(0x8FC4E0), horizon = Rgb.Hex(0xC8ECFF), middle = Rgb.Hex(0x6EB6F0), zenith = Rgb.Hex(0x2A70D0), cloud = Rgb.Hex(0xFFFFFF), clouds = 0.45f, sun = Rgb.Hex(0xFFF8D8), sunSize = 0.035f, sunU = 0.15f, sunV = 0.78f },
        new SkyTheme { ground = Rgb.Hex(0xD89070), horizon = Rgb.Hex(0xFFC880), middle = Rgb.Hex(0xF08A6A), zenith = Rgb.Hex(0x5A3A8A), cloud = Rgb.Hex(0xFFB8A0), clouds = 0.35f, sun = Rgb.Hex(0xFFE890), sunSize = 0.06f, sunU = 0.6f, sunV = 0.56f },
        new SkyTheme { ground = Rgb.Hex(0xA080C8), horizon = Rgb.Hex(0xF0C8F0), middle = Rgb.Hex(0xB898E8), zenith = Rgb.Hex(0x5A48B0), cloud = Rgb.Hex(0xFFE8FF), clouds = 0.5f, sun = Rgb.Hex(0xFFF0FF), sunSize = 0.05f, sunU = 0.35f, sunV = 0.7f },
        new SkyTheme { ground = Rgb.Hex(0x5A80B0), horizon = Rgb.Hex(0xA8D0E8), middle = Rgb.Hex(0x5E90C8), zenith = Rgb.Hex(0x1E3C78), cloud = Rgb.Hex(0xE0ECF8), clouds = 0.6f, sun = Rgb.Hex(0xFFFFFF), sunSize = 0f },
        new SkyTheme { ground = Rgb.Hex(0xE090A8), horizon = Rgb.Hex(0xFFD8C8), middle = Rgb.Hex(0xF8A8C0), zenith = Rgb.Hex(0xB060B8), cloud = Rgb.Hex(0xFFF4F8), clouds = 0.4f, sun = Rgb.Hex(0xFFFFE8), sunSize = 0.04f, sunU = 0.8f, sunV = 0.66f },
        new SkyTheme { ground = Rgb.Hex(0x283058), horizon = Rgb.Hex(0x4A5A90), middle = Rgb.Hex(0x1E2858), zenith = Rgb.Hex(0x070A20), cloud = Rgb.Hex(0x3A4A7A), clouds = 0.15f, sun = Rgb.Hex(0xF4F0D8), sunSize = 0.03f, sunU = 0.45f, sunV = 0.8f, stars = 0.6f, aurora = true },
    };

    static byte[] PaintSky(SkyTheme th)
    {
        var px = new byte[SkyWidth * SkyHeight * 4];
        System.Threading.Tasks.Parallel.For(0, SkyHeight, y =>
        {
            for (int x = 0; x < SkyWidth; x++)
            {
                var c = new Rgb(0f, 0f, 0f);
                for (int sy = 0; sy < SkySamples; sy++)
                    for (int sx = 0; sx < SkySamples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / SkySamples) / SkyWidth, v = (y + (sy + 0.5f) / SkySamples) / SkyHeight;
                        // The texel's x and y go along so that the stars, which are hashed by
                        // texel, come out the same in all four samples and keep their brightness
                        // in the average.
                        var p = SkyPixel(th, u, v, x, y);
                        c = new Rgb(c.r + p.r, c.g + p.g, c.b + p.b);
                    }
                Put(px, SkyWidth, x, y, c.Scale(1f / (SkySamples * SkySamples)));
            }
        });
        return px;
    }

    /// <summary>
    /// Paints from back to front: gradient, stars, aurora, sun, clouds. Each layer goes over the c
    /// left by the ones before, so clouds can hide the sun and the sun can hide stars.
    /// </summary>
    static Rgb SkyPixel(SkyTheme th, float u, float v, int x, int y)
    {
        // v: 0 bottom pole, 0.5 horizon, 1 top pole
        Rgb c;
        // The cube holds the ground colour over most of the lower half: at v = 0.25 only 0.125 of
        // the horizon colour is mixed in.
        if (v < 0.5f) c = Rgb.Lerp(th.ground, th.horizon, MathF.Pow(v / 0.5f, 3f));
        else
        {
            float h = (v - 0.5f) / 0.5f;
            // Both pieces reach the middle colour at h = 0.35, so no edge shows where they meet.
            c = h < 0.35f ? Rgb.Lerp(th.horizon, th.middle, h / 0.35f) : Rgb.Lerp(th.middle, th.zenith, (h - 0.35f) / 0.65f);
        }
        if (th.stars > 0f && v > 0.55f)
        {
            // stars on the grid of the first, half-size sky, so each stays two texels wide
            int gx = x / 2, gy = y / 2;
            float s = Hash(gx, gy);
            // With stars = 0.6 the threshold is 0.9976, so about one block in 400 holds a star.
            // Swapping the arguments gives a second value, used for the brightness.
            if (s > 1f - 0.004f * th.stars) c = Rgb.Lerp(c, new Rgb(1f, 1f, 1f), 0.6f + 0.4f * Hash(gy, gx));
        }
        if (th.aurora && v > 0.58f && v < 0.85f)
        {
            // The sines make 3 and 7 whole periods round the horizon, so the band closes on
            // itself. It stays within 0.64..0.76, and with its glow of 0.06 to each side within
            // the range of v tested above.
            float band = MathF.Sin(u * MathF.PI * 6f + MathF.Sin(u * MathF.PI * 14f) * 0.6f) * 0.06f + 0.7f;
            float d = MathF.Abs(v - band);
            if (d < 0.06f) c = Rgb.Lerp(c, Rgb.Hex(0x40FFB0), (1f - d / 0.06f) * 0.35f);
        }
        if (th.sunSize > 0f)
        {
            // u spans the full circle and v only half of one, so du is doubled to bring both to
            // the same scale. WrapDelta lets the sun reach across the edge where u jumps from 1 to
            // 0.
            float du = WrapDelta(u - th.sunU) * 2f, dv = v - th.sunV;
            float d = MathF.Sqrt(du * du + dv * dv);
            // Outside the disc a glow fades out at 3.5 times the radius: for sunSize 0.04 and d =
            // 0.09 the mix is (1 - 0.05 / 0.1) squared times 0.5, or 0.125.
            if (d < th.sunSize) c = th.sun;
            else if (d < th.sunSize * 3.5f) c = Rgb.Lerp(c, th.sun, MathF.Pow(1f - (d - th.sunSize) / (th.sunSize * 2.5f), 2f) * 0.5f);
        }
        if (th.clouds > 0f && v > 0.48f && v < 0.9f)
        {
            // clouds thin out towards the top and sit on the horizon; the noise wraps in u
            float n = Fbm(u * 8f, v * 10f, 8);
            // Weight is 1 at v = 0.62 and falls to 0 at 0.9, so clouds fade before the upper
            // limit. At the lower limit, 0.48, it is still 0.5, which the doubling below turns
            // into full strength.
            float weight = 1f - MathF.Abs((v - 0.62f) / 0.28f);
            // More clouds lower the threshold: 0.45 gives 0.72 - 0.2025 = 0.5175, and noise above
            // that shows as cloud.
            float cover = n - (0.72f - th.clouds * 0.45f);
            if (cover > 0f && weight > 0f)
            {
                float a = Math.Clamp(cover * 5f, 0f, 1f) * MathF.Min(1f, weight * 2f);
                var shade = Rgb.Lerp(th.cloud.Scale(0.82f), th.cloud, Math.Clamp((v - 0.5f) * 4f, 0f, 1f));
                c = Rgb.Lerp(c, shade, a);
            }
        }
        return c;
    }

    /// <summary>
    /// Brings a difference in u to the shortest way round, from -0.5 up to 0.5: 0.9 becomes -0.1.
    /// </summary>
    static float WrapDelta(float d)
    {
        d -= MathF.Floor(d + 0.5f);
        return d;
    }

    static float Frac(float f) => f - MathF.Floor(f);

    /// <summary>
    /// Maps two integers to a repeatable value from 0 up to but not including 1. The mixing relies
    /// on uint overflow wrapping round, hence unchecked. The low 24 bits are kept because a float
    /// holds that many exactly. Changing a constant changes bricks, circuits, stars, clouds and
    /// grain together.
    /// </summary>
    static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise, wrapping every <paramref name="period"/> cells in x.</summary>
    static float Noise(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep flattens the slope at cell borders so that no creases show: 0.25 becomes
        // 0.15625.
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy);
        // The cell after the last is cell 0 again, which makes the left and right edges meet. y is
        // left unwrapped, since a sky does not repeat upwards.
        int xa = Mod(x0, period), xb = Mod(x0 + 1, period);
        float a = Hash(xa, y0), b = Hash(xb, y0), c = Hash(xa, y0 + 1), d = Hash(xb, y0 + 1);
        return (a + (b - a) * fx) * (1f - fy) + (c + (d - c) * fx) * fy;
    }

    /// <summary>Value noise that wraps every <paramref name="period"/> cells in x and every
    /// <paramref name="periodY"/> cells in y (the texture repeats both ways).</summary>
    static float Noise(float x, float y, int period, float periodY)
    {
        // Kept at 1 or more because Mod divides by it.
        int py = Math.Max(1, (int)MathF.Round(periodY));
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy);
        int xa = Mod(x0, period), xb = Mod(x0 + 1, period), ya = Mod(y0, py), yb = Mod(y0 + 1, py);
        float a = Hash(xa, ya), b = Hash(xb, ya), c = Hash(xa, yb), d = Hash(xb, yb);
        return (a + (b - a) * fx) * (1f - fy) + (c + (d - c) * fx) * fy;
    }

    /// <summary>
    /// Sums four octaves, each twice as fine and half as strong as the one before. The period
    /// doubles along with x, so every octave still closes at the same u.
    /// </summary>
    static float Fbm(float x, float y, int period)
    {
        float sum = 0f, amp = 0.5f;
        for (int o = 0; o < 4; o++)
        {
            sum += Noise(x, y, period) * amp;
            x *= 2f; y *= 2f; period *= 2; amp *= 0.5f;
        }
        // The weights 0.5, 0.25, 0.125 and 0.0625 add up to 0.9375; dividing by it restores the
        // range 0..1.
        return sum / 0.9375f;
    }

    /// <summary>
    /// The remainder in C# takes the sign of a, so -1 % 8 is -1; adding m and reducing again gives
    /// 7.
    /// </summary>
    static int Mod(int a, int m) => ((a % m) + m) % m;

    // rows go top first in the file: the game's v runs from the bottom
    static void Put(byte[] px, int width, int x, int y, Rgb c)
    {
        // Derived from the buffer's length, so px must hold exactly width * height * 4 bytes.
        int height = px.Length / 4 / width;
        int i = ((height - 1 - y) * width + x) * 4;
        px[i] = B(c.r); px[i + 1] = B(c.g); px[i + 2] = B(c.b); px[i + 3] = 255;
    }

    /// <summary>
    /// Clamping comes first, as the cast could not hold a value above 255; the added 0.5 rounds to
    /// the nearest step.
    /// </summary>
    static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}

/// <summary>A minimal PNG writer: 8-bit RGBA, one zlib stream, no filtering.</summary>
public static class Png
{
    /// <summary>
    /// Expects height rows of width * 4 bytes, top row first and without padding. The format fixes
    /// the chunk order: IHDR first, IEND last.
    /// </summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var header = new byte[13];
        BigEndian(header, 0, width);
        BigEndian(header, 4, height);
        // Bit depth 8 and colour type 6, which is RGBA. The last three bytes stay 0: standard
        // compression, standard filtering, no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // This inner block must end before raw is read: disposing the stream flushes the
            // remaining compressed data and the zlib checksum. The last argument leaves raw open.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // A PNG row begins with its filter type; 0 says that the bytes follow
                    // unchanged.
                    z.WriteByte(0);
                    z.Write(rgba, y * stride, stride);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone while the checksum covers type and data, so those two are
    /// joined in body first.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        Buffer.BlockCopy(data, 0, body, 4, data.Length);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint[] table;

    static uint Crc32(byte[] data)
    {
        if (table == null)
        {
            table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
        }
        // The CRC-32 that PNG prescribes starts from all ones and is inverted at the end; each
        // byte takes one table lookup.
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
