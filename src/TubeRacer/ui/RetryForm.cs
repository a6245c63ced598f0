using TubeRacer.Data;
using TubeRacer.Match;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Services;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Shown when the player's rider fell off: revive by a rewarded ad, or the circle runs out and
/// the level is given up.</summary>
public sealed class RetryForm : UIFormBase
{
    public sealed class RetryParameter
    {
        public Action onWatchRewardAd;
        public Action onCancel;
    }

    public RectTransform titleTransform;
    public Text matchProgressText;
    public Text killCountText;
    public GameObject reviveObject;
    public Image cancelCountDownCircleImage;
    public Button cancelButton;
    public Text coinCountText;
    public float retryCountDownTime = 5f;

    RetryParameter retryParameter;
    Routine openAnimRoutine;
    readonly WaitForSeconds titleWait = new WaitForSeconds(1f);

    public bool IsCountingDown => openAnimRoutine != null;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        UIUtility.AddEventListener(reviveObject, EventTriggerType.PointerClick, _ => OnReviveClicked());
        cancelButton?.onClick.AddListener(OnCancelClicked);
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        // reopened without a parameter, it keeps the actions it was given last
        if (userData is RetryParameter p) retryParameter = p;
        if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber(DataUtility.GetCoinCount());
        if (cancelCountDownCircleImage != null) cancelCountDownCircleImage.fillAmount = 1f;
        var info = GameSystem.GetSystem<MatchInfoSystem>();
        float progress = info != null ? info.LocalPlayerMatchProgress : 0f;
        int kills = info != null ? info.LocalPlayerKillCount : 0;
        if (matchProgressText != null) matchProgressText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}% Complete", progress * 100f);
        if (killCountText != null) killCountText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "X{0}", kills);
        openAnimRoutine = StartCoroutine(PlayOpenAnim());
        ReportEventUtility.ReportRewardAdShow(RewardAdLocation.ReviveByWatchAD, RewardName.Revive);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        StopOpenAnim();
        if (cancelCountDownCircleImage != null) cancelCountDownCircleImage.KillTweens();
        if (titleTransform != null) titleTransform.KillTweens();
        base.OnClose(isShutdown, userData);
    }

    IEnumerator PlayOpenAnim()
    {
        if (titleTransform != null)
        {
            titleTransform.localScale = Vector3.Zero;
            titleTransform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
        yield return titleWait;
        if (cancelCountDownCircleImage != null)
            yield return cancelCountDownCircleImage.TweenFillAmount(0f, retryCountDownTime).SetEase(Ease.Linear).WaitForCompletion();
        openAnimRoutine = null;
        OnCancelClicked();
    }

    void StopOpenAnim()
    {
        if (openAnimRoutine != null) StopCoroutine(openAnimRoutine);
        openAnimRoutine = null;
    }

    public void OnReviveClicked()
    {
        // the automatic give-up stops for good; the circle keeps emptying
        StopOpenAnim();
        ReportEventUtility.ReportRewardAdClick(RewardAdLocation.ReviveByWatchAD, RewardName.Revive);
        if (!AdvertisementUtility.CanShowRewardAd()) return;
        ReportEventUtility.ReportRewardAdPlay(RewardAdLocation.ReviveByWatchAD, RewardName.Revive);
        var parameter = retryParameter;
        AdvertisementUtility.ShowRewardAd(rewarded =>
        {
            if (!rewarded) return;
            ReportEventUtility.ReportRewardAdClose(RewardAdLocation.ReviveByWatchAD, RewardName.Revive);
            parameter?.onWatchRewardAd?.Invoke();
        });
    }

    /// <summary>Stops the automatic give-up as a click on revive does, without asking for an ad: a replay
    /// waits for the revive it recorded.</summary>
    public void StopCountDown() => StopOpenAnim();

    /// <summary>What a watched ad grants, without the ad: a replay revives at the frame it recorded.</summary>
    public void GrantRevive()
    {
        StopOpenAnim();
        retryParameter?.onWatchRewardAd?.Invoke();
    }

    public void OnCancelClicked()
    {
        StopOpenAnim();
        retryParameter?.onCancel?.Invoke();
    }
}
