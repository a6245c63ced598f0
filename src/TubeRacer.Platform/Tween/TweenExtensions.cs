using TubeRacer.Platform.UI;

namespace TubeRacer.Platform.Tween;

/// <summary>Tweens started from the object they move. Start values are read when the tween starts
/// (after its delay), so a new tween continues from wherever the last one left the object.</summary>
public static class TweenExtensions
{
    static Vector4 V(Vector3 v) => new Vector4(v.X, v.Y, v.Z, 0f);

    static TweenHandle Make(TweenKind kind, object target, Object obj, Vector4 end, float duration)
    {
        if (obj is null || obj.IsDestroyed) { Log.Warning("tween on a missing object ignored"); return default; }
        return new TweenHandle(Tweener.Create(kind, target, obj, end, duration));
    }

    public static TweenHandle TweenMove(this Transform t, Vector3 endValue, float duration) => Make(TweenKind.Move, t, t, V(endValue), duration);
    public static TweenHandle TweenLocalMove(this Transform t, Vector3 endValue, float duration) => Make(TweenKind.LocalMove, t, t, V(endValue), duration);
    public static TweenHandle TweenScale(this Transform t, Vector3 endValue, float duration) => Make(TweenKind.Scale, t, t, V(endValue), duration);
    public static TweenHandle TweenScale(this Transform t, float endValue, float duration) => Make(TweenKind.Scale, t, t, new Vector4(endValue, endValue, endValue, 0f), duration);

    /// <summary>Turns to the Euler angles the short way, or with relative by the angles themselves
    /// (a relative (0, 0, −360) is one full turn).</summary>
    public static TweenHandle TweenRotate(this Transform t, Vector3 endEuler, float duration, bool relative = false)
        => Make(TweenKind.Rotate, t, t, V(endEuler), duration).SetRelative(relative);

    public static TweenHandle TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, bool relative = false)
        => Make(TweenKind.LocalRotate, t, t, V(endEuler), duration).SetRelative(relative);

    public static TweenHandle TweenColor(this Graphic g, Color endValue, float duration) => Make(TweenKind.Color, g, g, endValue, duration);
    public static TweenHandle TweenFade(this Graphic g, float endAlpha, float duration) => Make(TweenKind.GraphicFade, g, g, new Vector4(endAlpha, 0f, 0f, 0f), duration);
    public static TweenHandle TweenFade(this CanvasGroup g, float endAlpha, float duration) => Make(TweenKind.GroupFade, g, g, new Vector4(endAlpha, 0f, 0f, 0f), duration);
    public static TweenHandle TweenFillAmount(this Image image, float endValue, float duration) => Make(TweenKind.Fill, image, image, new Vector4(endValue, 0f, 0f, 0f), duration);
    public static TweenHandle TweenAnchorPos(this RectTransform rt, Vector2 endValue, float duration) => Make(TweenKind.AnchorPos, rt, rt, new Vector4(endValue.X, endValue.Y, 0f, 0f), duration);

    /// <summary>Kills the tweens on this object (Tweener.Kill by target).</summary>
    public static int KillTweens(this Object target, bool complete = false) => Tweener.Kill(target, complete);
}
