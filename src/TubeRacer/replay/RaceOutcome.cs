namespace TubeRacer.Replay;

/// <summary>How a race ended, as a replay must reproduce it exactly: every rider's place and finish step,
/// the player's coins and knock-outs, and a digest of where every rider stood at the last step.</summary>
public sealed class RaceOutcome : IEquatable<RaceOutcome>
{
    /// <summary>Steps the race ran.</summary>
    public int steps;
    public int playerPlace;
    /// <summary>Per rider (the player first, then the computer riders in spawn order): place at the end, 0 for none.</summary>
    public int[] places = Array.Empty<int>();
    /// <summary>Per rider, the step it crossed the finish line in; −1 when it did not.</summary>
    public int[] finishSteps = Array.Empty<int>();
    public int playerCoins;
    public int playerKnockOuts;
    /// <summary>Riders knocked out in the whole field.</summary>
    public int knockedOut;
    /// <summary>FNV-1a over the bits of every rider's last position and forward speed.</summary>
    public uint stateDigest;

    public bool Equals(RaceOutcome o) =>
        o != null && steps == o.steps && playerPlace == o.playerPlace && places.AsSpan().SequenceEqual(o.places)
        && finishSteps.AsSpan().SequenceEqual(o.finishSteps) && playerCoins == o.playerCoins
        && playerKnockOuts == o.playerKnockOuts && knockedOut == o.knockedOut && stateDigest == o.stateDigest;

    public override bool Equals(object obj) => Equals(obj as RaceOutcome);
    public override int GetHashCode() => HashCode.Combine(steps, playerPlace, playerCoins, stateDigest);

    /// <summary>The first way the other outcome differs, for a failure message; null when equal.</summary>
    public string FirstDifference(RaceOutcome o)
    {
        if (o == null) return "no outcome";
        if (steps != o.steps) return "steps " + steps + " vs " + o.steps;
        if (playerPlace != o.playerPlace) return "player place " + playerPlace + " vs " + o.playerPlace;
        if (places.Length != o.places.Length) return "riders " + places.Length + " vs " + o.places.Length;
        for (int i = 0; i < places.Length; i++)
            if (places[i] != o.places[i]) return "rider " + i + " place " + places[i] + " vs " + o.places[i];
        for (int i = 0; i < finishSteps.Length && i < o.finishSteps.Length; i++)
            if (finishSteps[i] != o.finishSteps[i]) return "rider " + i + " finish step " + finishSteps[i] + " vs " + o.finishSteps[i];
        if (playerCoins != o.playerCoins) return "coins " + playerCoins + " vs " + o.playerCoins;
        if (playerKnockOuts != o.playerKnockOuts) return "player knock-outs " + playerKnockOuts + " vs " + o.playerKnockOuts;
        if (knockedOut != o.knockedOut) return "knocked out " + knockedOut + " vs " + o.knockedOut;
        if (stateDigest != o.stateDigest) return "final state " + stateDigest.ToString("x8") + " vs " + o.stateDigest.ToString("x8");
        return null;
    }

    /// <summary>Adds a float's exact bits to an FNV-1a digest.</summary>
    public static uint Mix(uint h, float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        for (int i = 0; i < 4; i++) { h ^= (bits >> (8 * i)) & 0xFF; h *= 16777619u; }
        return h;
    }

    public const uint DigestStart = 2166136261u;
}
