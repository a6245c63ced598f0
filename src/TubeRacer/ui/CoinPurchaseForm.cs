/*
 * Offers a fixed number of coins for a watched ad and animates the counter afterwards. Opening
 * reads the balance and wires the ad button to OnGetCoinsByAdClicked. When the ad reports a
 * reward, the coins are added and saved first, and only then, if the form is still open, do icons
 * fly to the counter. The counter text works from currentCoinCount, a copy of the balance that
 * catches up when the flight ends.
 */
using TubeRacer.Data;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Services;
using TubeRacer.Shell;

namespace TubeRacer.UI;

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
    /// <summary>
    /// The balance as shown before the current flight, not the live one, which already includes the
    /// reward while icons are moving.
    /// </summary>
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
        // The pulse can be cut off while the icon is enlarged, so its scale is put back for the
        // next opening.
        if (coinIconTrans != null) { coinIconTrans.KillTweens(); coinIconTrans.localScale = Vector3.One; }
        base.OnClose(isShutdown, userData);
    }

    public void OnGetCoinsByAdClicked()
    {
        // Reported before the availability check, so a click with no ad ready still counts as a
        // click but not as a play.
        ReportEventUtility.ReportRewardAdClick(RewardAdLocation.GetCoinByWatchAD, RewardReportName);
        if (!AdvertisementUtility.CanShowRewardAd()) return;
        ReportEventUtility.ReportRewardAdPlay(RewardAdLocation.GetCoinByWatchAD, RewardReportName);
        // Captured at the click, so the payout and the close report use the same amount even if
        // the field changes during the ad.
        int reward = coinEarnedByAdCount;
        AdvertisementUtility.ShowRewardAd(rewarded =>
        {
            if (!rewarded) return;
            ReportEventUtility.ReportRewardAdClose(RewardAdLocation.GetCoinByWatchAD, RewardName.GetCoinReportValue(reward));
            DataUtility.IncreaseCoin(reward);
            // Saved straight after the payout, so the reward does not depend on the animation
            // finishing.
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
        // Each icon's share is fractional so that uneven splits add up: 200 coins over 15 icons
        // would be about 13.33 each.
        float perIcon = n > 0 ? (float)coinCount / n : 0f;
        float collected = 0f;
        bool first = true;
        coinItemMoveHelper?.Clear();
        coinItemMoveHelper = new MultipleRewardItemMoveHelper();
        coinItemMoveHelper.PlayAnim(MultipleRewardItemMoveHelper.CoinIconEntity, transform, n, 0.01f, startPosition, 0.5f, endPosition, 0.1f, 0.2f, 0.7f,
            () =>
            {
                // The flag makes the icon swell on the first arrival only; the completion callback
                // shrinks it back.
                if (first && coinIconTrans) { first = false; coinIconTrans.TweenScale(1.3f, 0.5f); }
                collected += perIcon;
                // Counts up from the old balance: from 1000, with a share of 20, the text goes
                // 1020, 1040 and so on.
                if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber((int)MathF.Round(collected + currentCoinCount));
            },
            () =>
            {
                if (coinIconTrans) coinIconTrans.TweenScale(1f, 0.5f);
                // The base moves only at the end, since raising it earlier would count the
                // collected coins twice; the exact total then replaces the rounded one.
                currentCoinCount += coinCount;
                if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber(currentCoinCount);
            });
    }
}
