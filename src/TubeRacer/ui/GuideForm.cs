using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>The first level's hint: when the race starts a hand shows how to swipe, then the form closes
/// itself 5 s later.</summary>
public sealed class GuideForm : UIFormBase
{
    public const float CloseDelay = 5f;

    /// <summary>The hand's swipe, played on "Show".</summary>
    public GameObject guideHandObject;

    SlideGuider guider;
    EventHandler<GameEventArgs> onMatchStart;
    Routine closeRoutine;

    public bool IsHandShown => guider != null && guider.IsActive();

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        onMatchStart = OnPlayerStartMatch;
        if (guideHandObject) guider = new SlideGuider(guideHandObject);
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        guider?.StopPlayGuideAnimation();
        Framework.Event?.Subscribe(GameEventIds.PlayerStartMatch, onMatchStart);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        Framework.Event?.Unsubscribe(GameEventIds.PlayerStartMatch, onMatchStart);
        if (closeRoutine != null) CommonUtility.StopRoutine(closeRoutine);
        closeRoutine = null;
        guider?.StopPlayGuideAnimation();
        KeepTagsOff(false);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>The riders' name tags keep off the hand and its words while the hint is up.</summary>
    void KeepTagsOff(bool on)
    {
        if (!guideHandObject) return;
        foreach (var t in guideHandObject.GetComponentsInChildren<RectTransform>(true))
        {
            if (t.transform != guideHandObject.transform && t.GetComponent<Text>() == null) continue;
            if (on) NameTagLayout.AddKeepOutArea(t); else NameTagLayout.RemoveKeepOutArea(t);
        }
    }

    void OnPlayerStartMatch(object sender, GameEventArgs e)
    {
        guider?.PlayGuideAnimation();
        KeepTagsOff(true);
        if (closeRoutine == null) closeRoutine = CommonUtility.StartRoutine(CloseLater());
    }

    IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(CloseDelay);
        closeRoutine = null;
        UIUtility.CloseForm(FormType.GuideForm);
    }
}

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
        guideSequence.Kill();
        if (hand == null || RectTransform == null) return;
        float w = RectTransform.rect.width;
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
