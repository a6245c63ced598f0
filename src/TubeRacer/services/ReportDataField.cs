/*
 * Keys under which ReportEventComponent files each event's values for the attribution and social
 * services; changing a text renames the parameter sent.
 */
namespace TubeRacer.Services;

/// <summary>Names of the analytics event parameters.</summary>
public static class ReportDataField
{
    public const string TotalGameTime = "TotalGameTime";
    public const string DeviceId = "DeviceID";
    public const string Version = "Version";
    public const string LevelId = "LevelId";
    public const string Place = "Place";
    public const string CoinReward = "CoinReward";
    public const string RewardAdLocation = "RewardAdLocation";
    public const string RewardAdRewardName = "RewardAdRewardName";
    public const string GoodsId = "GoodsId";
    /// <summary>
    /// The key sent differs from the constant's name: a purchase for 300 goes out as CostGold =
    /// "300".
    /// </summary>
    public const string CostCoin = "CostGold";
}
