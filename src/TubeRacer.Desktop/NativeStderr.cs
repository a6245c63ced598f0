using System;
using System.IO;
using System.Runtime.InteropServices;
using TubeRacer.Platform.Core;

namespace TubeRacer.Desktop;

/// <summary>Catches what native code prints straight to the process's standard error (the sound library's
/// probing of every device it knows, a screenful on a machine without sound) and passes it to the game's
/// log at debug level instead. Where that cannot be done the call runs as it is.</summary>
static class NativeStderr
{
    const int StderrFd = 2;
    const int O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200;
    const int MacO_CREAT = 0x200, MacO_TRUNC = 0x400;

    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] static extern int open(string path, int flags, int mode);

    /// <summary>Runs the call with standard error going to a file, then logs each line it got as "what: line".</summary>
    public static void Capture(Action call, string what)
    {
        string file = Path.Combine(Path.GetTempPath(), "tuberacer-stderr-" + Environment.ProcessId + ".txt");
        int saved = Divert(file, out int fd);
        try { call(); }
        finally
        {
            if (saved >= 0) { dup2(saved, StderrFd); close(saved); }
            if (fd >= 0) close(fd);
        }
        if (saved >= 0) Forward(file, what);
    }

    /// <summary>Points standard error at the file; returns a copy of the old one to restore, or −1 when it stays.</summary>
    static int Divert(string file, out int fd)
    {
        fd = -1;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return -1;
        try
        {
            int flags = O_WRONLY | (OperatingSystem.IsMacOS() ? MacO_CREAT | MacO_TRUNC : O_CREAT | O_TRUNC);
            fd = open(file, flags, Convert.ToInt32("600", 8));
            if (fd < 0) return -1;
            Console.Error.Flush();
            int saved = dup(StderrFd);
            if (saved >= 0 && dup2(fd, StderrFd) >= 0) return saved;
            if (saved >= 0) close(saved);
            return -1;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
        {
            // no C library to ask: the lines stay where they are
            return -1;
        }
    }

    static void Forward(string file, string what)
    {
        try
        {
            foreach (var line in File.ReadAllLines(file))
                if (line.Trim().Length > 0) Log.Debug(what + ": " + line);
            File.Delete(file);
        }
        catch (IOException) { /* the lines are lost, nothing else: the call itself has run */ }
        catch (UnauthorizedAccessException) { /* as above */ }
    }
}
