/*
 * Sends each message through Write, which counts errors and warnings, stores the line while
 * capturing, prints it to standard error if its level is high enough, and raises MessageLogged.
 * Tests call StartCapture first and then look through Captured, Count or Contains. The list of
 * captured entries doubles as the lock that guards it.
 */
namespace TubeRacer.Platform.Core;

/// <summary>The error log. Messages are the game's own text, verbatim; tests capture them.</summary>
public static class Log
{
    public readonly struct Entry
    {
        public readonly LogLevel level;
        public readonly string message;
        public Entry(LogLevel l, string m) { level = l; message = m; }
        public override string ToString() => level + ": " + message;
    }

    /// <summary>Receives every line (the host prints them).</summary>
    public static event Action<LogLevel, string> MessageLogged;

    static readonly List<Entry> captured = new List<Entry>();
    static bool capturing;
    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }
    /// <summary>Lowest level written to the console sink.</summary>
    public static LogLevel ConsoleLevel = LogLevel.Warning;
    public static bool ConsoleEnabled = true;

    /// <summary>Detail for whoever digs (the sound library's device probe): never printed by default.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// The console settings affect printing only. With the default level of Warning, an Info
    /// message is still captured and passed to subscribers but not printed.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
        lock (captured) if (capturing) captured.Add(new Entry(level, message));
        if (ConsoleEnabled && level >= ConsoleLevel) Console.Error.WriteLine("[" + level + "] " + message);
        MessageLogged?.Invoke(level, message);
    }

    /// <summary>
    /// Drops entries from an earlier capture; capturing then stays on.
    /// </summary>
    public static void StartCapture() { lock (captured) { captured.Clear(); capturing = true; } }

    /// <summary>
    /// Returns a copy, so a caller can loop over it while more lines are logged.
    /// </summary>
    public static List<Entry> Captured { get { lock (captured) return new List<Entry>(captured); } }

    /// <summary>
    /// Counts whole-message matches; Contains accepts a case-sensitive fragment.
    /// </summary>
    public static int Count(LogLevel level, string message)
    {
        int n = 0;
        lock (captured) foreach (var e in captured) if (e.level == level && e.message == message) n++;
        return n;
    }

    public static bool Contains(LogLevel level, string fragment)
    {
        lock (captured) foreach (var e in captured) if (e.level == level && e.message.Contains(fragment)) return true;
        return false;
    }

    /// <summary>
    /// Leaves captured entries as they are.
    /// </summary>
    public static void ResetCounts() { ErrorCount = 0; WarningCount = 0; }
}
