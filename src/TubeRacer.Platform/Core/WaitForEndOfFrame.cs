/*
 * Begin stores the current frame number, and KeepWaiting holds the routine until Time.frameCount
 * passes it.
 */
namespace TubeRacer.Platform.Core;

/// <summary>Waits until the next frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    int frame;
    internal override void Begin() => frame = Time.frameCount;
    internal override bool KeepWaiting() => Time.frameCount <= frame;
}
