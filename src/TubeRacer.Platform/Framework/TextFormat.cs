namespace TubeRacer.Platform.Framework;

/// <summary>Text formatting that never throws on a bad pattern or missing arguments (it logs instead).</summary>
public static class TextFormat
{
    public static string Format(string format, params object[] args)
    {
        if (format == null) { Log.Error("no format text given"); return string.Empty; }
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args ?? Array.Empty<object>()); }
        catch (FormatException e)
        {
            Log.Error("cannot format '" + format + "': " + e.Message);
            return format;
        }
    }

}
