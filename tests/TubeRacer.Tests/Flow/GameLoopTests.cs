/*
 * Boots the game headless and checks its flow from the first loading to a prepared second level.
 * The main test taps real controls, lets the bot steer the race, and compares three records of the
 * run: the captured log, the events in order and the save file read back from disk. The other test
 * holds the loading at one dependency and then releases it. The tests read static systems and the
 * shared log capture, so a host has to exist before any state is queried.
 */
using System.Linq;
using TubeRacer.Data;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.UI;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Flow;

// The whole loop on the real game, driven through the pointer only.
[Collection("engine")]
public sealed class GameLoopTests
{
    /// <summary>
    /// Frames stepped for one second of game time; the waits below are frame limits written as
    /// seconds times this.
    /// </summary>
    const int Second = 60;

    [Fact]
    public void FreshStart_RacesLevelOne_CollectsTheReward_AndArrivesAtASavedLevelTwo()
    {
        using var w = new FlowWorld();
        var events = new List<int>();
        EventHandler<GameEventArgs> record = (s, e) =>
        {
            // of the finishes only the player's own moves the flow
            if (e is CharacterReachFinishEventArgs f && f.character != w.Game?.LocalPlayer) return;
            events.Add(e.Id);
        };
        // Subscribed before the first wait steps the loading, so the MatchReady of level 1 is
        // recorded too.
        foreach (var id in new[] { GameEventIds.MatchReady, GameEventIds.PlayerStartMatch, GameEventIds.CharacterReachFinish, GameEventIds.MatchStartEvaluation, GameEventIds.MatchAssetsStartLoad })
            ShellFramework.Event.Subscribe(id, record);

        Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
        // Substring(8) cuts the prefix "loading " and leaves the number as text. The comparison is
        // exact, so a repeated, missing or reordered step fails.
        var progress = new List<string>();
        foreach (var e in Log.Captured) if (e.message.StartsWith("loading ")) progress.Add(e.message.Substring(8));
        Assert.Equal(new[] { "0.1", "0.2", "0.3", "0.4", "0.6", "0.8", "1.0" }, progress);
        // A form that is already gone yields null and counts as 1; one still present must have
        // reached full progress.
        Assert.Equal(1f, w.Form<LoadingForm>(FormType.LoadingForm)?.Progress ?? 1f);
        Assert.False(UIUtility.IsFormOpened(FormType.LoadingForm));

        var main = w.Form<MainForm>(FormType.MainForm);
        Assert.NotNull(main);
        w.TapControl(main.startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second), "no race: " + w.State);
        Assert.False(UIUtility.IsFormOpened(FormType.MainForm));
        Assert.True(UIUtility.IsFormOpened(FormType.MatchForm));

        Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 120 * Second), "no finish: " + w.State);
        // The level already counts as 2 when the board opens, before anything is collected; the
        // coins are added only after the tap below.
        var data = SystemUtility.GetGameDataSystem();
        Assert.Equal(2, data.Data.level);
        var victory = w.Form<VictoryForm>(FormType.VictoryForm);
        Assert.True(w.StepUntil(() => victory.AreButtonsShown, 20 * Second), "no collect button");
        var mine = victory.PlaceEntries.Single(p => p.EvaluationData.isLocalPlayer);
        // The balance has to be read before the tap, or the sum checked afterwards would include
        // the reward twice.
        int earned = mine.EvaluationData.earnedCoin, before = data.Data.coin;
        Assert.True(earned > 0);

        w.TapControl(victory.collectButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 20 * Second), "level 2 not prepared: " + w.State);
        Assert.Equal(before + earned, data.Data.coin);
        Assert.True(UIUtility.IsFormOpened(FormType.MainForm));
        Assert.False(UIUtility.IsFormOpened(FormType.VictoryForm));
        Assert.NotNull(w.Game.LocalPlayer);

        // Decodes the file on disk instead of reading the live data, so progress that was changed
        // in memory but not written fails here.
        var saved = GameData.FromSaveBytes(DataFolder.ReadAllBytes(GameDataSystem.SaveFileName), GameDataSystem.SaveFileKey, out string error);
        Assert.Null(error);
        Assert.Equal(2, saved.level);
        Assert.Equal(data.Data.coin, saved.coin);

        // The closing pair, MatchAssetsStartLoad then MatchReady, belongs to level 2; the first
        // loading adds only its MatchReady.
        Assert.Equal(new[]
        {
            GameEventIds.MatchReady, GameEventIds.PlayerStartMatch, GameEventIds.CharacterReachFinish,
            GameEventIds.MatchStartEvaluation, GameEventIds.MatchAssetsStartLoad, GameEventIds.MatchReady,
        }, events);
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }

    /// <summary>
    /// Builds its own host instead of a FlowWorld, because the social component must be switched
    /// off inside Launch, right after the scene is built.
    /// </summary>
    [Fact]
    public void TheInitialLoading_WaitsForTheSocialLoggerAfterTheTables()
    {
        Log.StartCapture();
        TubeRacer.Services.SocialComponent social = null;
        using var host = new GameHost(new GameHostOptions
        {
            DataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-social-" + Guid.NewGuid().ToString("N")),
            AssetsRoot = AppContext.BaseDirectory,
            Launch = () =>
            {
                var root = LaunchScene.Build();
                // switched off before it starts: the logger is never asked to initialise
                social = root.GetComponentInChildren<TubeRacer.Services.SocialComponent>();
                social.enabled = false;
            },
        });
        Assert.True(host.StepUntil(() => GameSystem.GetSystem<TableLoadSystem>()?.IsAllTableLoaded == true, 10 * Second), "no tables");
        // A further second of frames after the tables are in; without it the checks below could
        // pass merely because the loading had not moved on yet.
        host.Step(Second);
        Assert.Null(SystemUtility.GetGameDataSystem());
        Assert.Equal(GameFlowState.InitialLoading, CommonUtility.CurrentGameProcedure.State);

        social.enabled = true;
        Assert.True(host.StepUntil(() => CommonUtility.CurrentGameProcedure.State == GameFlowState.WaitingForStart, 30 * Second),
            "the loading did not go on once the logger was up");
    }
}
