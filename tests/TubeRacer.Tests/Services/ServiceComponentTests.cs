/*
 * Adds single service components to a bare Framework object and checks how they start, what they
 * take from the settings and how they cope without a network or with broken settings. Launch
 * writes the given JSON as the settings file and builds a host whose object carries just the event
 * component; the test then adds the component it needs and steps frames. The settings must be on
 * disk before that component is added.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Services;
using TubeRacer.Services;
using TubeRacer.Shell;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Services;

// The service components on their own, in small worlds with assets of the test's making.
[Collection("engine")]
public sealed class ServiceComponentTests : IDisposable
{
    readonly string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-svc-" + Guid.NewGuid().ToString("N"));
    GameHost host;

    public ServiceComponentTests() => Log.StartCapture();

    public void Dispose()
    {
        host?.Dispose();
        // The hook is static, so a counter left in it would be called from later tests.
        Application.Minimize = () => { };
        try { System.IO.Directory.Delete(root, true); } catch (System.IO.IOException) { }
    }

    /// <summary>
    /// The host runs the callback while it is being built, so fw is set by the time it is returned.
    /// </summary>
    GameObject Launch(string serviceSettingJson)
    {
        var settings = System.IO.Path.Combine(root, "Setting");
        System.IO.Directory.CreateDirectory(settings);
        System.IO.File.WriteAllText(System.IO.Path.Combine(settings, "ServiceSetting.asset"), serviceSettingJson);
        GameObject fw = null;
        host = new GameHost(new GameHostOptions
        {
            AssetsRoot = root,
            DataDir = System.IO.Path.Combine(root, "data"),
            Launch = () => { fw = new GameObject("Framework"); fw.AddComponent<EventComponent>(); },
        });
        return fw;
    }

    [Fact]
    public void WithoutAnAdNetwork_RewardedAdsAreNeverAvailable_AndAnInterstitialClosesAtOnce()
    {
        var fw = Launch("{ \"useAdService\": false }");
        var ads = fw.AddComponent<AdvertisementComponent>();
        ShellFramework.Fetch();
        int hidden = 0;
        ShellFramework.Event.Subscribe(GameEventIds.InterstitialAdHidden, (_, _) => hidden++);
        // These 180 frames give an ad time to load, so that its absence afterwards means
        // something.
        host.Step(60 * 3);
        Assert.Null(ads.Service);
        Assert.False(AdvertisementUtility.CanShowRewardAd());
        Assert.True(AdvertisementUtility.CanShowInterstitialAd());

        int closed = 0;
        AdvertisementUtility.ShowInterstitialAd(() => closed++);
        // No frame has run since the call, so the caller is answered inside it, whereas the hidden
        // event waits for the next frame.
        Assert.Equal(1, closed);
        host.Step();
        Assert.Equal(1, hidden);
        Assert.Equal(1, AdvertisementUtility.InterstitialADDisplayCount());
        Assert.True(Application.isFocused);
    }

    [Fact]
    public void TheSocialLogger_ReportsItselfInitialisedOnTheFrameAfterItsStart()
    {
        var fw = Launch("{ }");
        fw.AddComponent<SocialComponent>();
        int answers = 0;
        host.Step();
        // The first frame only starts the component; the answer is due in the second.
        Assert.False(SocialAnalytics.IsInitialized);
        SocialAnalytics.Init(() => answers++);
        host.Step();
        Assert.True(SocialAnalytics.IsInitialized);
        Assert.Equal(1, answers);
        host.Step(3);
        Assert.Equal(1, answers);
    }

    [Fact]
    public void TheAttributionService_StartsWithTheKeyAndAppIdOfTheSettings()
    {
        var fw = Launch("{ \"attributionDevKey\": \"key-123\", \"appIdPrefix\": \"org.example.\" }");
        fw.AddComponent<AttributionComponent>();
        host.Step();
        Assert.True(AttributionAnalytics.IsStarted);
        Assert.Equal("key-123", AttributionAnalytics.DevKey);
        // The prefix brings its own trailing dot and the game's name is put straight after it.
        Assert.Equal("org.example.tuberacer", AttributionAnalytics.AppId);
    }

    [Fact]
    public void TheBackKey_MinimisesTheWindow_AndNeverQuits()
    {
        var fw = Launch("{}");
        fw.AddComponent<AttributionComponent>();
        int minimised = 0;
        Application.Minimize = () => minimised++;
        host.Step();
        Input.FeedKeys(new[] { KeyCode.Back }, new[] { KeyCode.Back });
        host.Step();
        // The key is cleared after one frame, so the three frames that follow must not minimise
        // again.
        Input.FeedKeys(null, null);
        host.Step(3);
        Assert.Equal(1, minimised);
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void ABrokenServiceSetting_IsReported_AndTheDefaultsApply()
    {
        // The text breaks off after the colon, so it cannot be parsed.
        var fw = Launch("{ \"interstitialAdCoolDown\": ");
        var ads = fw.AddComponent<AdvertisementComponent>();
        Assert.True(Log.Contains(LogLevel.Warning, ServiceSetting.AssetPath));
        // Compared with a new ServiceSetting instead of literals, so the test still holds when a
        // default changes.
        Assert.Equal(new ServiceSetting().interstitialAdCoolDown, ads.interstitialAdCoolDown);
        Assert.Equal(new ServiceSetting().rewardAdKey, ads.rewardAdKey);
    }
}
