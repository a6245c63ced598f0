using System.Diagnostics;
using System.IO;
using System.Text;
using TubeRacer.Data;

namespace TubeRacer.Bench;

/// <summary>Kills a real child process with SIGKILL at random moments while it saves, again and again, and
/// loads the save after every kill: it must always load, from the main file, and hold either the last save
/// the child confirmed or the one it was writing.</summary>
public static class SaveKillBench
{
    public const string ChildFlag = "--save-kill-child";
    const int DefaultKills = 240;

    [Benchmark("save-kill", "SIGKILLs a child while it saves (TUBERACER_SAVE_KILLS, default 240); the save must load as the last confirmed save or the one being written")]
    static void Run()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("TUBERACER_SAVE_KILLS"), out int k) && k > 0 ? k : DefaultKills;
        string dir = Path.Combine(Path.GetTempPath(), "tr-save-kill-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        string oldPath = Application.persistentDataPath;
        Application.persistentDataPath = dir;
        var rng = new System.Random(20);
        int midSave = 0, betweenSaves = 0, beforeFirstSave = 0, asConfirmed = 0, asBeingWritten = 0, fromBackup = 0, bad = 0;
        var saveMicros = new List<double>();
        var wall = Stopwatch.StartNew();
        int expected = 0;
        for (int i = 0; i < kills; i++)
        {
            using var child = StartChild(dir);
            string first = child.StandardOutput.ReadLine();
            if (first == null || !first.StartsWith("loaded ", StringComparison.Ordinal))
            {
                Console.WriteLine("child did not start: " + first + " " + child.StandardError.ReadToEnd());
                bad++;
                break;
            }
            // a save takes a few milliseconds here: most kills land inside one, some between two
            System.Threading.Thread.Sleep(rng.Next(0, 40));
            child.Kill();
            child.WaitForExit();
            string rest = child.StandardOutput.ReadToEnd();

            int started = int.Parse(first.Split(' ')[1]), confirmed = started, writing = -1;
            foreach (var line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split(' ');
                if (parts.Length < 2 || !int.TryParse(parts[1], out int n)) continue; // the line the kill cut
                if (parts[0] == "writing") writing = n;
                else if (parts[0] == "saved")
                {
                    confirmed = n;
                    if (parts.Length > 2 && double.TryParse(parts[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double us)) saveMicros.Add(us);
                }
            }
            if (writing < 0) beforeFirstSave++;
            else if (writing > confirmed) midSave++;
            else betweenSaves++;
            if (started != expected) { Console.WriteLine("kill " + i + ": the child started from " + started + ", not " + expected); bad++; }

            var slot = new SaveSlot(GameDataSystem.SaveFileName, GameDataSystem.SaveFileKey);
            var loaded = slot.Load(out var report);
            if (report.source == SaveSlot.Source.Backup) fromBackup++;
            // record 0 is "nothing saved yet": a new record
            int got = report.source == SaveSlot.Source.New ? 0 : loaded.coin;
            bool ok = (got == confirmed || got == writing) && (got == 0 ? report.source == SaveSlot.Source.New : SameRecord(loaded, got));
            ok &= !report.mainDamaged && !report.backupDamaged;
            if (!ok)
            {
                bad++;
                Console.WriteLine("kill " + i + ": loaded " + got + " from " + report.source + " (confirmed " + confirmed + ", writing " + writing
                                  + (report.mainDamaged ? ", main damaged" : "") + (report.backupDamaged ? ", backup damaged" : "") + ")");
            }
            else if (got == confirmed) asConfirmed++;
            else asBeingWritten++;
            expected = got;
        }
        wall.Stop();
        Application.persistentDataPath = oldPath;
        try { Directory.Delete(dir, true); } catch (IOException) { }

        Console.WriteLine($"kills: {kills} in {wall.Elapsed.TotalSeconds:F1} s; landed inside a save: {midSave}, between saves: {betweenSaves}, before the first save: {beforeFirstSave}");
        Console.WriteLine($"after the kill the save held the last confirmed save: {asConfirmed}, the one being written: {asBeingWritten}, anything else: {bad}; loaded from the backup: {fromBackup}");
        if (saveMicros.Count > 0)
        {
            saveMicros.Sort();
            Console.WriteLine($"one save (main and backup, each staged, read back and renamed): median {saveMicros[saveMicros.Count / 2] / 1000:F2} ms, "
                              + $"p95 {saveMicros[(int)(saveMicros.Count * 0.95)] / 1000:F2} ms over {saveMicros.Count} confirmed saves");
        }
        Console.WriteLine(bad == 0 ? "save-kill: every kill left a save that loads as confirmed or as being written" : "save-kill: FAILED " + bad + " times");
    }

    static Process StartChild(string dir)
    {
        string host = Environment.ProcessPath;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.FileName = host;
        // run as "dotnet TubeRacer.Bench.dll" or as the app's own launcher
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(SaveKillBench).Assembly.Location);
        psi.ArgumentList.Add(ChildFlag);
        psi.ArgumentList.Add(dir);
        return Process.Start(psi);
    }

    // what the child saves as number n: sizes vary so that a file cut short would show
    static GameData Record(int n)
    {
        var d = new GameData { coin = n, level = 1 + n % 50, showLevel = n, playerName = new string('r', 1 + n % 97) };
        for (int i = 0; i < n % 23; i++) d.haveGotGoodsIds.Add(100 + i);
        return d;
    }

    static bool SameRecord(GameData loaded, int n) =>
        loaded.ToSaveBytes(GameDataSystem.SaveFileKey).AsSpan().SequenceEqual(Record(n).ToSaveBytes(GameDataSystem.SaveFileKey));

    /// <summary>The child: loads the save, then saves the next record after it until it is killed, saying
    /// before each save what it writes and after it that it was confirmed.</summary>
    public static int Child(string[] args)
    {
        Application.persistentDataPath = args[1];
        var slot = new SaveSlot(GameDataSystem.SaveFileName, GameDataSystem.SaveFileKey);
        var data = slot.Load(out var report);
        int n = report.source == SaveSlot.Source.New ? 0 : data.coin;
        // the first serialisation compiles the writer: kills are meant to land in saves, not in that
        Record(n).ToSaveBytes(GameDataSystem.SaveFileKey);
        var output = Console.Out;
        output.WriteLine("loaded " + n);
        var watch = new Stopwatch();
        while (true)
        {
            n++;
            var next = Record(n);
            output.WriteLine("writing " + n);
            watch.Restart();
            if (!slot.Save(next, out string error)) { output.WriteLine("failed " + n + " " + error); return 1; }
            output.WriteLine("saved " + n + " " + (watch.Elapsed.TotalMilliseconds * 1000).ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
