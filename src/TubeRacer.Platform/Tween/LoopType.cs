namespace TubeRacer.Platform.Tween;

/// <summary>How a looping tween starts each loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forward and back in turn.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended (values only; sequences restart).</summary>
    Incremental,
}
