/*
 * Sets up a launched game with ads but no game flow, for tests that drive the ad component
 * directly. The constructor starts the host on a temporary data folder, applies quick settings and
 * opens the mask form; the step, wait and tap helpers then advance that host, and Dispose ends it.
 */
using TubeRacer.Platform.Services;
using TubeRacer.Services;
using TubeRacer.Shell;
using TubeRacer.Tests.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Services;

/// <summary>The launch scene with its ad component on the local ad service (quick and reliable unless a
/// test says otherwise) and the mask form open, without the game flow.</summary>
sealed class AdWorld : IDisposable
{
    public const int Second = 60;
    public readonly GameHost host;
    public readonly AdvertisementComponent ads;
    public readonly MaskForm mask;
    readonly string dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-ads-" + Guid.NewGuid().ToString("N"));

    public AdMediationService Service => ads.Service;
    public AdServiceSetting Setting => ads.Service.setting;

    public AdWorld(Action<AdServiceSetting> tune = null)
    {
        Log.StartCapture();
        host = QuietLaunch.Start(new GameHostOptions { DataDir = dataDir, AssetsRoot = AppContext.BaseDirectory });
        ads = TubeRacer.Shell.Framework.Advertisement;
        Setting.loadDelay = 0.5f;
        Setting.loadFailureRate = 0f;
        Setting.displayFailureRate = 0f;
        Setting.interstitialSeconds = 1f;
        Setting.rewardedSeconds = 1f;
        Setting.neverCallsBack = false;
        Setting.neverComesUp = false;
        // Runs after the defaults, so a test's own values win.
        tune?.Invoke(Setting);
        // Without the game flow nothing else here adds the UI system, and OpenForm needs it.
        GameSystem.AddSystem<UISystem>();
        UIUtility.OpenForm(FormType.MaskForm);
        Assert.True(host.StepUntil(() => UIUtility.IsFormOpened(FormType.MaskForm), 2 * Second), "no mask form");
        mask = UIUtility.GetForm<MaskForm>(FormType.MaskForm);
    }

    /// <summary>
    /// The limit is cut down to whole steps: 0.5 seconds are 30.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float seconds) => host.StepUntil(condition, (int)(seconds * Second));

    public void StepSeconds(float seconds) => host.Step((int)MathF.Round(seconds * Second));

    public void WaitForRewardAd() => Assert.True(StepUntil(ads.CanShowRewardAd, 5f), "no rewarded ad loaded");
    public void WaitForInterstitial() => Assert.True(StepUntil(ads.CanShowInterstitialAd, 5f), "no interstitial loaded");

    /// <summary>A tap in the middle of a control, in window pixels.</summary>
    public void Tap(Component c)
    {
        var corners = new Vector3[4];
        ((TubeRacer.Platform.UI.RectTransform)c.transform).GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their mean is the centre: (100, 40) and (300, 80) give
        // (200, 60).
        host.Tap(new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f));
    }

    public void Dispose()
    {
        host.Dispose();
        // The host is ended first so that it no longer uses the folder. A folder that still cannot
        // be deleted is left behind rather than failing the test.
        try { System.IO.Directory.Delete(dataDir, true); } catch (System.IO.IOException) { }
    }
}
