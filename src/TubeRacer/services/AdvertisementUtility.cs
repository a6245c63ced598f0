using TubeRacer.Shell;

namespace TubeRacer.Services;

/// <summary>The game's way to the advertisements. Without the advertisement component nothing is
/// available: the checks answer false and the show calls do nothing (callers check first).</summary>
public static class AdvertisementUtility
{
    public static bool CanShowInterstitialAd() => Framework.Advertisement != null && Framework.Advertisement.CanShowInterstitialAd();

    public static void ShowInterstitialAd(Action onAdClosed) => Framework.Advertisement?.TryShowInterstitial(onAdClosed);

    public static bool CanShowRewardAd() => Framework.Advertisement != null && Framework.Advertisement.CanShowRewardAd();

    /// <summary>onComplete(true) only when the ad was watched to the end.</summary>
    public static void ShowRewardAd(Action<bool> onComplete) => Framework.Advertisement?.ShowRewardAd(onComplete);

    public static int InterstitialADDisplayCount() => Framework.Advertisement != null ? Framework.Advertisement.InterstitialADDisplayCount : 0;
}
