using System.IO;
using TubeRacer.Data;
using TubeRacer.Shell;

namespace TubeRacer.Replay;

/// <summary>Races a recording taken in the game again through the whole game: a fresh save with the
/// recording's level, difficulty and goods in a data folder of its own, the level built from the recorded
/// seed, START pressed, and the recorded steps driving the player's rider. The menus, the countdown and the
/// evaluation run as in the game. <see cref="Play"/> runs it headless to the end; a window opens a session
/// with <see cref="Begin"/>, builds the game and calls <see cref="Update"/> once a frame.</summary>
public sealed class GameReplay : IDisposable
{
    /// <summary>Frames the replay may take beyond the recorded frames (loading, menus, countdown).</summary>
    const int SlackFrames = 60 * 60;

    readonly RaceRecording recording;
    readonly string dir, oldDir;
    readonly int oldLevel;
    readonly bool oldBot;
    bool started, disposed;

    GameReplay(RaceRecording recording, string dir)
    {
        this.recording = recording;
        this.dir = dir;
        oldDir = Application.persistentDataPath;
        oldLevel = LaunchArguments.level;
        oldBot = LaunchArguments.bot;
    }

    /// <summary>The recording being raced again.</summary>
    public RaceRecording Recording => recording;
    /// <summary>The data folder the replay's game runs in.</summary>
    public string DataDir => dir;
    /// <summary>Frames a whole replay may take, from the game's boot.</summary>
    public int FrameBudget => Math.Max(recording.steps.Count, recording.frames) + SlackFrames;

    /// <summary>The replayed race reached the player's finish.</summary>
    public bool IsOver => Outcome != null;
    /// <summary>The level was given up: the recording has a fall it does not revive.</summary>
    public bool GaveUp => started && !IsOver && CommonUtility.CurrentGameProcedure?.State == GameFlowState.Reloading;
    /// <summary>How the replayed race ended; null until it is over.</summary>
    public RaceOutcome Outcome => started ? GameSystem.GetSystem<GhostSystem>()?.LastRace?.outcome : null;
    /// <summary>The replayed race, with its own recording; null until it is over.</summary>
    public RaceRecording Replayed => started ? GameSystem.GetSystem<GhostSystem>()?.LastRace : null;
    /// <summary>Seconds of the race run so far.</summary>
    public float RaceSeconds => started && CommonUtility.IsMatchStarted ? GameSystem.GetSystem<GhostSystem>()?.RaceSeconds ?? 0f : 0f;

    /// <summary>Sets the world up for the recording (its data folder, save, level, seed and feed) before the
    /// game is built; null and why when it is not a recording taken in the game.</summary>
    public static GameReplay Begin(RaceRecording recording, out string error)
    {
        error = null;
        if (recording == null || !recording.fromGame) { error = "not a recording taken in the game"; return null; }
        string dir = Path.Combine(Path.GetTempPath(), "tuberacer-replay-" + Guid.NewGuid().ToString("N"));
        var session = new GameReplay(recording, dir);
        try
        {
            Directory.CreateDirectory(dir);
            Application.persistentDataPath = dir;
            if (!WriteSave(recording, out error)) { session.Dispose(); return null; }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            error = "cannot make a data folder for the replay: " + e.Message;
            session.Dispose();
            return null;
        }
        LaunchArguments.level = recording.level;
        LaunchArguments.bot = false;
        ProcedureGame.RaceSeedOverride = recording.seed;
        GhostSystem.Feed = recording;
        return session;
    }

    /// <summary>Once a frame, before it runs: presses START as soon as the level is up.</summary>
    public void Update()
    {
        if (started || disposed) return;
        var game = CommonUtility.CurrentGameProcedure;
        if (game == null || game.State != GameFlowState.WaitingForStart) return;
        started = true;
        game.StartMatchCountDown();
    }

    /// <summary>Races the recording to its end headless; how it ended, or null and why when it could not be
    /// run or did not reach the player's finish.</summary>
    public static RaceOutcome Play(RaceRecording recording, string assetsRoot, out string error)
    {
        using var session = Begin(recording, out error);
        if (session == null) return null;
        using var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = session.dir, AssetsRoot = assetsRoot });
        if (!host.StepUntil(() => CommonUtility.CurrentGameProcedure?.State == GameFlowState.WaitingForStart, 60 * 60))
        {
            error = "the level never came up";
            return null;
        }
        session.Update();
        if (!host.StepUntil(() => session.IsOver || session.GaveUp, session.FrameBudget) || !session.IsOver)
        {
            error = session.GaveUp ? "the replay gave the level up (a fall the recording does not revive)" : "the replay did not reach the finish";
            return null;
        }
        return session.Outcome;
    }

    /// <summary>Puts the host settings back and removes the replay's data folder.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        GhostSystem.Feed = null;
        ProcedureGame.RaceSeedOverride = 0;
        LaunchArguments.level = oldLevel;
        LaunchArguments.bot = oldBot;
        Application.persistentDataPath = oldDir;
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { } // a temp folder left behind harms nothing
        catch (UnauthorizedAccessException) { }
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
