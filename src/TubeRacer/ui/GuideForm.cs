using TubeRacer.Character;
using TubeRacer.Platform.Framework;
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
