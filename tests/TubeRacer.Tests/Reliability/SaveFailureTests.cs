using System.Diagnostics;
using System.IO;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Services;
using TubeRacer.Shell;
using TubeRacer.Tests.Data;

namespace TubeRacer.Tests.Reliability;

// Saving onto a disk that refuses the file: the player's last good save stays as it was, the failure is
// logged once however often the game saves meanwhile, and the first save after the disk recovers writes
// everything the run had kept in memory.
[Collection("engine")]
public sealed class SaveFailureTests
{
    [Theory]
    [InlineData(BrokenFolder.Kind.ReadOnly)]
    [InlineData(BrokenFolder.Kind.Full)]
    public void FailingSaves_AreReportedOnce_AndLoseNothingAlreadySaved(BrokenFolder.Kind kind)
    {
        using var w = new DataWorld();
        foreach (var table in TableCatalog.All) Assert.True(table.Parse(TestContent.BuiltBytes(table.AssetPath)));
        using var folder = new BrokenFolder(Path.Combine(w.Root, "disk"));
        Application.persistentDataPath = folder.Path;
        var system = GameSystem.AddSystem<GameDataSystem>();
        system.ChangeCoin(50);
        Assert.True(system.SaveData());
        string save = DataFolder.PathOf(GameDataSystem.SaveFileName);
        byte[] saved = File.ReadAllBytes(save);

        folder.Break(kind);
        Log.StartCapture();
        system.ChangeCoin(25);
        Assert.False(system.SaveData());
        system.ToggleSound();
        system.IncreaseLevel();
        Assert.False(system.SaveData());

        Assert.Equal(1, ReliabilityLog.ErrorsContaining("cannot write " + GameDataSystem.SaveFileName));
        // the local analytics services append a line per event: one warning for the lot
        for (int i = 0; i < 3; i++) AnalyticsLog.Append("events.jsonl", "Login", null, null);
        Assert.Single(Log.Captured.FindAll(e => e.level == LogLevel.Warning && e.message.StartsWith("analytics: cannot write events.jsonl")));
        Assert.Equal(saved, File.ReadAllBytes(save));
        Assert.False(File.Exists(save + ".tmp"));
        Assert.Equal(50, GameData.FromSaveBytes(File.ReadAllBytes(save), GameDataSystem.SaveFileKey, out _).coin);

        folder.Repair();
        Assert.True(system.SaveData());
        var after = GameData.FromSaveBytes(File.ReadAllBytes(save), GameDataSystem.SaveFileKey, out _);
        Assert.Equal(75, after.coin);
        Assert.False(after.isSoundEnable);
        Assert.Equal(2, after.level);
        AnalyticsLog.Append("events.jsonl", "Login", null, null);
        Assert.True(File.Exists(DataFolder.PathOf("events.jsonl")));

        // a new failure after a good save is news again
        folder.Break(kind);
        Assert.False(system.SaveData());
        Assert.Equal(2, ReliabilityLog.ErrorsContaining("cannot write " + GameDataSystem.SaveFileName));
        folder.Repair();
    }
}

/// <summary>A data folder that can be made to refuse writes. As root (whom file modes do not stop) it is a
/// small memory file system remounted read-only or filled to the last byte; otherwise the folder's write
/// permission is taken away. Where neither can be had, the failure comes from the data folder's file system.</summary>
public sealed class BrokenFolder : IDisposable
{
    public enum Kind { ReadOnly, Full }

    public readonly string Path;
    readonly bool mounted, modes;
    string filler;

    public BrokenFolder(string path)
    {
        Path = path;
        Directory.CreateDirectory(path);
        bool root = Environment.UserName == "root";
        mounted = root && Run("mount", "-t tmpfs -o size=256k tmpfs " + path);
        modes = !root && !OperatingSystem.IsWindows();
    }

    public void Break(Kind kind)
    {
        if (kind == Kind.ReadOnly)
        {
            if (mounted) Assert.True(Run("mount", "-o remount,ro " + Path));
            else if (modes && !OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            else DataFolder.FileSystem = new FaultyFileSystem { WriteFault = _ => new UnauthorizedAccessException("read-only folder") };
            return;
        }
        if (!mounted)
        {
            DataFolder.FileSystem = new FaultyFileSystem { Capacity = 0 };
            return;
        }
        filler = System.IO.Path.Combine(Path, "filler");
        var chunk = new byte[4096];
        try
        {
            using var fs = new FileStream(filler, FileMode.Create);
            while (true) { fs.Write(chunk, 0, chunk.Length); fs.Flush(true); }
        }
        catch (IOException) { }
    }

    public void Repair()
    {
        DataFolder.FileSystem = null;
        if (mounted) Run("mount", "-o remount,rw " + Path);
        else if (modes && !OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (filler != null) { File.Delete(filler); filler = null; }
    }

    public void Dispose()
    {
        Repair();
        if (mounted) Run("umount", Path);
    }

    static bool Run(string program, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true });
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
