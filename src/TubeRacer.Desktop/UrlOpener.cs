/*
 * Hands a link to the desktop: on Windows the shell opens it, elsewhere Open starts the system's
 * opener program as a child process. FindOnPath runs first there, so a missing opener ends in a
 * warning that carries the link. The three caught kinds of start failure are logged as well and do
 * not reach the caller.
 */
using System;
using System.ComponentModel;
using System.Diagnostics;
using System.IO;
using TubeRacer.Platform.Core;

namespace TubeRacer.Desktop;

/// <summary>Opens a link in the desktop's browser. Without an opener the player gets one line that says
/// so and where the link goes, instead of a shell's complaint.</summary>
static class UrlOpener
{
    public static void Open(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        // Null stands for Windows, where the shell itself finds the browser.
        string opener = OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            if (opener == null)
            {
                Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
                return;
            }
            if (FindOnPath(opener) == null)
            {
                Log.Warning("cannot open " + url + ": there is no " + opener + " on this system");
                return;
            }
            var start = new ProcessStartInfo(opener)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // ArgumentList passes the link as one argument with no shell in between, so an & or a
            // space does not split it.
            start.ArgumentList.Add(url);
            var p = Process.Start(start);
            if (p == null) return;
            // the opener's own chatter is not the game's to print
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            // Both redirected pipes have to be read: an opener that filled one would block on its
            // next write.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
        }
        catch (Exception e) when (e is Win32Exception || e is InvalidOperationException || e is IOException)
        {
            Log.Warning("cannot open " + url + ": " + e.Message);
        }
    }

    static string FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            // An empty entry would leave the bare name, which File.Exists looks up in the current
            // directory.
            if (dir.Length == 0) continue;
            string f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
