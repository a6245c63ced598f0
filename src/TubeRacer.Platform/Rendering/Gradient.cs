/*
 * Evaluates a colour for a time from two separate key lists, one for colour and one for alpha. The
 * setters replace the lists, and Evaluate clamps the time, then looks up each list on its own.
 * Both lists always hold at least one key, which the lookups rely on.
 */
namespace TubeRacer.Platform.Rendering;

/// <summary>Colour and alpha keys over 0..1, blended linearly. Keys are kept sorted by time.</summary>
public sealed class Gradient
{
    GradientColorKey[] _colorKeys = { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) };
    GradientAlphaKey[] _alphaKeys = { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) };

    /// <summary>
    /// Live array, not a copy: times changed through it are not sorted again.
    /// </summary>
    public GradientColorKey[] colorKeys => _colorKeys;
    public GradientAlphaKey[] alphaKeys => _alphaKeys;

    public Gradient() { }
    public Gradient(Color start, Color end) { SetStartEnd(start, end); }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        // Null or empty input keeps the former keys; otherwise a sorted copy leaves the caller's
        // array untouched.
        if (colors != null && colors.Length > 0) { _colorKeys = (GradientColorKey[])colors.Clone(); Array.Sort(_colorKeys, (a, b) => a.time.CompareTo(b.time)); }
        if (alphas != null && alphas.Length > 0) { _alphaKeys = (GradientAlphaKey[])alphas.Clone(); Array.Sort(_alphaKeys, (a, b) => a.time.CompareTo(b.time)); }
    }

    /// <summary>Two keys each: start colour and alpha at 0, end colour and alpha at 1.</summary>
    public void SetStartEnd(Color start, Color end)
    {
        _colorKeys = new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) };
        _alphaKeys = new[] { new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f) };
    }

    public Color Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        var c = EvalColor(t);
        // The alpha keys win over any alpha carried by the colour keys.
        c.a = EvalAlpha(t);
        return c;
    }

    Color EvalColor(float t)
    {
        var k = _colorKeys;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
        {
            // Stops at the first key at or after t: with keys at 0.2 and 0.6, t = 0.3 blends 0.25
            // of the way.
            if (t > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            return Color.Lerp(k[i - 1].color, k[i].color, span <= 0f ? 1f : (t - k[i - 1].time) / span);
        }
        return k[k.Length - 1].color;
    }

    float EvalAlpha(float t)
    {
        var k = _alphaKeys;
        if (t <= k[0].time) return k[0].alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            return Mathf.Lerp(k[i - 1].alpha, k[i].alpha, span <= 0f ? 1f : (t - k[i - 1].time) / span);
        }
        return k[k.Length - 1].alpha;
    }
}
