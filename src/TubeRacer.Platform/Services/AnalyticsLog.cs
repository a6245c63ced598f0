using System.IO;
using System.Text;
using System.Text.Json;

namespace TubeRacer.Platform.Services;

/// <summary>Where the local analytics services keep what they were sent: one JSON object per line,
/// appended to a file of the data folder, so a developer (or a test) can read the events back in order.</summary>
public static class AnalyticsLog
{
    // a read-only folder or a full disk refuses every event: one warning until a line gets through again
    static readonly HashSet<string> failing = new HashSet<string>(StringComparer.Ordinal);

    static AnalyticsLog() { Engine.WorldReset += () => { failing.Clear(); MaxFileBytes = DefaultMaxFileBytes; }; }

    // one line is built at a time (main thread): the buffer and writer are kept from line to line
    static readonly MemoryStream buffer = new MemoryStream(512);
    static Utf8JsonWriter writer;

    /// <summary>Size at which a file of events is set aside as the older generation (its name + ".1").
    /// About 1.2 KB of events a level: some four hundred levels a file.</summary>
    public static long MaxFileBytes = DefaultMaxFileBytes;
    public const long DefaultMaxFileBytes = 512 * 1024;
    public const string OlderSuffix = ".1";

    /// <summary>Appends {"event": name, "value": valueToSum, "params": {...}} as one line; parameters keep their order.</summary>
    public static void Append(string fileName, string eventName, double? valueToSum, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        try
        {
            buffer.SetLength(0);
            var w = writer;
            if (w == null) writer = w = new Utf8JsonWriter(buffer);
            else w.Reset(buffer);
            w.WriteStartObject();
            w.WriteString("event", eventName ?? "");
            Span<char> time = stackalloc char[40];
            DateTime.UtcNow.TryFormat(time, out int timeLength, "o", System.Globalization.CultureInfo.InvariantCulture);
            w.WriteString("time", time.Slice(0, timeLength));
            if (valueToSum.HasValue) w.WriteNumber("value", valueToSum.Value);
            w.WriteStartObject("params");
            // a dictionary is walked with its own enumerator, not a boxed one
            if (parameters is Dictionary<string, string> d)
                foreach (var p in d) w.WriteString(p.Key ?? "", p.Value ?? "");
            else if (parameters != null)
                foreach (var p in parameters) w.WriteString(p.Key ?? "", p.Value ?? "");
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
            buffer.WriteByte((byte)'\n');
            var fs = DataFolder.FileSystem;
            string path = DataFolder.PathOf(fileName);
            string dir = Path.GetDirectoryName(path);
            if (!fs.DirectoryExists(dir)) fs.CreateDirectory(dir);
            var line = new ReadOnlySpan<byte>(buffer.GetBuffer(), 0, (int)buffer.Length);
            // the newest events matter: a full file becomes the one older generation and a new one starts
            long length = fs.GetLength(path);
            if (length > 0 && length + line.Length > MaxFileBytes) fs.Move(path, path + OlderSuffix, true);
            fs.Append(path, line);
            failing.Remove(fileName);
        }
        catch (Exception e)
        {
            // analytics never stop the game
            if (failing.Add(fileName)) Log.Warning("analytics: cannot write " + fileName + ": " + e.Message);
        }
    }

    /// <summary>The events of a file in order, as (name, parameters), the older generation first; an
    /// unreadable line is skipped.</summary>
    public static List<(string name, List<KeyValuePair<string, string>> parameters)> Read(string fileName)
    {
        var result = new List<(string, List<KeyValuePair<string, string>>)>();
        ReadInto(result, DataFolder.ReadAllBytes(fileName + OlderSuffix));
        ReadInto(result, DataFolder.ReadAllBytes(fileName));
        return result;
    }

    static void ReadInto(List<(string, List<KeyValuePair<string, string>>)> result, byte[] bytes)
    {
        if (bytes == null) return;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var ps = new List<KeyValuePair<string, string>>();
                if (doc.RootElement.TryGetProperty("params", out var p))
                    foreach (var m in p.EnumerateObject()) ps.Add(new KeyValuePair<string, string>(m.Name, m.Value.GetString()));
                result.Add((doc.RootElement.GetProperty("event").GetString(), ps));
            }
            catch (Exception) { } // a line cut by a kill: the others still read
        }
    }
}
