/*
 * Maps a tween's linear progress to eased progress with one polynomial per Ease value; each curve
 * runs from 0 at t = 0 to 1 at t = 1, so a pass starts and ends on its own values.
 */
namespace TubeRacer.Platform.Tween;

/// <summary>The ease functions, shared by tweens and sequences.</summary>
public static class EaseCurves
{
    /// <summary>
    /// Sets how far the back curves swing out: InBack at t = 0.5 gives 0.25 * (1.351 - 1.702),
    /// about -0.088.
    /// </summary>
    const float Overshoot = 1.70158f;

    /// <summary>The eased fraction for t in 0..1 (back eases leave 0..1 on the way).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            // Ease.Default has the same value as OutQuad, so it lands here.
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                return -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                { float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InBack: return t * t * ((Overshoot + 1f) * t - Overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((Overshoot + 1f) * u + Overshoot) + 1f; }
            case Ease.InOutBack:
            {
                const float s = Overshoot * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
        }
        // An undefined Ease value falls back to linear.
        return t;
    }
}
