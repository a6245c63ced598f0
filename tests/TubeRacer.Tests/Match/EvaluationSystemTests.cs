/*
 * Checks when EvaluationSystem shows an interstitial at the end of a level, and what board it
 * fills. xUnit builds a new instance for each case, so the constructor sets up a fresh MatchWorld
 * and loads an ad, and Dispose resets the engine. The first test runs StartEvaluation, then the
 * optional reward event, then OnVictoryFormComplete, and steps frames until the callback runs.
 */
using TubeRacer.Data;
using TubeRacer.Platform.Framework;
using TubeRacer.Services;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Match;

[Collection("engine")]
public class EvaluationSystemTests : IDisposable
{
    readonly MatchWorld world = new MatchWorld();
    readonly EvaluationSystem evaluation;
    readonly AdvertisementComponent ads;

    public EvaluationSystemTests()
    {
        evaluation = world.AddSystem<EvaluationSystem>();
        // the local ad service, quick and reliable, with an interstitial loaded
        ads = world.bus.gameObject.AddComponent<AdvertisementComponent>();
        ads.Service.setting.loadDelay = 0f;
        ads.Service.setting.loadFailureRate = 0f;
        ads.Service.setting.interstitialSeconds = 0.5f;
        // MatchWorld fetched before the ad component existed, so it is fetched again here.
        TubeRacer.Shell.Framework.Fetch();
        // Three seconds of frames let the ad load. Without the check below, a case expecting 0
        // could pass only because no ad was ready.
        world.Step(60 * 3);
        Assert.True(ads.CanShowInterstitialAd());
    }

    public void Dispose()
    {
        world.Dispose();
    }

    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(2, false, 0)]
    [InlineData(3, false, 1)]
    [InlineData(3, true, 0)]
    [InlineData(12, false, 1)]
    public void AnInterstitialFollowsFromLevelThreeUnlessARewardedAdWasWatched(int level, bool watchedRewardAd, int expected)
    {
        bool completed = false;
        evaluation.StartEvaluation(level, level + 1, 1, () => completed = true);
        if (watchedRewardAd) world.FireNow(ReferencePool.Acquire<RewardAdDisplaySuccessEventArgs>());
        Assert.False(completed);

        evaluation.OnVictoryFormComplete();
        // Stops at the callback, or after 180 frames, which is ample for a 0.5 second ad.
        for (int i = 0; i < 60 * 3 && !completed; i++) world.Step();

        Assert.Equal(expected, ads.InterstitialADDisplayCount);
        Assert.True(completed);
    }

    [Fact]
    public void WithoutRidersOrStandingsTheBoardStillHasThePlayerAndEightRivals()
    {
        evaluation.StartEvaluation(1, 2, 1, null);
        var board = evaluation.CharacterEvaluationDataList;
        Assert.Equal(9, board.Count);
        Assert.True(board[0].isLocalPlayer);
        for (int i = 1; i < board.Count; i++) Assert.False(board[i].isLocalPlayer);
    }
}
