using System.Diagnostics;
using System.Reflection;

namespace TubeRacer.Bench;

/// <summary>Marks a static method as a named benchmark: <c>[Benchmark("name", "what it measures")] static void Run()</c>.
/// The method times its own work and prints its figures (use <see cref="Program.Measure"/>).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchmarkAttribute : Attribute
{
    public readonly string name, description;
    public BenchmarkAttribute(string name, string description) { this.name = name; this.description = description; }
}

// Plain timing runner: `dotnet run -c Release --project bench/TubeRacer.Bench -- [name ... | all]`.
public static class Program
{
    /// <summary>The command line's words after the benchmark names.</summary>
    public static string[] Arguments { get; private set; } = Array.Empty<string>();

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SaveKillBench.ChildFlag) return SaveKillBench.Child(args);
        var all = Discover();
        if (args.Length == 0 || args[0] == "--help" || args[0] == "-h")
        {
            Console.WriteLine("usage: TubeRacer.Bench [all | NAME ... [ARGUMENTS ...]]");
            foreach (var kv in all) Console.WriteLine("  " + kv.Key.PadRight(24) + kv.Value.description);
            return 0;
        }
        var names = args.Length == 1 && args[0] == "all" ? new List<string>(all.Keys) : new List<string>(args);
        // words after the benchmarks' names are theirs (a file to write, a worker's orders)
        int named = 0;
        while (named < names.Count && all.ContainsKey(names[named])) named++;
        if (named > 0) { Arguments = names.GetRange(named, names.Count - named).ToArray(); names.RemoveRange(named, names.Count - named); }
        // the engine reads this once, before its first frame: only the allocation tracers want the marks
        if (names.Exists(n => n.EndsWith("-allocs", StringComparison.Ordinal))) AppContext.SetSwitch(AllocationProbe.Switch, true);
        TubeRacer.Content.GameContent.Register();
        int bad = 0;
        foreach (var n in names)
        {
            if (!all.TryGetValue(n, out var b)) { Console.Error.WriteLine("unknown benchmark: " + n); bad++; continue; }
            Console.WriteLine("== " + n + ": " + b.description);
            b.run();
        }
        return bad == 0 ? 0 : 2;
    }

    static SortedDictionary<string, (string description, Action run)> Discover()
    {
        var d = new SortedDictionary<string, (string, Action)>(StringComparer.Ordinal);
        foreach (var t in typeof(Program).Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var a = m.GetCustomAttribute<BenchmarkAttribute>();
                if (a == null || m.GetParameters().Length != 0) continue;
                var mm = m;
                d[a.name] = (a.description, () => mm.Invoke(null, null));
            }
        return d;
    }

    /// <summary>Runs 'step' for warm-up, then times 'iterations' calls in twenty runs; prints the median, p95
    /// and mean ns per call over the runs, and the allocated bytes per call.</summary>
    public static (double nsPerOp, double bytesPerOp) Measure(string label, int warmup, int iterations, Action step)
    {
        for (int i = 0; i < warmup; i++) step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        const int runs = 20;
        int per = Math.Max(1, iterations / runs);
        var ns = new double[runs];
        long before = GC.GetAllocatedBytesForCurrentThread();
        double total = 0;
        for (int r = 0; r < runs; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < per; i++) step();
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            ns[r] = ms * 1e6 / per;
            total += ms;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ns);
        double mean = total * 1e6 / (per * runs);
        double b = (double)bytes / (per * runs);
        Console.WriteLine($"{label}: median {ns[runs / 2]:F0} ns per op, p95 {ns[(int)Math.Ceiling(0.95 * runs) - 1]:F0}, mean {mean:F0}; " +
                          $"{b:F1} bytes allocated per op ({runs} runs of {per} ops)");
        return (ns[runs / 2], b);
    }
}
