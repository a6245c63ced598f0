namespace TubeRacer.Platform.Core;

/// <summary>Waits the given number of frames (1 behaves like yielding null).</summary>
public sealed class WaitForFrames : YieldInstruction
{
    readonly int frames; int endFrame;
    public WaitForFrames(int frames) { this.frames = frames; }
    internal override void Begin() => endFrame = Time.frameCount + Math.Max(1, frames);
    internal override bool KeepWaiting() => Time.frameCount < endFrame;
}
