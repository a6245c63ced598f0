/*
 * Checks that a recorded race plays back to the same outcome, and measures the size of its file.
 * Run records each race, writes it to a file and replays it from the written bytes, then splits
 * the files among child processes of this same program. Each child runs the replay-check benchmark
 * on its list and prints a summary line, which Run parses and adds up. The files have to stay on
 * disk until the last child has exited, so the directory is deleted at the very end.
 */
using System.Diagnostics;
using System.IO;
using TubeRacer.Replay;

namespace TubeRacer.Bench;

/// <summary>Autopilot races of levels 1-40 recorded to files, each raced again from its file in this process
/// and in other processes: how many end exactly as recorded (all must), and what a minute of racing costs
/// on disk.</summary>
static class ReplayBench
{
    // REPLAY_RACES overrides the count for a quick run
    static readonly int Races = int.TryParse(Environment.GetEnvironmentVariable("REPLAY_RACES"), out int n) && n > 0 ? n : 100;
    /// <summary>
    /// The upper limit of child processes; with fewer files than this, fewer are started.
    /// </summary>
    const int Workers = 4;

    [Benchmark("replay", "records 100 autopilot races of levels 1-40 (REPLAY_RACES), replays each here and in other processes, prints how many matched")]
    static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tuberacer-replay-" + Environment.ProcessId);
        // Lies inside dir, so the one delete at the end removes both.
        string dataDir = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        var clock = Stopwatch.StartNew();
        long bytes = 0, pathBytes = 0;
        double seconds = 0;
        int matched = 0, finished = 0;
        var files = new List<string>();
        for (int i = 0; i < Races; i++)
        {
            // Levels go round in forties: race 39 is level 40 and race 40 is level 1 again. The
            // bias changes with each round: races 0-39 run at 0, 40-79 at 5 and the rest at -2, so
            // the default 100 races reach only levels 1-20 at -2.
            int level = 1 + i % 40;
            float bias = (i / 40) switch { 0 => 0f, 1 => 5f, _ => -2f };
            var recording = HeadlessReplay.Record(level, 9000 + 31 * i, bias, dataDir, 240f);
            if (recording == null) { Console.WriteLine("level " + level + " cannot be built"); continue; }
            byte[] file = ReplayFile.Write(recording);
            string name = Path.Combine(dir, "race-" + i.ToString("D3") + ReplayStore.Extension);
            File.WriteAllBytes(name, file);
            files.Add(name);
            bytes += file.Length;
            seconds += recording.Seconds;
            // the same race without its path: what the ghost's samples add
            var inputsOnly = ReplayFile.Read(file, out _);
            // Cleared on a copy read back from the bytes, so the recording compared below keeps
            // its path. The difference between the two file sizes is the path's share.
            inputsOnly.path.Clear();
            pathBytes += file.Length - ReplayFile.Write(inputsOnly).Length;
            // A negative step marks a rider that did not finish.
            if (recording.outcome.finishSteps[0] >= 0) finished++;

            // Played from the file's bytes and not from the recording in memory, so anything lost
            // in writing or reading shows up as a difference as well.
            var again = HeadlessReplay.Play(ReplayFile.Read(file, out _), dataDir);
            string diff = recording.outcome.FirstDifference(again);
            if (diff == null) matched++;
            else Console.WriteLine("race " + i + " (level " + level + ") differs in this process: " + diff);
        }
        Console.WriteLine($"recorded {files.Count} races ({finished} finished by the autopilot), {seconds / 60:F1} minutes of racing in {clock.Elapsed.TotalSeconds:F0} s");
        // For example, 3,072,000 bytes over 6000 s make 30,720 bytes a minute, or 30 KB. The Max
        // avoids a division by zero when nothing was recorded.
        Console.WriteLine($"file size: {bytes * 60 / Math.Max(1, seconds) / 1024:F1} KB per minute of racing, of which the ghost's path {pathBytes * 60 / Math.Max(1, seconds) / 1024:F1} KB");
        Console.WriteLine($"replayed in this process: {matched} of {files.Count} matched");

        // the same files raced in fresh processes, a share each
        var children = new List<Process>();
        for (int w = 0; w < Workers; w++)
        {
            var share = new List<string>();
            // Deals the files out in turn: of ten files, worker 0 gets 0, 4 and 8, and worker 3
            // gets 3 and 7.
            for (int i = w; i < files.Count; i += Workers) share.Add(files[i]);
            if (share.Count == 0) continue;
            string list = Path.Combine(dir, "share-" + w + ".txt");
            File.WriteAllLines(list, share);
            children.Add(StartChild(list));
        }
        int otherMatched = 0, otherRaced = 0;
        foreach (var c in children)
        {
            // The children are all running by now and are read one after another. Reading to the
            // end has to come before WaitForExit, since a child blocked on a full output pipe
            // would never exit.
            string output = c.StandardOutput.ReadToEnd();
            c.WaitForExit();
            foreach (var line in output.Split('\n'))
            {
                if (line.StartsWith("matched ", StringComparison.Ordinal))
                {
                    // "matched 24 of 25" splits so that word 1 is 24 and word 3 is 25. This must
                    // stay in step with the line Check prints last.
                    var parts = line.Split(' ');
                    otherMatched += int.Parse(parts[1]);
                    otherRaced += int.Parse(parts[3]);
                }
                else if (line.Length > 0 && !line.StartsWith("==", StringComparison.Ordinal)) Console.WriteLine("  " + line.TrimEnd());
            }
        }
        Console.WriteLine($"replayed in {children.Count} other processes: {otherMatched} of {otherRaced} matched");
        // otherRaced is compared too, so a child that dies before its summary line, and so adds
        // nothing to either sum, fails the run.
        Console.WriteLine(matched == files.Count && otherMatched == files.Count && otherRaced == files.Count
            ? "replay: every race matched" : "replay: FAILED");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark("replay-check", "replays the recordings named in a list file (one path a line) and prints how many end as recorded")]
    static void Check()
    {
        // Also the way out under "all", where no words are left over as arguments.
        if (Program.Arguments.Length != 1) { Console.WriteLine("replay-check: give the list file"); return; }
        string dataDir = Path.Combine(Path.GetTempPath(), "tuberacer-replay-check-" + Environment.ProcessId);
        int matched = 0, raced = 0;
        foreach (var path in File.ReadAllLines(Program.Arguments[0]))
        {
            if (path.Length == 0) continue;
            // Counted before the file is read, so an unreadable recording lowers the match rate
            // instead of dropping out of it.
            raced++;
            var recording = ReplayFile.Read(File.ReadAllBytes(path), out string error);
            if (recording == null) { Console.WriteLine(Path.GetFileName(path) + ": " + error); continue; }
            string diff = recording.outcome.FirstDifference(HeadlessReplay.Play(recording, dataDir));
            if (diff == null) matched++;
            else Console.WriteLine(Path.GetFileName(path) + " differs in process " + Environment.ProcessId + ": " + diff);
        }
        Console.WriteLine("matched " + matched + " of " + raced);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts this same program again with "replay-check" and the list file. Only standard output
    /// is redirected, which requires UseShellExecute to be off.
    /// </summary>
    static Process StartChild(string list)
    {
        string host = Environment.ProcessPath;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false, FileName = host };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly's path
        // as its first argument. The program's own executable does not.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(ReplayBench).Assembly.Location);
        psi.ArgumentList.Add("replay-check");
        psi.ArgumentList.Add(list);
        return Process.Start(psi);
    }
}
