using System;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TubeRacer.Desktop;

/// <summary>Time from the process's start to the window and to the first frame that shows the main menu,
/// with what each frame before it took (work and swap, without the wait for the next frame) and how much
/// of that was the game's step rather than drawing.</summary>
sealed class StartupTrace
{
    const int MaxFrames = 40;
    readonly double[] frames = new double[MaxFrames], steps = new double[MaxFrames];
    long stepped;
    int count;
    double windowMs = -1, menuMs = -1, audioMs = -1, rendererMs = -1, loopMs = -1;
    int menuFrame = -1;
    double mainJitMs, allJitMs;
    long methods;

    static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public void WindowUp() => windowMs = SinceStart();

    /// <summary>The sound device is open (or known to be missing).</summary>
    public void AudioUp() => audioMs = SinceStart();

    /// <summary>Shaders, fonts and the UI drawer are made.</summary>
    public void RendererUp() => rendererMs = SinceStart();

    /// <summary>The launch scene is built and the first frame begins.</summary>
    public void LoopStarts() { if (loopMs < 0) loopMs = SinceStart(); }

    /// <summary>The game's steps of this frame are done; drawing follows.</summary>
    public void Stepped() => stepped = Stopwatch.GetTimestamp();

    /// <summary>A frame from its start to the end of its swap (stopwatch ticks).</summary>
    public void Frame(long start, long swapped, bool menuShown)
    {
        if (menuFrame >= 0) return;
        if (count < MaxFrames)
        {
            frames[count] = (swapped - start) * 1000.0 / Stopwatch.Frequency;
            steps[count] = stepped > start ? (stepped - start) * 1000.0 / Stopwatch.Frequency : 0;
        }
        count++;
        if (menuShown)
        {
            menuFrame = count;
            menuMs = SinceStart();
            mainJitMs = System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds;
            allJitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        }
    }

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(string.Format(c, "TubeRacer: window up {0:F0} ms after the process started, sound {1:F0} ms, renderer and fonts {2:F0} ms, first frame begins {3:F0} ms; ",
            windowMs, audioMs, rendererMs, loopMs));
        if (menuFrame < 0) sb.Append("no main menu in this run");
        else sb.Append(string.Format(c, "main menu first drawn on frame {0}, {1:F0} ms after the start ({2:F0} ms of it compiling code on the main thread, {3:F0} ms on all threads, {4} methods)",
            menuFrame, menuMs, mainJitMs, allJitMs, methods));
        sb.Append("; the frames before it (ms, of which the game's step):");
        for (int i = 0; i < Math.Min(count, MaxFrames); i++) sb.Append(string.Format(c, " {0:F1}/{1:F1}", frames[i], steps[i]));
        return sb.ToString();
    }
}
