/*
 * Runs the advertisement component against a simulated ad service and checks what the caller of an
 * ad is told, when the block mask is up and when the next ad may be shown. A test builds its own
 * AdWorld, waits for an ad to load, shows it and then steps time until the callback arrives. Where
 * one answer is due, the answers go into a counter or list and time runs on afterwards, so a
 * duplicate would be seen. Time, focus and the log are static state, so the class joins the
 * "engine" collection, within which xunit runs nothing in parallel.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Services;
using TubeRacer.Services;
using TubeRacer.Shell;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Services;

[Collection("engine")]
public sealed class AdvertisementTests
{
    [Fact]
    public void ASecondInterstitial10SecondsAfterTheFirst_DoesNothing_UntilTheCoolDownIsOver()
    {
        using var w = new AdWorld();
        w.WaitForInterstitial();
        int closed = 0;
        // Taken before the show, so the 10 seconds count from the request and not from the closing
        // of the ad.
        float firstAt = Time.unscaledTime;
        w.ads.TryShowInterstitial(() => closed++);
        Assert.NotNull(w.Service.Overlay);
        Assert.True(w.mask.IsBlockMaskEnabled);
        Assert.True(w.StepUntil(() => closed == 1, 3f), "the first never closed");
        Assert.False(w.mask.IsBlockMaskEnabled);

        w.StepUntil(() => Time.unscaledTime >= firstAt + 10f, 11f);
        // The network has an ad again, so the refusal on the next line can only come from the
        // cool-down.
        Assert.True(w.Service.IsInterstitialReady(w.ads.interstitialKey), "not reloaded after its use");
        Assert.False(w.ads.CanShowInterstitialAd());
        w.ads.TryShowInterstitial(() => closed++);
        // The first ad was given 3 seconds to close; the same time here would let a wrongly shown
        // one close and be counted.
        w.StepSeconds(3f);
        Assert.Equal(1, closed);
        Assert.Equal(1, w.ads.InterstitialADDisplayCount);
        Assert.Equal(1, w.Service.ShownCount);

        // About 13 seconds have gone since the first show, so the cool-down passes if it ends
        // within roughly 33.
        Assert.True(w.StepUntil(w.ads.CanShowInterstitialAd, 20f), "the cool-down never ran out");
        w.ads.TryShowInterstitial(() => closed++);
        Assert.True(w.StepUntil(() => closed == 2, 3f));
    }

    /// <summary>
    /// The ad lasts 3 seconds. Tapping close after 1 second must give false; leaving it alone must
    /// give true.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ARewardedAd_RewardsOnlyWhenWatchedToTheEnd(bool closeEarly, bool expected)
    {
        using var w = new AdWorld(s => s.rewardedSeconds = 3f);
        var seen = new List<int>();
        // One handler serves all three ids, so the list keeps the order in which the different
        // events arrived.
        EventHandler<GameEventArgs> record = (_, e) => seen.Add(e.Id);
        foreach (var id in new[] { GameEventIds.RewardAdDisplaySuccess, GameEventIds.RewardAdDismissed, GameEventIds.RewardAdReceivedReward })
            ShellFramework.Event.Subscribe(id, record);
        w.WaitForRewardAd();
        var results = new List<bool>();

        w.ads.ShowRewardAd(results.Add);
        // The reference is kept because the service drops its overlay when an ad ends, and IsOpen
        // is still checked after that.
        var overlay = w.Service.Overlay;
        Assert.NotNull(overlay);
        Assert.False(Application.isFocused);
        Assert.True(w.mask.IsBlockMaskEnabled);
        w.StepSeconds(1f);
        if (closeEarly) w.Tap(overlay.CloseButton);
        Assert.True(w.StepUntil(() => results.Count > 0, 4f), "no result");
        w.StepSeconds(2f);

        Assert.Equal(new[] { expected }, results);
        Assert.True(Application.isFocused);
        Assert.False(w.mask.IsBlockMaskEnabled);
        Assert.False(overlay.IsOpen);
        // Only the display event has a fixed place; the reward and the dismissal may follow in
        // either order.
        Assert.Equal(GameEventIds.RewardAdDisplaySuccess, seen[0]);
        Assert.Equal(expected, seen.Contains(GameEventIds.RewardAdReceivedReward));
        Assert.Contains(GameEventIds.RewardAdDismissed, seen);
        Assert.True(w.StepUntil(w.ads.CanShowRewardAd, 4f), "not reloaded after its use");
    }

    [Fact]
    public void ASecondRewardedAdAskedForBeforeTheFirstIsAnswered_WaitsAndEarnsOnlyItsOwnReward()
    {
        // long enough that the next ad has loaded when the first one ends
        using var w = new AdWorld(s => s.rewardedSeconds = 3f);
        w.WaitForRewardAd();
        var first = new List<bool>();
        var second = new List<bool>();
        w.ads.ShowRewardAd(first.Add);
        Assert.True(w.StepUntil(() => w.Service.Overlay == null, 4f), "the first ad never ended");
        // The network could show another ad already, so the refusal below is the component's own,
        // held until the first caller has its answer.
        Assert.True(w.Service.IsRewardedAdReady(w.ads.rewardAdKey));

        // the first one's reward is still on its way: no second ad yet, and the first keeps its caller
        Assert.False(w.ads.CanShowRewardAd());
        // This call is neither answered nor kept for later: the list ends with the single false of
        // the ad closed early below, so the caller has to ask again.
        w.ads.ShowRewardAd(second.Add);
        Assert.Null(w.Service.Overlay);
        Assert.True(w.StepUntil(() => first.Count > 0, 2f), "the first ad was never answered");
        Assert.Equal(new[] { true }, first);

        Assert.True(w.ads.CanShowRewardAd());
        w.ads.ShowRewardAd(second.Add);
        var overlay = w.Service.Overlay;
        Assert.NotNull(overlay);
        // Closing early makes the second answer false where the first was true, so a reward given
        // to the wrong caller shows in either list.
        w.Tap(overlay.CloseButton);
        Assert.True(w.StepUntil(() => second.Count > 0, 2f), "the second ad was never answered");
        w.StepSeconds(2f);
        Assert.Equal(new[] { false }, second);
        Assert.Equal(new[] { true }, first);
        Assert.False(w.mask.IsBlockMaskEnabled);
    }

    [Fact]
    public void TheWindowRegainingFocusDuringAnAd_DoesNotCutTheRewardShort()
    {
        using var w = new AdWorld(s => s.rewardedSeconds = 5f);
        w.WaitForRewardAd();
        // Null means not answered yet, which a plain bool could not tell from a refused reward.
        bool? result = null;
        w.ads.ShowRewardAd(r => result = r);
        w.StepSeconds(1f);
        // the player clicks away and back while the ad runs
        Engine.SetFocus(true);
        // One frame is enough for the running ad to take the focus away again.
        w.host.Step();
        Assert.False(Application.isFocused);
        Assert.True(w.StepUntil(() => result.HasValue, 6f));
        Assert.True(result);
        // Four of the 5 seconds are left at the click. Had the returning focus started the
        // watchdog, it would have answered false and logged this message about 2 seconds later.
        Assert.Equal(0, Log.Count(LogLevel.Error, AdvertisementComponent.NoCallbackMessage));
    }

    [Fact]
    public void ATapOnTheAdvert_IsReportedAsAClick_AndTheAdPlaysOn()
    {
        using var w = new AdWorld(s => s.rewardedSeconds = 2f);
        int clicks = 0;
        ShellFramework.Event.Subscribe(GameEventIds.RewardAdClicked, (_, _) => clicks++);
        w.WaitForRewardAd();
        bool? result = null;
        w.ads.ShowRewardAd(r => result = r);
        w.Tap(w.Service.Overlay.AdButton);
        Assert.True(w.StepUntil(() => result.HasValue, 4f));
        Assert.Equal(1, clicks);
        Assert.True(result);
    }

    /// <summary>
    /// Each row sets one fault only, which ties each log message to its own cause.
    /// </summary>
    public static IEnumerable<object[]> Misbehaviours => new[]
    {
        new object[] { true, false, AdvertisementComponent.NotInForegroundMessage },
        new object[] { false, true, AdvertisementComponent.NoCallbackMessage },
    };

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void ARewardedAdThatNeverComesUpOrNeverAnswers_EndsWithoutReward_AndTheMaskGoesOff(bool neverComesUp, bool neverCallsBack, string message)
    {
        using var w = new AdWorld(s => { s.neverComesUp = neverComesUp; s.neverCallsBack = neverCallsBack; });
        w.WaitForRewardAd();
        var results = new List<bool>();
        w.ads.ShowRewardAd(results.Add);
        if (neverCallsBack)
        {
            // the ad runs its second and goes; the watchdog counts from the focus coming back
            Assert.True(w.StepUntil(() => Application.isFocused, 2f));
        }
        // With the 0.3 seconds below, this brackets the timeout: the answer must come between 1.9
        // and 2.2 seconds after the count starts, and the mask has to stay up until then.
        w.StepSeconds(1.9f);
        Assert.Empty(results);
        Assert.True(w.mask.IsBlockMaskEnabled);

        w.StepSeconds(0.3f);
        Assert.Equal(new[] { false }, results);
        Assert.False(w.mask.IsBlockMaskEnabled);
        Assert.Equal(1, Log.Count(LogLevel.Error, message));
        // Time for a second timeout or a late callback, either of which would add another answer.
        w.StepSeconds(3f);
        Assert.Single(results);
    }

    [Fact]
    public void AnInterstitialThatNeverComesUp_StillClosesForTheCaller_AndStartsTheCoolDown()
    {
        using var w = new AdWorld(s => s.neverComesUp = true);
        w.WaitForInterstitial();
        int closed = 0;
        w.ads.TryShowInterstitial(() => closed++);
        Assert.True(w.StepUntil(() => closed > 0, 2.5f));
        w.StepSeconds(2f);
        Assert.Equal(1, closed);
        Assert.False(w.mask.IsBlockMaskEnabled);
        // At most 4.5 seconds have been stepped since the show, so a timer above 25 means the
        // cool-down was set although no ad appeared.
        Assert.True(w.ads.InterstitialAdTimer > 25f);
        Assert.Equal(1, Log.Count(LogLevel.Error, AdvertisementComponent.NotInForegroundMessage));
    }

    [Fact]
    public void ThreeLoadFailuresInARow_LeadToThreeReloads_Each2SecondsAfterItsFailure()
    {
        using var w = new AdWorld(s => s.loadFailureRate = 1f);
        var failedAt = new List<float>();
        var requestedAt = new List<float>();
        int requests = 0;
        w.Service.OnRewardedAdLoadFailed += _ => failedAt.Add(Time.unscaledTime);
        // The request counter is sampled once per check, so a request is timed to the step in
        // which it is first seen. Four are awaited: the initial load and one reload for each of
        // the three failures.
        Assert.True(w.StepUntil(() =>
        {
            if (w.Service.RewardedLoadRequests != requests) { requests = w.Service.RewardedLoadRequests; requestedAt.Add(Time.unscaledTime); }
            return failedAt.Count == 3 && requestedAt.Count == 4;
        }, 15f), "failures " + failedAt.Count + ", requests " + requestedAt.Count);

        // Entry 0 is the initial load, so failure i is answered by request i + 1. The margins
        // leave room for the length of a frame.
        for (int i = 0; i < 3; i++)
            Assert.InRange(requestedAt[i + 1] - failedAt[i], AdvertisementComponent.ReloadDelay - 0.02f, AdvertisementComponent.ReloadDelay + 0.05f);
        Assert.False(w.ads.CanShowRewardAd());
    }

    [Fact]
    public void WithoutTheComponent_NothingIsAvailable_AndNothingCallsBack()
    {
        using var w = new AdWorld();
        Object.Destroy(w.ads);
        // The step lets the destruction take effect before the utility is asked.
        w.host.Step();
        bool called = false;
        Assert.False(AdvertisementUtility.CanShowRewardAd());
        Assert.False(AdvertisementUtility.CanShowInterstitialAd());
        Assert.Equal(0, AdvertisementUtility.InterstitialADDisplayCount());
        // The callback is not even called with false, so a caller that needs an answer has to
        // check availability first.
        AdvertisementUtility.ShowRewardAd(_ => called = true);
        AdvertisementUtility.ShowInterstitialAd(() => called = true);
        w.StepSeconds(1f);
        Assert.False(called);
    }
}
