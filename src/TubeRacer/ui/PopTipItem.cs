/*
 * Runs a tip as one tween sequence whose target is the item itself. OnShow makes the text
 * transparent, then ShowTip sets text and parent and builds the sequence, and OnHide kills
 * whatever is still running.
 */
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>One floating tip: fades in while rising, waits, fades out (2.5 s in all).</summary>
public sealed class PopTipItem : UIEntityBase
{
    const int TipText = 0;

    Text TextOf => childObjectFinder != null ? childObjectFinder.GetObject<Text>(TipText) : null;

    protected override void OnShow(object userData)
    {
        base.OnShow(userData);
        var t = TextOf;
        if (t != null) t.color = new Color(1f, 1f, 1f, 0f);
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        var t = TextOf;
        if (t != null) t.KillTweens();
        if (RectTransform != null) RectTransform.KillTweens();
        Tweener.Kill(this);
        base.OnHide(isShutdown, userData);
    }

    public void ShowTip(string tip, Transform parent, float moveUpAnchorDistance, Action onComplete)
    {
        var text = TextOf;
        if (text != null) text.text = tip ?? "";
        CachedTransform.SetParent(parent, false);
        CachedTransform.localScale = Vector3.One;
        CachedTransform.localPosition = Vector3.Zero;
        CachedTransform.localRotation = Quaternion.Identity;
        var rt = RectTransform;
        var seq = Tweener.Sequence();
        if (text != null) seq.Append(text.TweenColor(Color.white, 0.5f));
        if (rt != null)
        {
            var rise = rt.TweenAnchorPos(rt.anchoredPosition + new Vector2(0f, moveUpAnchorDistance), 1f).SetEase(Ease.OutCubic);
            // Joined, the 1 s rise starts together with the 0.5 s fade-in, so the wait begins at 1
            // s and the whole takes 1 + 1 + 0.5 = 2.5 s. Without a text there is no fade to join,
            // so the rise leads the sequence.
            if (text != null) seq.Join(rise); else seq.Append(rise);
        }
        seq.AppendInterval(1f);
        if (text != null) seq.Append(text.TweenColor(new Color(1f, 1f, 1f, 0f), 0.5f));
        seq.AppendCallback(() => onComplete?.Invoke());
        // The target is what lets Tweener.Kill(this) in OnHide find this sequence.
        seq.SetTarget(this);
    }

    public string CurrentTip => TextOf != null ? TextOf.text : "";
}
