using TubeRacer.Data;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Services;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>A burst of reward icons that shoot out from one point and fly to another, reporting each
/// arrival. Distances are in UI world units: a tenth of the window's height each.</summary>
public sealed class MultipleRewardItemMoveHelper
{
    public const string CoinIconEntity = "UIItem/CoinIcon";

    Routine animationRoutine;
    bool isClear;
    int arrived;

    public bool IsClear => isClear;

    /// <summary>How many icons a reward of coinCount flies: one per ten coins, at most 50, and at least one
    /// for any reward at all (so a small reward still arrives and completes).</summary>
    public static int GetIconCount(int coinCount)
    {
        if (coinCount <= 0) return 0;
        return Math.Clamp(coinCount / 10, 1, 50);
    }

    static float Unit => Math.Max(1, Screen.height) / 10f;

    public void PlayAnim(string entityPath, Transform itemParent, int itemCount, float itemSpawnInterval,
        Vector3 startPosition, float startRandomRange, Vector3 endPosition, float endRandomRange,
        float shootOutMinDistance, float shootOutMaxDistance, Action singleItemReach, Action onComplete)
    {
        arrived = 0;
        if (itemCount <= 0)
        {
            // nothing to fly: the reward still completes
            onComplete?.Invoke();
            return;
        }
        animationRoutine = CommonUtility.StartRoutine(Spawn(entityPath, itemParent, itemCount, itemSpawnInterval,
            startPosition, startRandomRange, endPosition, endRandomRange, shootOutMinDistance, shootOutMaxDistance, singleItemReach, onComplete));
    }

    IEnumerator Spawn(string entityPath, Transform itemParent, int itemCount, float interval,
        Vector3 startPosition, float startRange, Vector3 endPosition, float endRange,
        float shootMin, float shootMax, Action singleItemReach, Action onComplete)
    {
        var wait = new WaitForSeconds(interval);
        for (int i = 0; i < itemCount; i++)
        {
            EntityUtility.ShowEntity(entityPath, typeof(CommonUiEntityLogic), EntityGroupName.UiItem, entity =>
            {
                if (isClear || !itemParent) { EntityUtility.HideEntity(entity); return; }
                Fly(entity, itemParent, itemCount, startPosition, startRange, endPosition, endRange, shootMin, shootMax, singleItemReach, onComplete);
            });
            if (i + 1 < itemCount) yield return wait;
        }
        animationRoutine = null;
    }

    void Fly(EntityLogic entity, Transform itemParent, int itemCount, Vector3 startPosition, float startRange,
        Vector3 endPosition, float endRange, float shootMin, float shootMax, Action singleItemReach, Action onComplete)
    {
        GameSystem.GetSystem<SoundSystem>()?.PlayCoinExplosionSound();
        float unit = Unit;
        var offset = Random.insideUnitCircle * startRange;
        var start = startPosition + new Vector3(offset.X, offset.Y, 0f) * unit;
        var dir = offset.LengthSquared() > 0f ? Vector2.Normalize(offset) : Vector2.Zero;
        var shoot = new Vector3(dir.X, dir.Y, 0f) * Random.Range(shootMin, shootMax) * unit;
        var endOffset = Random.insideUnitCircle * endRange;
        var end = endPosition + new Vector3(endOffset.X, endOffset.Y, 0f) * unit;

        var t = entity.transform;
        t.SetParent(itemParent, false);
        t.localScale = Vector3.One;
        t.position = start;
        Tweener.Sequence()
            .Append(t.TweenMove(start + shoot, 0.2f).SetEase(Ease.InOutCubic))
            .AppendInterval(0.2f)
            .Append(t.TweenMove(end, 0.7f).SetEase(Ease.InOutCubic))
            .OnComplete(() =>
            {
                GameSystem.GetSystem<SoundSystem>()?.PlayCoinRewardCountSound();
                singleItemReach?.Invoke();
                arrived++;
                EntityUtility.HideEntity(entity);
                if (arrived == itemCount) onComplete?.Invoke();
            });
    }

    /// <summary>Ends the burst: no more icons are asked for, late ones are hidden on arrival.</summary>
    public void Clear()
    {
        isClear = true;
        if (animationRoutine != null) CommonUtility.StopRoutine(animationRoutine);
        animationRoutine = null;
    }
}

/// <summary>Sits on a rewarded-ad button: a spinning loading icon until an ad is available, then a play icon.</summary>
public sealed class AdIcon : Behaviour
{
    public GameObject loadingIconObject;
    public GameObject playIconObject;
    public float loadingIconRotateSpeed = 360f;
    public float checkInterval = 0.5f;

    float checkTimer;
    bool canShowRewardAd;

    public bool CanShowRewardAd => canShowRewardAd;

    protected override void OnEnable()
    {
        checkTimer = 0f;
        canShowRewardAd = false;
        SetLook(false);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!canShowRewardAd && loadingIconObject)
            loadingIconObject.transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -loadingIconRotateSpeed * dt * MathF.PI / 180f);
        checkTimer += dt;
        if (checkTimer < checkInterval) return;
        bool can = AdvertisementUtility.CanShowRewardAd();
        if (can != canShowRewardAd) { canShowRewardAd = can; SetLook(can); }
    }

    void SetLook(bool available)
    {
        if (playIconObject) playIconObject.SetActive(available);
        if (loadingIconObject) loadingIconObject.SetActive(!available);
    }
}

/// <summary>The "free coins for an ad" button of the coin form.</summary>
public sealed class PurchaseCoinByADButton : Behaviour
{
    public Text coinAmountText;
    public Button button;
    public Transform coinIconTrans;

    Action onButtonClicked;
    bool wired;

    public Transform CoinIconTrans => coinIconTrans;

    public void SetContent(int earnedCoinCount, Action onClick)
    {
        if (coinAmountText != null) coinAmountText.text = earnedCoinCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        onButtonClicked = onClick;
        if (!wired && button != null)
        {
            wired = true;
            button.onClick.AddListener(() => onButtonClicked?.Invoke());
        }
    }
}

/// <summary>Coins for watching a rewarded ad, opened from the menu and the shop.</summary>
public sealed class CoinPurchaseForm : UIFormBase
{
    public RectTransform windowRoot;
    public Text coinCountText;
    public Transform coinIconTrans;
    public Button closeButton;
    public PurchaseCoinByADButton purchaseCoinByADButton;
    public int coinEarnedByAdCount = 200;

    MultipleRewardItemMoveHelper coinItemMoveHelper;
    int currentCoinCount;

    string RewardReportName => RewardName.GetCoinReportValue(coinEarnedByAdCount);

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        closeButton?.onClick.AddListener(() => UIUtility.CloseForm(FormType.CoinPurchaseForm));
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        if (windowRoot != null)
        {
            windowRoot.localScale = Vector3.Zero;
            windowRoot.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
        currentCoinCount = DataUtility.GetCoinCount();
        if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber(currentCoinCount);
        purchaseCoinByADButton?.SetContent(coinEarnedByAdCount, OnGetCoinsByAdClicked);
        ReportEventUtility.ReportRewardAdShow(RewardAdLocation.GetCoinByWatchAD, RewardReportName);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        coinItemMoveHelper?.Clear();
        coinItemMoveHelper = null;
        if (windowRoot != null) windowRoot.KillTweens();
        if (coinIconTrans != null) { coinIconTrans.KillTweens(); coinIconTrans.localScale = Vector3.One; }
        base.OnClose(isShutdown, userData);
    }

    public void OnGetCoinsByAdClicked()
    {
        ReportEventUtility.ReportRewardAdClick(RewardAdLocation.GetCoinByWatchAD, RewardReportName);
        if (!AdvertisementUtility.CanShowRewardAd()) return;
        ReportEventUtility.ReportRewardAdPlay(RewardAdLocation.GetCoinByWatchAD, RewardReportName);
        int reward = coinEarnedByAdCount;
        AdvertisementUtility.ShowRewardAd(rewarded =>
        {
            if (!rewarded) return;
            ReportEventUtility.ReportRewardAdClose(RewardAdLocation.GetCoinByWatchAD, RewardName.GetCoinReportValue(reward));
            DataUtility.IncreaseCoin(reward);
            CommonUtility.SaveGame();
            // the player watched to the end: the coins are theirs even if the form closed meanwhile
            if (!Available) return;
            var from = purchaseCoinByADButton != null && purchaseCoinByADButton.CoinIconTrans ? purchaseCoinByADButton.CoinIconTrans.position : transform.position;
            var to = coinIconTrans ? coinIconTrans.position : transform.position;
            PlayCoinEarnAnimation(coinEarnedByAdCount, from, to);
        });
    }

    public void PlayCoinEarnAnimation(int coinCount, Vector3 startPosition, Vector3 endPosition)
    {
        int n = MultipleRewardItemMoveHelper.GetIconCount(coinCount);
        float perIcon = n > 0 ? (float)coinCount / n : 0f;
        float collected = 0f;
        bool first = true;
        coinItemMoveHelper?.Clear();
        coinItemMoveHelper = new MultipleRewardItemMoveHelper();
        coinItemMoveHelper.PlayAnim(MultipleRewardItemMoveHelper.CoinIconEntity, transform, n, 0.01f, startPosition, 0.5f, endPosition, 0.1f, 0.2f, 0.7f,
            () =>
            {
                if (first && coinIconTrans) { first = false; coinIconTrans.TweenScale(1.3f, 0.5f); }
                collected += perIcon;
                if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber((int)MathF.Round(collected + currentCoinCount));
            },
            () =>
            {
                if (coinIconTrans) coinIconTrans.TweenScale(1f, 0.5f);
                currentCoinCount += coinCount;
                if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber(currentCoinCount);
            });
    }
}
