namespace TubeRacer.Services;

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

/// <summary>The game's analytics calls. Without an analytics component in the launch scene they go nowhere.</summary>
public static class ReportEventUtility
{
    public static void ReportGameLaunch() { }
    public static void ReportLevelVictory(int level, int playerPlace, int coinReward) { }
    public static void ReportLevelFailure(int level) { }
    public static void ReportPlayInterstitialAd() { }
    public static void ReportCloseInterstitialAd() { }
    public static void ReportRewardAdShow(string location, string rewardName) { }
    public static void ReportRewardAdClick(string location, string rewardName) { }
    public static void ReportRewardAdPlay(string location, string rewardName) { }
    public static void ReportRewardAdClose(string location, string rewardName) { }
}
