/*
 * Runs single situations of the real game without a window: falling and reviving, the guide, the
 * rating request, focus, the victory board, pausing, the menu and the coin labels. Each test opens
 * a FlowWorld on a chosen level, waits for the menu, taps real controls and steps frames until the
 * expected state or a frame limit is reached. The small static helpers at the top of the classes
 * do the shared parts, such as starting a race or riding to the board. Advertisement settings,
 * game systems and the asset registry are reached through static members, so tests set the values
 * they rely on and remove what they add.
 */
using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Services;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Flow;

// Single situations of the loop on the real game: a fall and the retry form, the first level's guide,
// the rating request, the focus rule.
[Collection("engine")]
public sealed class FlowScenarioTests
{
    /// <summary>
    /// Frames in one second of play; the frame limits below are multiples of it.
    /// </summary>
    const int Second = 60;
    // level 13 has a gap in the middle of the floor in its second pattern: a finger held still rides into it
    const int LevelWithCentreHole = 13;

    /// <summary>
    /// Leaves the game in the Racing state with no finger down. The rating request may be open at
    /// higher levels, such as the 13 used here, so it is dismissed before the start button is
    /// tapped. The 5 s limit has to cover the whole countdown.
    /// </summary>
    static void StartRace(FlowWorld w)
    {
        Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
        w.DismissRatingRequest();
        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second));
    }

    /// <summary>
    /// Holds one finger still in the middle of the screen's width, so the rider goes straight on,
    /// until the condition is met. The finger goes up only after that, and the extra step lets the
    /// game see the release before the caller taps anything.
    /// </summary>
    static void HoldUntil(FlowWorld w, Func<bool> condition, int frames, string what)
    {
        w.host.PointerDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.3f));
        Assert.True(w.StepUntil(condition, frames), what);
        w.host.PointerUp();
        w.host.Step();
    }

    [Fact]
    public void GivingUpOnTheRetryForm_RebuildsTheSameLevel()
    {
        using var w = new FlowWorld(level: LevelWithCentreHole);
        StartRace(w);
        HoldUntil(w, () => UIUtility.IsFormOpened(FormType.RetryForm), 60 * Second, "the rider never fell");
        // The race display is hidden while the retry form is up, though it is closed only when the
        // level is rebuilt.
        Assert.False(w.Form<MatchForm>(FormType.MatchForm).Visible);

        w.TapControl(w.Form<RetryForm>(FormType.RetryForm).cancelButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 10 * Second), "not rebuilt: " + w.State);
        Assert.Equal(LevelWithCentreHole, SystemUtility.GetGameDataSystem().Data.level);
        Assert.False(UIUtility.IsFormOpened(FormType.RetryForm));
        Assert.False(UIUtility.IsFormOpened(FormType.MatchForm));
        Assert.True(UIUtility.IsFormOpened(FormType.MainForm));
        // Read after the rebuild, so the checks look at the rider of the new level and not at the
        // one that fell.
        var player = w.Game.LocalPlayer;
        Assert.NotNull(player);
        Assert.True(player.Visible);
        var spawn = w.Game.CurrentTrackLoader.StartTrackSegment.PlayerSpawnPointTrans.position;
        Assert.True(Vector3.Distance(spawn, player.transform.position) < 0.5f, "not at the start: " + player.transform.position);
        // This movement is switched off while a rider falls, so it being enabled shows the fall is
        // over.
        Assert.True(player.TrackDetectorProbeMovement.enabled, "the rebuilt rider is still falling");
    }

    [Fact]
    public void RetryForm_GivesUpByItself_WhenTheCircleRunsOut()
    {
        using var w = new FlowWorld(level: LevelWithCentreHole);
        StartRace(w);
        HoldUntil(w, () => UIUtility.IsFormOpened(FormType.RetryForm), 60 * Second, "the rider never fell");
        var retry = w.Form<RetryForm>(FormType.RetryForm);
        // A condition that is never true makes StepUntil a plain wait, and its result is ignored.
        // The wait ends one second before the countdown does: a countdown of 5 s would give 5 * 60
        // - 60 = 240 frames. The form must still be open then, and the restart must follow within
        // 4 s.
        w.StepUntil(() => false, (int)(retry.retryCountDownTime * Second) - Second);
        Assert.True(UIUtility.IsFormOpened(FormType.RetryForm));
        Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 4 * Second), "no restart: " + w.State);
        Assert.Equal(LevelWithCentreHole, SystemUtility.GetGameDataSystem().Data.level);
    }

    [Fact]
    public void AWatchedRewardAd_RevivesTheRider_BackOnTheTrackInTheSameRace()
    {
        using var w = new FlowWorld(level: LevelWithCentreHole);
        var ads = TubeRacer.Shell.Framework.Advertisement.Service;
        // A failure rate of 0 makes sure an ad is there to show, and one second keeps the wait for
        // its end short.
        ads.setting.loadFailureRate = 0f;
        ads.setting.rewardedSeconds = 1f;
        StartRace(w);
        var player = w.Game.LocalPlayer;
        var info = GameSystem.GetSystem<TubeRacer.Match.MatchInfoSystem>();
        HoldUntil(w, () => UIUtility.IsFormOpened(FormType.RetryForm), 60 * Second, "the rider never fell");
        // Progress at the fall marks where the hole is; the checks below measure the rollback and
        // the second ride against it.
        float fallenAt = info.LocalPlayerMatchProgress;

        var retry = w.Form<RetryForm>(FormType.RetryForm);
        w.TapControl(retry.reviveObject.GetComponent<Image>());
        Assert.Equal(1, ads.ShownCount);
        Assert.True(w.StepUntil(() => !UIUtility.IsFormOpened(FormType.RetryForm), 3 * Second), "the watched ad did not revive");
        Assert.True(w.Form<MatchForm>(FormType.MatchForm).Visible);
        // Both are needed: the movement must be running again and the detector must be able to
        // look for track.
        Assert.True(w.StepUntil(() => player.TrackDetectorProbeMovement.enabled && player.TrackDetector.CanCheckTrack, 15 * Second), "not back on the track");
        // The revive keeps the same rider object and the same race, unlike giving up, which
        // rebuilds the level.
        Assert.Same(player, w.Game.LocalPlayer);
        Assert.Equal(GameFlowState.Racing, w.State);
        Assert.True(info.LocalPlayerMatchProgress < fallenAt, "not rolled back behind the hole");
        Assert.True(player.GetComponent<DropOutTrackMovement>() == null, "still dropping");

        // the revive leaves a lane of floor: riding straight on passes the hole it fell through
        w.host.PointerDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.3f));
        // Ends on either outcome, past the hole by a small margin or falling again, and the next
        // check tells which it was. Waiting for progress alone would report a second fall only as
        // a timeout.
        Assert.True(w.StepUntil(() => info.LocalPlayerMatchProgress > fallenAt + 0.01f || player.GetComponent<DropOutTrackMovement>() != null, 10 * Second), "the rider did not ride on");
        Assert.True(player.GetComponent<DropOutTrackMovement>() == null, "fell into the same hole again");
    }

    [Fact]
    public void RevivingWithoutAnAd_StopsTheGiveUp_AndWaitsForThePlayer()
    {
        using var w = new FlowWorld(level: LevelWithCentreHole);
        // With a failure rate of 1 no ad can load, so the tap on revive brings no reward.
        TubeRacer.Shell.Framework.Advertisement.Service.setting.loadFailureRate = 1f;
        StartRace(w);
        HoldUntil(w, () => UIUtility.IsFormOpened(FormType.RetryForm), 60 * Second, "the rider never fell");
        var retry = w.Form<RetryForm>(FormType.RetryForm);
        w.TapControl(retry.reviveObject.GetComponent<Image>());
        // Ten seconds pass without input: the form must neither give up by itself nor revive the
        // rider, and only the cancel button ends the wait.
        w.StepUntil(() => false, 10 * Second);
        Assert.True(UIUtility.IsFormOpened(FormType.RetryForm));
        Assert.Equal(GameFlowState.Racing, w.State);
        w.TapControl(retry.cancelButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 10 * Second));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheGuide_ShowsItsHandWhenTheFirstLevelStarts_AndCloses5SecondsLater(int level, bool guided)
    {
        using var w = new FlowWorld(level: level);
        Assert.True(w.ReachWaitingForStart());
        Assert.Equal(guided, UIUtility.IsFormOpened(FormType.GuideForm));
        // On level 2 the absent form is the whole check.
        if (!guided) return;
        var guide = w.Form<GuideForm>(FormType.GuideForm);
        Assert.False(guide.IsHandShown);
        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => guide.IsHandShown, 5 * Second));
        // Measured from the moment the hand shows: still open after 4 s and closed before 6 s,
        // which leaves a second of slack on both sides of the five.
        w.StepUntil(() => false, 4 * Second);
        Assert.True(UIUtility.IsFormOpened(FormType.GuideForm));
        Assert.True(w.StepUntil(() => !UIUtility.IsFormOpened(FormType.GuideForm), 2 * Second));
    }

    /// <summary>
    /// A form with nothing of its own is enough, because the test asks only whether it opens.
    /// </summary>
    public sealed class RatingProbe : UIFormBase { }

    [Fact]
    public void TheRatingRequest_OpensOnceAboveLevel5_AndIsRememberedAcrossRuns()
    {
        string path = AssetPathUtility.GetFormAssetPath("EvaluationAppForm");
        // A prefab is registered only if none exists under this path, and the finally block
        // removes only what was registered here; one that was there before stays.
        bool probe = !AssetRegistry.Has(path);
        if (probe)
            AssetRegistry.RegisterPrefab(path, () =>
            {
                var c = UIFactory.CreateCanvas("EvaluationAppForm", null);
                c.gameObject.AddComponent<RatingProbe>();
                c.gameObject.AddComponent<ChildObjectFinder>();
                return c.gameObject;
            });
        string dir = null;
        try
        {
            // Three runs: level 5 must not ask, level 6 must ask, and level 7 on the same data
            // folder must stay quiet.
            using (var w = new FlowWorld(level: 5))
            {
                Assert.True(w.ReachWaitingForStart());
                Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.EvaluationAppForm));
            }
            using (var w = new FlowWorld(level: 6))
            {
                dir = w.dataDir;
                Assert.True(w.ReachWaitingForStart());
                Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.EvaluationAppForm), 30));
                Assert.True(DataUtility.HaveAppEvaluationRequestWindowShown());
                UIUtility.CloseForm(FormType.EvaluationAppForm);
                // Keeps the folder when this world is disposed, since the next run reads its save;
                // from here on the finally block has to delete it.
                w.keepDataDir = true;
            }
            // Level 7 is high enough for the request, so only the remembered flag can hold it
            // back.
            using (var again = new FlowWorld(level: 7, dataDir: dir))
            {
                Assert.True(again.ReachWaitingForStart());
                again.StepUntil(() => false, 30);
                Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.EvaluationAppForm));
            }
        }
        finally
        {
            if (probe) AssetRegistry.Unregister(path);
            // The folder is null if the test failed before the second run, and a failed delete
            // must not hide the test's own result.
            if (dir != null) try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { }
        }
    }

    [Fact]
    public void LosingTheFocus_StopsTimeInTheRaceButNotInTheCountdown_AndRegainingResumes()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.CountingDown, 10));
        // Focus is lost during the countdown, where time has to run on; the next lines wait until
        // the race has begun without it.
        Engine.SetFocus(false);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second), "the countdown stopped");
        Engine.SetFocus(true);

        w.host.Step(Second);
        // The same loss during the race stops time, so the rider must stay exactly in place for a
        // whole second.
        Engine.SetFocus(false);
        Assert.Equal(0f, Time.timeScale);
        var player = w.Game.LocalPlayer;
        var at = player.transform.position;
        w.host.Step(Second);
        Assert.Equal(at, player.transform.position);
        Engine.SetFocus(true);
        Assert.Equal(1f, Time.timeScale);
        w.host.Step(10);
        Assert.NotEqual(at, player.transform.position);
    }
}

/// <summary>
/// Covers what follows a race, the board with its rewards and goods offer, and pausing during one.
/// A board is reached either by letting the bot ride to the finish or by starting an evaluation
/// directly, which is quicker but leaves the test to remove the system it added.
/// </summary>
[Collection("engine")]
public sealed class VictoryAndPauseTests
{
    const int Second = 60;

    /// <summary>
    /// Lets the bot ride to the finish and returns the board as soon as it opens. Its buttons may
    /// not be up yet, so callers wait for AreButtonsShown, or for the goods pop-up, before they
    /// tap. The limit is 150 * 60 = 9000 frames.
    /// </summary>
    static VictoryForm RaceToTheBoard(FlowWorld w)
    {
        Assert.True(w.ReachWaitingForStart());
        Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 150 * Second), "no finish: " + w.State);
        return w.Form<VictoryForm>(FormType.VictoryForm);
    }

    [Fact]
    public void AnEvaluationStartedOutsideTheRace_OpensTheBoardItself_AndCompletesWhenCollected()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        bool completed = false;
        GameSystem.AddSystem<EvaluationSystem>().StartEvaluation(2, 3, 4, () => completed = true);
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), Second), "no board");
        var victory = w.Form<VictoryForm>(FormType.VictoryForm);
        Assert.True(w.StepUntil(() => victory.AreButtonsShown, 20 * Second));

        w.TapControl(victory.collectButton);
        Assert.True(w.StepUntil(() => completed, 10 * Second), "the evaluation never completed");
        // The form must already be closed when the callback has run, not some frames later.
        Assert.False(UIUtility.IsFormOpened(FormType.VictoryForm));
        GameSystem.RemoveSystem<EvaluationSystem>();
    }

    [Fact]
    public void AFifthLevelWhoseGoodsIsOwned_OffersNoPopUp()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        int goods = TubeRacer.Data.Table.UnlockGoodsListTable.valueDic[2].UnlockGoodsId;
        // The goods of this row are given beforehand, so the evaluation reaches its reward with
        // nothing left to offer.
        SystemUtility.GetGameDataSystem().GetGoods(goods);
        bool offered = false;
        GameSystem.AddSystem<EvaluationSystem>().StartEvaluation(10, 11, 1, null);
        // The |= looks again on each frame and keeps a hit, so a pop-up that opens only briefly is
        // not missed. The board may not exist during the first frames, which then counts as
        // buttons not shown.
        Assert.True(w.StepUntil(() => (offered |= UIUtility.IsFormOpenedOrOpening(FormType.SkinPopUpForm))
                                      || (w.Form<VictoryForm>(FormType.VictoryForm)?.AreButtonsShown ?? false), 20 * Second), "no buttons");
        Assert.False(offered);
        // The bar still fills completely, although no goods are offered at its end.
        Assert.Equal(1f, w.Form<VictoryForm>(FormType.VictoryForm).unlockGoodsProgressImage.fillAmount, 3);
        GameSystem.RemoveSystem<EvaluationSystem>();
    }

    [Fact]
    public void AnAdWithoutReward_BringsTheCollectButtonsBack()
    {
        using var w = new FlowWorld(level: 2);
        var ads = TubeRacer.Shell.Framework.Advertisement.Service;
        ads.setting.loadFailureRate = 0f;
        // Five seconds leave time to close the ad well before its end, which is what withholds the
        // reward.
        ads.setting.rewardedSeconds = 5f;
        var victory = RaceToTheBoard(w);
        Assert.True(w.StepUntil(() => victory.AreButtonsShown, 20 * Second));
        int coins = SystemUtility.GetGameDataSystem().Data.coin;
        w.TapControl(victory.collectExtraButton);
        // closed before its end: no reward
        Assert.NotNull(ads.Overlay);
        w.TapControl(ads.Overlay.CloseButton);
        Assert.True(w.StepUntil(() => victory.AreButtonsShown, 2 * Second), "the buttons stayed away");
        // Two more seconds pass before the coins are compared, so a reward that arrived late would
        // be noticed.
        w.StepUntil(() => false, 2 * Second);
        Assert.Equal(coins, SystemUtility.GetGameDataSystem().Data.coin);
        Assert.True(UIUtility.IsFormOpened(FormType.VictoryForm));
    }

    [Fact]
    public void ATripledReward_CollectsThreeTimesTheCoins_NotFour()
    {
        using var w = new FlowWorld(level: 2);
        var ads = TubeRacer.Shell.Framework.Advertisement.Service;
        ads.setting.loadFailureRate = 0f;
        ads.setting.rewardedSeconds = 1f;
        var victory = RaceToTheBoard(w);
        Assert.True(w.StepUntil(() => victory.AreButtonsShown, 20 * Second));
        var data = SystemUtility.GetGameDataSystem().Data;
        int before = data.coin;
        // Single throws unless exactly one entry belongs to the local player, so the amount cannot
        // come from another rider.
        int earned = System.Linq.Enumerable.Single(victory.PlaceEntries, p => p.EvaluationData.isLocalPlayer).EvaluationData.earnedCoin;
        w.TapControl(victory.collectExtraButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 20 * Second));
        // The triple includes the normal reward: with 20 earned, 60 are added and not 20 + 60 =
        // 80. The data object was fetched before collecting, so this relies on the game updating
        // that same object.
        Assert.Equal(before + 3 * earned, data.coin);
    }

    [Fact]
    public void TheFifthLevel_OffersItsGoods_AndEquipTakesAndWearsIt()
    {
        using var w = new FlowWorld(level: 5);
        var victory = RaceToTheBoard(w);
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.SkinPopUpForm), 20 * Second), "no pop-up");
        var popup = w.Form<SkinPopUpForm>(FormType.SkinPopUpForm);
        int goods = popup.GoodsId;
        // Level 5 goes with row 1 of the table.
        Assert.Equal(TubeRacer.Data.Table.UnlockGoodsListTable.valueDic[1].UnlockGoodsId, goods);
        // The board holds its buttons back while the goods are on offer and shows them once the
        // pop-up has closed.
        Assert.False(victory.AreButtonsShown);
        // the first block's bar starts at the starter goods: its icon is there, not an empty frame
        Assert.NotNull(victory.unlockBarLeftGoodsIcon.sprite);
        Assert.True(victory.unlockBarLeftGoodsIcon.color.a > 0.99f, "the left icon never faded in");
        // the equip button grows in after the window
        Assert.True(w.StepUntil(() => popup.equipButton.transform.localScale.X > 0.99f, 3 * Second));
        w.TapControl(popup.equipButton);
        var data = SystemUtility.GetGameDataSystem();
        Assert.True(data.IsGoodsGot(goods));
        Assert.True(data.IsGoodsEquipped(goods));
        var upgrade = w.Game.LocalPlayer.GetComponent<TubeRacer.Character.UpgradeHandler>().upgradeFx;
        // The effect needs frames to emit before its particles can be counted.
        w.host.Step(2);
        Assert.True(upgrade.isPlaying && upgrade.particleCount > 0, "equipping played no effect on the rider");
        Assert.True(w.StepUntil(() => victory.AreButtonsShown, 5 * Second));
        Assert.False(UIUtility.IsFormOpened(FormType.SkinPopUpForm));
    }

    [Fact]
    public void Escape_PausesTheRace_AndPlayResumesIt()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        // The key goes in for a single frame and is then taken away, so the game sees one press
        // and not a key held down.
        Input.FeedKeys(new[] { KeyCode.Escape }, new[] { KeyCode.Escape });
        w.host.Step();
        Input.FeedKeys(null, null);
        w.host.Step(3);
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.PauseForm));   // nothing to pause before the race

        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second));
        w.host.Step(Second);
        Input.FeedKeys(new[] { KeyCode.Escape }, new[] { KeyCode.Escape });
        w.host.Step();
        Input.FeedKeys(null, null);
        Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.PauseForm), 10));
        Assert.Equal(0f, Time.timeScale);
        var player = w.Game.LocalPlayer;
        // With time stopped a whole second of frames must not move the rider at all; the same
        // position later proves that the race goes on.
        var at = player.transform.position;
        w.host.Step(Second);
        Assert.Equal(at, player.transform.position);

        var pause = w.Form<PauseForm>(FormType.PauseForm);
        w.TapControl(pause.transform.Find("Window/Play"));
        Assert.False(UIUtility.IsFormOpened(FormType.PauseForm));
        Assert.Equal(1f, Time.timeScale);
        w.host.Step(10);
        Assert.NotEqual(at, player.transform.position);
    }
}

/// <summary>
/// Checks the menu's coin count and name field against both the running data and the save on disk.
/// </summary>
[Collection("engine")]
public sealed class MainFormTests
{
    [Fact]
    public void TheMenu_ShowsCoinChangesAtOnce_AndKeepsATypedName()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        var main = w.Form<MainForm>(FormType.MainForm);
        Assert.Equal("0", main.coinCountText.text);
        DataUtility.IncreaseCoin(1250);
        w.host.Step(2);
        // The expected text comes from the same converter as the game's numbers, so this checks
        // that the label was refreshed, not how the number is written.
        Assert.Equal(TubeRacer.Data.NumberUtility.ConvertToUiNumber(1250), main.coinCountText.text);

        w.TapControl(main.playerNameInputField);
        // Empties the field first. Ten presses suffice for a name of up to ten characters;
        // anything left over would stand beside the typed text and fail the check.
        for (int i = 0; i < 10; i++) KeyboardText.Backspace();
        KeyboardText.Type("Zed");
        KeyboardText.Submit();
        w.host.Step(2);
        Assert.Equal("Zed", DataUtility.GetPlayerName());
        // Read back from the file, because the name held in memory would look right even if it had
        // never been saved.
        var saved = GameData.FromSaveBytes(DataFolder.ReadAllBytes(GameDataSystem.SaveFileName), GameDataSystem.SaveFileKey, out _);
        Assert.Equal("Zed", saved.playerName);
    }
}

/// <summary>
/// Checks that coins picked up in quick succession are gathered into one label instead of one each.
/// </summary>
[Collection("engine")]
public sealed class CoinLabelTests
{
    /// <summary>
    /// Lists the coin labels now in the UI item group, skipping other entities there; the list is
    /// built anew on each call, so it can be polled.
    /// </summary>
    static List<CoinGetPopUILogicEntity> Labels()
    {
        var list = new List<CoinGetPopUILogicEntity>();
        foreach (var e in TubeRacer.Shell.Framework.Entity.GetEntityGroup(EntityGroupName.UiItem).Entities)
            if (e is CoinGetPopUILogicEntity label) list.Add(label);
        return list;
    }

    [Fact]
    public void PickUpsLessThanAThirdOfASecondApart_ShareOneLabel_ShownAfterTheLast()
    {
        using var w = new FlowWorld(level: 2);
        Assert.True(w.ReachWaitingForStart());
        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * 60));
        w.host.Step(2);
        var player = w.Game.LocalPlayer;
        for (int i = 0; i < 3; i++)
        {
            // The pick-up event is fired directly, so the timing is exact and no real coins have
            // to be ridden over.
            var e = ReferencePool.Acquire<CharacterPickCoinEventArgs>();
            e.character = player;
            TubeRacer.Shell.Framework.Event.Fire(null, e);
            // Six frames are 0.1 s, well inside the third of a second (20 frames), so each pick-up
            // joins the one before.
            w.host.Step(6);
        }
        // Only 0.1 s has passed since the last pick-up, so the label has to be waiting still,
        // although the first pick-up is already 18 frames old.
        Assert.Empty(Labels());
        Assert.True(w.StepUntil(() => Labels().Count > 0, 30));
        var label = Assert.Single(Labels());
        Assert.Equal("+3", label.coinGainText.text);
    }
}
