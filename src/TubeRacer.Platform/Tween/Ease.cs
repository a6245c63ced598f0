namespace TubeRacer.Platform.Tween;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    /// <summary>What a tween uses unless told otherwise.</summary>
    Default = OutQuad,
}
