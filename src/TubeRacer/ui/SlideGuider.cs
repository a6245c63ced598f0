/*
 * Runs a looping tween that moves the hand between the left and right edges of the element, from
 * PlayGuideAnimation until StopPlayGuideAnimation.
 */
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>A swipe hint: the hand (child 0) slides from side to side across the element, endlessly.</summary>
public sealed class SlideGuider : UIElement
{
    public const int HandIndex = 0;

    readonly RectTransform hand;
    TweenHandle guideSequence;

    public SlideGuider(GameObject rootObject) : base(rootObject)
    {
        hand = childObjectFinder != null ? childObjectFinder.GetObject<RectTransform>(HandIndex) : null;
    }

    public void PlayGuideAnimation()
    {
        SetActive(true);
        // Ends an earlier run first, so that two loops never pull the hand at once.
        guideSequence.Kill();
        if (hand == null || RectTransform == null) return;
        float w = RectTransform.rect.width;
        // With a width of 200 the hand starts at -100, reaches 100 after one second and is back at
        // -100 after two, so the loop restarts without a jump.
        hand.anchoredPosition = new Vector2(-w / 2f, 0f);
        guideSequence = Tweener.Sequence()
            .Append(Tweener.To(() => hand.anchoredPosition.X, x => hand.anchoredPosition = new Vector2(x, hand.anchoredPosition.Y), w / 2f, 1f).SetEase(Ease.Linear))
            .Append(Tweener.To(() => hand.anchoredPosition.X, x => hand.anchoredPosition = new Vector2(x, hand.anchoredPosition.Y), -w / 2f, 1f).SetEase(Ease.Linear))
            .SetLoops(-1);
    }

    public void StopPlayGuideAnimation()
    {
        guideSequence.Kill();
        SetActive(false);
    }
}
