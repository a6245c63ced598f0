namespace TubeRacer.Replay;

/// <summary>One race as it can be run again: what its start was built from, the player's input for every
/// step, the player's path for a ghost, and how it ended.</summary>
public sealed class RaceRecording
{
    /// <summary>Steps between two samples of the player's path (10 a second); a ghost interpolates between them.</summary>
    public const int PoseInterval = 6;

    public int level;
    /// <summary>Seed of the engine's random source when the world was made.</summary>
    public int seed;
    /// <summary>The computer riders' speed bias the race ran with (the difficulty state).</summary>
    public float aiSpeedBias;
    /// <summary>The goods the player's rider wore and rode (−1 for the default).</summary>
    public int skinGoodsId = -1, vehicleGoodsId = -1, accessoryGoodsId = -1;
    /// <summary>Taken from a race in the game, whose world was not made from a seed: its path and outcome
    /// are the race's, but its steps cannot race it again.</summary>
    public bool fromGame;
    public readonly List<RaceInput> steps = new List<RaceInput>();
    /// <summary>Pauses and revives, in frame order; a race in the game only.</summary>
    public readonly List<RaceEvent> events = new List<RaceEvent>();
    /// <summary>Frames from the start to the player's finish, paused ones and those spent down included
    /// (a game race; 0 when not known).</summary>
    public int frames;
    /// <summary>Its steps carry the side easing (every recording but the oldest format's).</summary>
    public bool keepsSideEasing = true;
    /// <summary>The player's pose every <see cref="PoseInterval"/> steps, from step 0.</summary>
    public readonly List<Pose> path = new List<Pose>();
    public RaceOutcome outcome = new RaceOutcome();

    /// <summary>A point of the player's path.</summary>
    public readonly struct Pose
    {
        public readonly Vector3 position;
        public readonly Quaternion rotation;
        public Pose(Vector3 position, Quaternion rotation) { this.position = position; this.rotation = rotation; }
    }

    /// <summary>Seconds of racing the steps cover.</summary>
    public float Seconds => steps.Count / 60f;

    /// <summary>The player's pose at a step, interpolated between the samples; false without a path.</summary>
    public bool TryGetPose(float step, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        if (path.Count == 0) return false;
        float at = Math.Clamp(step / PoseInterval, 0f, path.Count - 1);
        int i = Math.Min((int)at, path.Count - 1);
        int j = Math.Min(i + 1, path.Count - 1);
        float t = at - i;
        position = Vector3.Lerp(path[i].position, path[j].position, t);
        rotation = Quaternion.Slerp(path[i].rotation, path[j].rotation, t);
        return true;
    }

    /// <summary>Better finishes first: a finish beats none, then the lower place, then the fewer steps.</summary>
    public static bool IsBetter(RaceOutcome a, RaceOutcome b)
    {
        if (b == null) return a != null;
        if (a == null) return false;
        bool aDone = a.finishSteps.Length > 0 && a.finishSteps[0] >= 0;
        bool bDone = b.finishSteps.Length > 0 && b.finishSteps[0] >= 0;
        if (aDone != bDone) return aDone;
        if (!aDone) return false;
        if (a.playerPlace != b.playerPlace) return a.playerPlace > 0 && (b.playerPlace <= 0 || a.playerPlace < b.playerPlace);
        return a.finishSteps[0] < b.finishSteps[0];
    }
}
