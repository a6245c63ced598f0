using System;
using System.IO;

namespace TubeRacer.Desktop;

/// <summary>CPU time used so far by the main thread and by the software rasteriser's worker threads
/// (named "llvmpipe-N"), from the kernel's per-thread counters. Wall-clock frame times swing with the
/// load of a shared machine; the CPU a frame costs swings much less, so benchmarks print both.</summary>
static class ThreadCpu
{
    const string Tasks = "/proc/self/task";

    /// <summary>False where the counters cannot be read (not Linux, or no access).</summary>
    public static bool Read(out double mainMs, out double rasterMs)
    {
        mainMs = rasterMs = 0;
        try
        {
            if (!Directory.Exists(Tasks)) return false;
            string self = Environment.ProcessId.ToString();
            foreach (var dir in Directory.GetDirectories(Tasks))
            {
                string comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                bool main = Path.GetFileName(dir) == self;
                if (!main && !comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                double ms = Ticks(File.ReadAllText(Path.Combine(dir, "stat"))) * 10.0;
                if (main) mainMs += ms; else rasterMs += ms;
            }
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is FormatException)
        {
            // a thread that ended between the listing and the read, or no /proc: no figure rather than a wrong one
            return false;
        }
    }

    /// <summary>User plus system time of one thread's stat line, in the kernel's 100 ticks a second.
    /// The thread's name sits in brackets and may hold spaces, so fields count from the last bracket.</summary>
    public static long Ticks(string stat)
    {
        int close = stat.LastIndexOf(')');
        if (close < 0) throw new FormatException("no name in a thread's stat line");
        var fields = stat.Substring(close + 2).Split(' ');
        // after the name: state, ppid, … utime is the 14th field of the whole line, stime the 15th
        if (fields.Length < 13) throw new FormatException("short thread stat line");
        return long.Parse(fields[11]) + long.Parse(fields[12]);
    }
}
