/*
 * Plays whole races and takes the ads offered on the way: the revive after a fall, the triple
 * reward after a win and the interstitial between levels. Each test starts a FlowWorld, tunes the
 * ad service with QuickAds, rides to the form it needs, taps the control and steps until the game
 * has moved on. The analytics files are then read from the event that opened the episode, and From
 * and AssertBothServices compare names, parameters and order.
 */
using System.Linq;
using TubeRacer.Data;
using TubeRacer.Platform.Services;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.Tests.Flow;
using TubeRacer.UI;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Services;

// The two rewarded ads of a race on the real game against the local ad service, driven through the
// pointer, with what the analytics services were told.
[Collection("engine")]
public sealed class AdFlowTests
{
    /// <summary>
    /// Limits for StepUntil and BotUntil are counted in steps, 60 to a second.
    /// </summary>
    const int Second = 60;
    // level 13 has a gap in the middle of the floor in its second pattern: a finger held still rides into it
    const int LevelWithCentreHole = 13;

    /// <summary>
    /// Call this after the FlowWorld is made, since the service belongs to the running game. Zero
    /// failure rates take chance out of loading and showing, and two seconds keep a rewarded ad
    /// well inside the time limits of the tests.
    /// </summary>
    static AdMediationService QuickAds()
    {
        var ads = ShellFramework.Advertisement.Service;
        ads.setting.loadFailureRate = 0f;
        ads.setting.displayFailureRate = 0f;
        ads.setting.rewardedSeconds = 2f;
        return ads;
    }

    /// <summary>
    /// Leaves the race running with no finger down. The rating request is dismissed first because
    /// it can lie over the menu and take the tap meant for the start button.
    /// </summary>
    static void StartRace(FlowWorld w)
    {
        Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
        w.DismissRatingRequest();
        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second));
    }

    /// <summary>The events of a file from the first one of the given name on, each as "Name k=v k=v".</summary>
    static List<string> From(string file, string firstEvent)
    {
        var all = AnalyticsLog.Read(file);
        // Whatever was sent earlier, such as app_launch, is skipped so that the expected list can
        // start at the test's own event.
        int at = all.FindIndex(e => e.name == firstEvent);
        Assert.True(at >= 0, firstEvent + " not sent to " + file);
        // The three parameters left out vary from run to run; AssertBothServices checks their
        // presence and order instead.
        return all.Skip(at).Select(e => e.name + string.Concat(e.parameters.Where(p => p.Key != "TotalGameTime" && p.Key != "DeviceID" && p.Key != "Version")
            .Select(p => " " + p.Key + "=" + p.Value))).ToList();
    }

    /// <summary>
    /// Both services must have been told the same events in the same order. In the attribution
    /// file, each event but app_launch must also begin with the three common parameters, in this
    /// order.
    /// </summary>
    static void AssertBothServices(List<string> expected, string firstEvent)
    {
        Assert.Equal(expected, From(AttributionAnalytics.FileName, firstEvent));
        Assert.Equal(expected, From(SocialAnalytics.FileName, firstEvent));
        foreach (var e in AnalyticsLog.Read(AttributionAnalytics.FileName).Where(e => e.name != "app_launch"))
            Assert.Equal(new[] { "TotalGameTime", "DeviceID", "Version" }, e.parameters.Take(3).Select(p => p.Key));
    }

    [Fact]
    public void TheReviveAd_WatchedOnTheRetryForm_PutsTheRiderBack_AndIsReportedInOrder()
    {
        using var w = new FlowWorld(level: LevelWithCentreHole);
        var ads = QuickAds();
        StartRace(w);
        var player = w.Game.LocalPlayer;
        w.host.PointerDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.3f));
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.RetryForm), 60 * Second), "the rider never fell");
        // The finger that steered into the hole is lifted and a frame passes, so the tap below
        // counts as a new press.
        w.host.PointerUp();
        w.host.Step();
        // The ad loads in the background; a tap before it is ready would have nothing to play.
        Assert.True(w.StepUntil(() => ShellFramework.Advertisement.CanShowRewardAd(), 5 * Second), "no ad loaded");

        w.TapControl(w.Form<RetryForm>(FormType.RetryForm).reviveObject.GetComponent<Image>());
        Assert.NotNull(ads.Overlay);
        // While the ad is up the game has lost the focus and time stands still. Both must be back
        // once the form has closed, or the race would stay frozen.
        Assert.False(Application.isFocused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(w.StepUntil(() => !UIUtility.IsFormOpened(FormType.RetryForm), 4 * Second), "not revived");
        Assert.True(Application.isFocused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(UIUtility.GetForm<MaskForm>(FormType.MaskForm).IsBlockMaskEnabled);
        // The form closes before the rider is back: the revive is complete only when the probe
        // moves again and the track is being checked.
        Assert.True(w.StepUntil(() => player.TrackDetectorProbeMovement.enabled && player.TrackDetector.CanCheckTrack, 15 * Second), "not back on the track");
        Assert.Equal(GameFlowState.Racing, w.State);

        // The revive stays in the same level, so the number can be read after the ad.
        string level = DataUtility.GetShowLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        AssertBothServices(new List<string>
        {
            "Fail LevelId=" + level,
            "VideoAdShow RewardAdLocation=Revive RewardAdRewardName=Revive",
            "VideoAdClick RewardAdLocation=Revive RewardAdRewardName=Revive",
            "VideoAdPlay RewardAdLocation=Revive RewardAdRewardName=Revive",
            "VideoAdClose RewardAdLocation=Revive RewardAdRewardName=Revive",
        }, "Fail");
    }

    [Fact]
    public void TheTripleAd_WatchedOnTheVictoryForm_CollectsThreeTimesTheCoins_AndIsReportedInOrder()
    {
        using var w = new FlowWorld(level: 1);
        var ads = QuickAds();
        Assert.True(w.ReachWaitingForStart());
        Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 150 * Second), "no finish: " + w.State);
        var victory = w.Form<VictoryForm>(FormType.VictoryForm);
        // Both conditions are needed: the buttons come in late, and the extra button needs a
        // loaded ad.
        Assert.True(w.StepUntil(() => victory.AreButtonsShown && ShellFramework.Advertisement.CanShowRewardAd(), 20 * Second));
        // the offer counts as shown once the buttons have popped in
        Assert.True(w.StepUntil(() => AnalyticsLog.Read(AttributionAnalytics.FileName).Exists(e => e.name == "VideoAdShow"), Second), "the offer was not reported");
        // Level and coins are read before the tap, because collecting adds the coins and takes the
        // game on to level 2.
        string level = DataUtility.GetShowLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var data = SystemUtility.GetGameDataSystem().Data;
        int before = data.coin;
        // Single also asserts that exactly one entry on the board is the local player's.
        var mine = victory.PlaceEntries.Single(p => p.EvaluationData.isLocalPlayer).EvaluationData;

        w.TapControl(victory.collectExtraButton);
        Assert.NotNull(ads.Overlay);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 20 * Second), "level 2 not prepared: " + w.State);
        // The reward replaces the plain one rather than adding to it: 100 coins and 50 earned give
        // 250, not 300.
        Assert.Equal(before + 3 * mine.earnedCoin, data.coin);
        Assert.Equal(0, ShellFramework.Advertisement.InterstitialADDisplayCount);

        // The reward is named by the plain amount, not the tripled one: 50 earned is reported as
        // GOLD_50.
        string gold = "GOLD_" + mine.earnedCoin;
        AssertBothServices(new List<string>
        {
            "Victory LevelId=" + level + " Place=" + mine.place + " CoinReward=" + mine.earnedCoin,
            "VideoAdShow RewardAdLocation=TripleReward RewardAdRewardName=" + gold,
            "VideoAdClick RewardAdLocation=TripleReward RewardAdRewardName=" + gold,
            "VideoAdPlay RewardAdLocation=TripleReward RewardAdRewardName=" + gold,
            "VideoAdClose RewardAdLocation=TripleReward RewardAdRewardName=" + gold,
        }, "Victory");
    }

    [Fact]
    public void AnInterstitialAfterTheThirdLevel_PlaysBeforeTheNextLevel_AndIsReportedOnce()
    {
        using var w = new FlowWorld(level: 3);
        var ads = QuickAds();
        ads.setting.interstitialSeconds = 1f;
        Assert.True(w.ReachWaitingForStart());
        Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 150 * Second), "no finish: " + w.State);
        var victory = w.Form<VictoryForm>(FormType.VictoryForm);
        Assert.True(w.StepUntil(() => victory.AreButtonsShown && ShellFramework.Advertisement.CanShowInterstitialAd(), 20 * Second));

        w.TapControl(victory.collectButton);
        Assert.True(w.StepUntil(() => ads.Overlay != null, 10 * Second), "no interstitial");
        // The mask blocks input from here until the next level is ready, where it is checked to be
        // off again.
        Assert.True(UIUtility.GetForm<MaskForm>(FormType.MaskForm).IsBlockMaskEnabled);
        // the advertisement plays over the board, not over the bare race, and the board leaves with it
        Assert.True(UIUtility.IsFormOpened(FormType.VictoryForm));
        Assert.True(w.StepUntil(() => !UIUtility.IsFormOpened(FormType.VictoryForm), 10 * Second), "the board stayed");
        // By the time the board has closed the ad must be gone too.
        Assert.Null(ads.Overlay);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 20 * Second), "level 4 not prepared: " + w.State);
        Assert.Equal(1, ShellFramework.Advertisement.InterstitialADDisplayCount);
        Assert.True(ShellFramework.Advertisement.InterstitialAdTimer > 0f);
        Assert.False(UIUtility.GetForm<MaskForm>(FormType.MaskForm).IsBlockMaskEnabled);

        var sent = From(AttributionAnalytics.FileName, "Victory");
        // The whole filtered list is compared, so a second show or close would fail here as well.
        Assert.Equal(new[] { "WebAdShow", "WebAdClose" }, sent.Where(e => e.StartsWith("WebAd")));
        Assert.True(sent.IndexOf("WebAdShow") < sent.IndexOf("WebAdClose"));
    }
}
