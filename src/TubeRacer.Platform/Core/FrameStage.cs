namespace TubeRacer.Platform.Core;

/// <summary>The points of the frame at which platform services run, in order.</summary>
public enum FrameStage
{
    Input,
    Physics,
    Framework,
    // behaviours' Update runs here
    Routines,
    Tweens,
    // behaviours' LateUpdate runs here
    EndOfFrame,
    Render,
}
