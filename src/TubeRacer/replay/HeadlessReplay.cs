using TubeRacer.Match;

namespace TubeRacer.Replay;

/// <summary>Records and replays races without a window: the autopilot races a level into a recording, and a
/// recording is raced again from its start with its own inputs.</summary>
public static class HeadlessReplay
{
    /// <summary>The autopilot races the level from the seed with the difficulty bias; the recording holds
    /// every step and how the race ended. Null when the level cannot be built.</summary>
    public static RaceRecording Record(int level, int seed, float aiSpeedBias, string dataDir, float maxSeconds = 300f)
    {
        using var sim = new RaceSimulation(seed, dataDir, aiSpeedBias);
        var recording = new RaceRecording();
        sim.Record = recording;
        var result = sim.Run(level, maxSeconds);
        return result.outcome != null ? recording : null;
    }

    /// <summary>Races the recording again from its start; null when its level cannot be built.</summary>
    public static RaceOutcome Play(RaceRecording recording, string dataDir)
    {
        using var sim = new RaceSimulation(recording.seed, dataDir, recording.aiSpeedBias);
        sim.Replay = recording;
        sim.SkinGoodsId = recording.skinGoodsId; sim.VehicleGoodsId = recording.vehicleGoodsId; sim.AccessoryGoodsId = recording.accessoryGoodsId;
        return sim.Run(recording.level, recording.Seconds).outcome;
    }
}
