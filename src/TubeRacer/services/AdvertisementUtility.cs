namespace TubeRacer.Services;

/// <summary>Static access to the advertisements, answered by the advertisement component once it is in the
/// launch scene (it sets the hooks). Without it nothing is available: rewarded ads end at once without a
/// reward and interstitials close at once, so every caller keeps a way on without them.</summary>
public static class AdvertisementUtility
{
    public static Func<bool> canShowRewardAd;
    public static Action<Action<bool>> showRewardAd;
    public static Func<bool> canShowInterstitialAd;
    public static Action<Action> showInterstitialAd;

    static AdvertisementUtility()
    {
        Engine.WorldReset += () => { canShowRewardAd = null; showRewardAd = null; canShowInterstitialAd = null; showInterstitialAd = null; };
    }

    public static bool CanShowInterstitialAd() => canShowInterstitialAd != null && canShowInterstitialAd();

    public static void ShowInterstitialAd(Action onAdClosed)
    {
        if (showInterstitialAd != null) showInterstitialAd(onAdClosed);
        else onAdClosed?.Invoke();
    }

    public static bool CanShowRewardAd() => canShowRewardAd != null && canShowRewardAd();

    /// <summary>onComplete(true) only when the ad was watched to the end.</summary>
    public static void ShowRewardAd(Action<bool> onComplete)
    {
        if (showRewardAd != null) showRewardAd(onComplete);
        else onComplete?.Invoke(false);
    }

    public static int InterstitialADDisplayCount() => 0;
}
