/*
 * Holds tuning in one instance that AiSystem loads and shares with its riders' AiComponents, so a
 * changed value reaches them all.
 */
namespace TubeRacer.Match;

/// <summary>Computer-rider steering tuning ("Setting/AiSetting.asset").</summary>
public sealed class AiSetting
{
    public int aiCountAtStartSegment = 0;
    public float moveForwardMinDuration = 0f;
    public float moveForwardMaxDuration = 0f;
    public float moveSideMinDuration = 0f;
    public float moveSideMaxDuration = 0.5f;
    public float minSideSpeed = 0f;
    public float maxSideSpeed = 3f;
    /// <summary>
    /// Fraction of half the track width: at width 4, a weaving rider turns back beyond 1.6 left of
    /// centre.
    /// </summary>
    public float allowedMaxLeftPercent = -0.8f;
    public float allowedMaxRightPercent = 0.8f;
    public int aiSleepWhenLeadingTrackCount = 20;
    public Color[] aiColors = Array.Empty<Color>();
    public float pathBeaconCheckDistance = 7f;
    [Range(0, 1)] public float ignoreBeaconProbability = 0.5f;
    public float pathBeaconMaxStopWidth = 1f;

    /// <summary>
    /// Squared for the beacon search's DistanceSquared test: 7 gives 49.
    /// </summary>
    public float PathBeaconCheckDistanceSqr => pathBeaconCheckDistance * pathBeaconCheckDistance;

    /// <summary>A tint for a computer rider; white when the asset lists none.</summary>
    public Color GetRandomAiColor()
    {
        if (aiColors == null || aiColors.Length == 0) return Color.white;
        // The integer Range excludes its upper bound, so Length is never drawn.
        return aiColors[Random.Range(0, aiColors.Length)];
    }
}
