using TubeRacer.Match;

namespace TubeRacer.Replay;

/// <summary>A race recording played back step by step for a window to draw, with a follow camera. The window calls <see cref="Step"/> once per 1/60 s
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
        if (!sim.Begin(recording.level, recording.Seconds))
        {
            sim.Dispose();
            error = "level " + recording.level + " cannot be built";
            return null;
        }
        error = null;
        return new ReplayPlayback(sim, recording);
    }

    /// <summary>The recording played.</summary>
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

    public void Dispose() => sim.Dispose();
}
