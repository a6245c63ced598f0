/*
 * Holds a colour as four floats and converts it to and from bytes, hex text and Vector4. Neither
 * the constructor nor the operators clamp, so sums and scaled colours can leave 0..1; Lerp clamps
 * only its t.
 */
namespace TubeRacer.Platform.Core;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new Color(1, 1, 1, 1);
    public static Color black => new Color(0, 0, 0, 1);
    public static Color clear => new Color(0, 0, 0, 0);
    public static Color red => new Color(1, 0, 0, 1);
    public static Color green => new Color(0, 1, 0, 1);
    public static Color blue => new Color(0, 0, 1, 1);
    public static Color yellow => new Color(1, 0.92156863f, 0.015686275f, 1);
    public static Color grey => new Color(0.5f, 0.5f, 0.5f, 1);
    public static Color gray => grey;

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new Color(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; false on bad text.</summary>
    public static bool TryParseHtml(string s, out Color c)
    {
        // Bad text leaves white in c, for callers that ignore the result.
        c = white;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] == '#') s = s.Substring(1);
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits get an opaque alpha byte, so both lengths unpack alike: FF8000 becomes
        // FF8000FF, which gives r 1, g 128/255 (about 0.502), b 0 and a 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        c = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        // A t of 1.5 ends at y instead of running past it.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => new Color(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new Color(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled as well: white * 0.5f is a half transparent grey.
    /// </summary>
    public static Color operator *(Color x, float f) => new Color(x.r * f, x.g * f, x.b * f, x.a * f);
    /// <summary>
    /// Alpha adds up too: red + green has alpha 2.
    /// </summary>
    public static Color operator +(Color x, Color y) => new Color(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public static implicit operator Vector4(Color c) => new Vector4(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new Color(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Compares exactly, with no tolerance: grey (0.5) does not equal FromBytes(128, 128, 128),
    /// which is about 0.502.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}
