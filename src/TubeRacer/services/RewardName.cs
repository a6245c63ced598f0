/*
 * Builds reward names as text, with numbers formatted the same under any device language.
 */
namespace TubeRacer.Services;

/// <summary>What a rewarded advertisement rewards.</summary>
public static class RewardName
{
    public const string Revive = "Revive";
    /// <summary>
    /// The count follows the prefix without grouping: 1500 gives GOLD_1500.
    /// </summary>
    public static string GetCoinReportValue(int coinCount) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "GOLD_{0}", coinCount);
    public static string GetGoodsReportValue(int goodsId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "GOODS_{0}", goodsId);
}
