namespace TubeRacer.Services;

/// <summary>Static access to the advertisements. Until an advertisement component is in the launch scene
/// nothing is ever available: rewarded ads end at once without a reward and interstitials close at once,
/// so every caller keeps a way on without them.</summary>
public static class AdvertisementUtility
{
    public static bool CanShowInterstitialAd() => false;

    public static void ShowInterstitialAd(Action onAdClosed) => onAdClosed?.Invoke();

    public static bool CanShowRewardAd() => false;

    /// <summary>onComplete(true) only when the ad was watched to the end.</summary>
    public static void ShowRewardAd(Action<bool> onComplete) => onComplete?.Invoke(false);

    public static int InterstitialADDisplayCount() => 0;
}
