using TubeRacer.Shell;

namespace TubeRacer.Services;

/// <summary>Names of the analytics events.</summary>
public static class ReportEvents
{
    public const string SignIn = "SignIn";
    public const string Login = "Login";
    public const string Victory = "Victory";
    public const string Fail = "Fail";
    public const string PlayInterstitialAd = "WebAdShow";
    public const string CloseInterstitialAd = "WebAdClose";
    public const string ShowRewardAd = "VideoAdShow";
    public const string ClickRewardAd = "VideoAdClick";
    public const string PlayRewardAd = "VideoAdPlay";
    public const string CloseRewardAd = "VideoAdClose";
    public const string PurchaseGoods = "BuySkin";
}

/// <summary>Names of the analytics event parameters.</summary>
public static class ReportDataField
{
    public const string TotalGameTime = "TotalGameTime";
    public const string DeviceId = "DeviceID";
    public const string Version = "Version";
    public const string LevelId = "LevelId";
    public const string Place = "Place";
    public const string CoinReward = "CoinReward";
    public const string RewardAdLocation = "RewardAdLocation";
    public const string RewardAdRewardName = "RewardAdRewardName";
    public const string GoodsId = "GoodsId";
    public const string CostCoin = "CostGold";
}

/// <summary>Where a rewarded advertisement was offered.</summary>
public static class RewardAdLocation
{
    public const string GetCoinByWatchAD = "GoldReward";
    public const string TripleCoinCollect = "TripleReward";
    public const string ReviveByWatchAD = "Revive";
}

/// <summary>What a rewarded advertisement rewards.</summary>
public static class RewardName
{
    public const string Revive = "Revive";
    public static string GetCoinReportValue(int coinCount) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "GOLD_{0}", coinCount);
    public static string GetGoodsReportValue(int goodsId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "GOODS_{0}", goodsId);
}

/// <summary>The game's analytics calls, forwarded to the report component; without one they are logged and dropped.</summary>
public static class ReportEventUtility
{
    static ReportEventComponent Component
    {
        get
        {
            var c = Framework.ReportEvent;
            if (c == null) Log.Error("reportEventComponent == null");
            return c;
        }
    }

    public static void ReportGameLaunchEvent() => Component?.ReportGameLaunch();
    /// <summary>Same as <see cref="ReportGameLaunchEvent"/>.</summary>
    public static void ReportGameLaunch() => ReportGameLaunchEvent();
    public static void ReportLevelVictory(int level, int playerPlace, int coinReward) => Component?.ReportLevelVictory(level, playerPlace, coinReward);
    public static void ReportLevelFailure(int level) => Component?.ReportLevelFailure(level);
    public static void ReportPlayInterstitialAd() => Component?.ReportInterstitialAdPlay();
    public static void ReportCloseInterstitialAd() => Component?.ReportInterstitialAdClose();
    public static void ReportRewardAdShow(string rewardAdLocation, string rewardName) => Component?.ReportRewardAdShow(rewardAdLocation, rewardName);
    public static void ReportRewardAdClick(string rewardAdLocation, string rewardName) => Component?.ReportRewardAdClick(rewardAdLocation, rewardName);
    public static void ReportRewardAdPlay(string rewardAdLocation, string rewardName) => Component?.ReportRewardAdPlay(rewardAdLocation, rewardName);
    public static void ReportRewardAdClose(string rewardAdLocation, string rewardName) => Component?.ReportRewardAdClose(rewardAdLocation, rewardName);
    public static void ReportGoodsPurchase(int goodsId, int costCoin) => Component?.ReportGoodsPurchase(goodsId, costCoin);
}
