using System.IO;
using TubeRacer.Data;
using TubeRacer.Shell;

namespace TubeRacer.Replay;

/// <summary>Races a recording taken in the game again through the whole game, headless: a fresh save with
/// the recording's level, difficulty and goods, the level built from the recorded seed, START pressed, and
/// the recorded steps driving the player's rider. The menus, the countdown and the evaluation run as in the
/// game, in a data folder of their own.</summary>
public static class GameReplay
{
    /// <summary>Frames the replay may take beyond the recorded steps (loading, menus, countdown).</summary>
    const int SlackFrames = 60 * 60;

    /// <summary>How the replayed race ended; null and why when it could not be run or did not reach the
    /// player's finish.</summary>
    public static RaceOutcome Play(RaceRecording recording, string assetsRoot, out string error)
    {
        error = null;
        if (recording == null || !recording.fromGame) { error = "not a recording taken in the game"; return null; }
        string oldDir = Application.persistentDataPath;
        string dir = Path.Combine(Path.GetTempPath(), "tuberacer-replay-" + Guid.NewGuid().ToString("N"));
        int oldLevel = LaunchArguments.level;
        bool oldBot = LaunchArguments.bot;
        try
        {
            Directory.CreateDirectory(dir);
            Application.persistentDataPath = dir;
            if (!WriteSave(recording, out error)) return null;
            LaunchArguments.level = recording.level;
            LaunchArguments.bot = false;
            ProcedureGame.RaceSeedOverride = recording.seed;
            GhostSystem.Feed = recording;
            using var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = dir, AssetsRoot = assetsRoot });
            if (!host.StepUntil(() => CommonUtility.CurrentGameProcedure?.State == GameFlowState.WaitingForStart, 60 * 60))
            {
                error = "the level never came up";
                return null;
            }
            CommonUtility.CurrentGameProcedure.StartMatchCountDown();
            var ghosts = GameSystem.GetSystem<GhostSystem>();
            int budget = Math.Max(recording.steps.Count, recording.frames) + SlackFrames;
            var game = CommonUtility.CurrentGameProcedure;
            if (ghosts == null || !host.StepUntil(() => ghosts.LastRace != null || game.State == GameFlowState.Reloading, budget) || ghosts.LastRace == null)
            {
                error = game.State == GameFlowState.Reloading ? "the replay gave the level up (a fall the recording does not revive)" : "the replay did not reach the finish";
                return null;
            }
            return ghosts.LastRace.outcome;
        }
        finally
        {
            GhostSystem.Feed = null;
            ProcedureGame.RaceSeedOverride = 0;
            LaunchArguments.level = oldLevel;
            LaunchArguments.bot = oldBot;
            Application.persistentDataPath = oldDir;
            try { Directory.Delete(dir, true); }
            catch (IOException) { } // a temp folder left behind harms nothing
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The save the recorded race started from: its level, the riders' difficulty and the goods worn.</summary>
    static bool WriteSave(RaceRecording r, out string error)
    {
        var data = new GameData { level = r.level, showLevel = r.level, aiMaxSpeedMinValueBias = r.aiSpeedBias, haveAppEvaluationRequestWindowShown = true };
        foreach (int id in new[] { r.skinGoodsId, r.vehicleGoodsId, r.accessoryGoodsId })
            if (id > 0 && !data.haveGotGoodsIds.Contains(id)) data.haveGotGoodsIds.Add(id);
        data.equippedCharacterSkinGoodsId = r.skinGoodsId;
        data.equippedVehicleGoodsId = r.vehicleGoodsId;
        data.equippedAccessoryGoodsId = r.accessoryGoodsId;
        return new SaveSlot(GameDataSystem.SaveFileName, GameDataSystem.SaveFileKey).Save(data, out error);
    }
}
