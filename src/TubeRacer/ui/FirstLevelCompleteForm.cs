/*
 * Brings in a title, then a continue button, and passes the button's click to the caller. OnOpen
 * only shrinks both to nothing, so they stay hidden until PlayAnimation is called with the
 * callback.
 */
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>A small congratulation after the first level: the title pops in, then a pulsing continue button.</summary>
public sealed class FirstLevelCompleteForm : UIFormBase
{
    public const int TitleRect = 0, ContinueButton = 1;

    Action clickContinue;
    RectTransform title;
    Button continueButton;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        title = childObjectFinder.GetObject<RectTransform>(TitleRect);
        continueButton = childObjectFinder.GetObject<Button>(ContinueButton);
        // Reads clickContinue at the moment of the click, so PlayAnimation can replace the
        // callback without adding another listener.
        continueButton?.onClick.AddListener(() => clickContinue?.Invoke());
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        if (title != null) title.localScale = Vector3.Zero;
        if (continueButton != null) continueButton.transform.localScale = Vector3.Zero;
    }

    public void PlayAnimation(Action onClickContinue)
    {
        clickContinue = onClickContinue;
        Tweener.Kill(this);
        var seq = Tweener.Sequence();
        if (title != null)
        {
            title.KillTweens();
            title.localScale = Vector3.Zero;
            seq.Append(title.TweenScale(1f, 0.3f).SetEase(Ease.OutBack));
        }
        // With both parts present the title grows until 0.3 s, the button starts at 2.3 s and is
        // full size at 2.6 s.
        seq.AppendInterval(2f);
        if (continueButton != null)
        {
            var b = continueButton.transform;
            b.KillTweens();
            b.localScale = Vector3.Zero;
            seq.Append(b.TweenScale(1f, 0.3f).SetEase(Ease.OutBack));
            // The endless pulse is a tween of its own, started outside the sequence, so OnClose
            // has to kill the button's tweens as well.
            seq.AppendCallback(() => b.TweenScale(1.2f, 1f).SetLoops(-1, LoopType.Yoyo));
        }
        // Makes the form the sequence's target, which is how Tweener.Kill(this) finds it.
        seq.SetTarget(this);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        Tweener.Kill(this);
        if (continueButton != null) continueButton.transform.KillTweens();
        if (title != null) title.KillTweens();
        base.OnClose(isShutdown, userData);
    }
}
