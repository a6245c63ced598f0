/*
 * Turns static calls from game code into calls on the report component that Framework.ReportEvent
 * holds at that moment. Each report method goes through the Component property and passes its
 * arguments on unchanged and unchecked. Nothing is cached or queued here, so an event reported
 * before the component exists is lost, not sent later.
 */
using TubeRacer.Shell;

namespace TubeRacer.Services;

/// <summary>The game's analytics calls, forwarded to the report component; without one they are logged and dropped.</summary>
public static class ReportEventUtility
{
    static ReportEventComponent Component
    {
        get
        {
            // Looked up again on each call, so a component that appears later is used from the
            // next event on.
            var c = Framework.ReportEvent;
            // Null is still returned after logging; the ?. in the callers then skips the call, so
            // each dropped event logs one error.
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
