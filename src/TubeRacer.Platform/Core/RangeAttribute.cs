namespace TubeRacer.Platform.Core;

/// <summary>The range a designer may enter for a tuning field. Checked when setting assets are
/// built; the game itself never clamps by it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute : Attribute
{
    public readonly float min;
    public readonly float max;

    public RangeAttribute(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}
