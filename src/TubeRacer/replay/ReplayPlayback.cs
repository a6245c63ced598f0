using TubeRacer.Match;

namespace TubeRacer.Replay;

/// <summary>A race run step by step for a window to draw, with a follow camera: a recording played back, or
/// the autopilot racing a level into a new recording. The window calls <see cref="Step"/> once per 1/60 s
/// of game time (twice per frame at double speed).</summary>
public sealed class ReplayPlayback : IDisposable
{
    readonly RaceSimulation sim;
    readonly RaceRecording recorded;
    bool over;

    ReplayPlayback(RaceSimulation sim, RaceRecording recorded)
    {
        this.sim = sim;
        this.recorded = recorded;
    }

    /// <summary>Builds the recording's start; null and why when its level cannot be built.</summary>
    public static ReplayPlayback Watch(RaceRecording recording, string dataDir, out string error)
    {
        var sim = new RaceSimulation(recording.seed, dataDir, recording.aiSpeedBias) {
            Replay = recording, ShowCamera = true,
            SkinGoodsId = recording.skinGoodsId, VehicleGoodsId = recording.vehicleGoodsId, AccessoryGoodsId = recording.accessoryGoodsId,
        };
        return Start(sim, recording.level, recording.Seconds, null, out error);
    }

    /// <summary>The autopilot races the level into <see cref="Recording"/>; null and why when it cannot be built.</summary>
    public static ReplayPlayback Race(int level, int seed, float aiSpeedBias, string dataDir, out string error)
    {
        var recording = new RaceRecording();
        var sim = new RaceSimulation(seed, dataDir, aiSpeedBias) { Record = recording, ShowCamera = true };
        return Start(sim, level, 300f, recording, out error);
    }

    static ReplayPlayback Start(RaceSimulation sim, int level, float seconds, RaceRecording recording, out string error)
    {
        if (!sim.Begin(level, seconds))
        {
            sim.Dispose();
            error = "level " + level + " cannot be built";
            return null;
        }
        error = null;
        return new ReplayPlayback(sim, recording ?? sim.Replay);
    }

    /// <summary>The recording played, or the one being made.</summary>
    public RaceRecording Recording => recorded;
    public int Steps => sim.RaceStep;
    public bool IsOver => over;
    /// <summary>How the race ended; null until it is over.</summary>
    public RaceOutcome Outcome { get; private set; }

    /// <summary>Runs one step; false once the race is over (the outcome is then set).</summary>
    public bool Step()
    {
        if (over) return false;
        if (sim.StepRace()) return true;
        over = true;
        Outcome = sim.End().outcome;
        return false;
    }

    /// <summary>Ends the race where it stands (the window closed before its end); the outcome is then set.</summary>
    public void EndNow()
    {
        if (over) return;
        over = true;
        Outcome = sim.End().outcome;
    }

    public void Dispose() => sim.Dispose();
}
