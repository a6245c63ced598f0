namespace TubeRacer.Tests.Reliability;

static class ReliabilityLog
{
    /// <summary>Errors captured so far, as text, for assertions that show them on failure.</summary>
    public static List<string> Errors()
    {
        var list = new List<string>();
        foreach (var e in Log.Captured) if (e.level == LogLevel.Error) list.Add(e.message);
        return list;
    }

    public static int ErrorsContaining(string fragment)
    {
        int n = 0;
        foreach (var e in Log.Captured) if (e.level == LogLevel.Error && e.message.Contains(fragment)) n++;
        return n;
    }
}
