namespace TubeRacer.Services;

/// <summary>Where a rewarded advertisement was offered.</summary>
public static class RewardAdLocation
{
    public const string GetCoinByWatchAD = "GoldReward";
    public const string TripleCoinCollect = "TripleReward";
    public const string ReviveByWatchAD = "Revive";
}
