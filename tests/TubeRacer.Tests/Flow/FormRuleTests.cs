/*
 * Checks display rules of the race forms by passing literal values to their helpers. No world is
 * booted and no frame is stepped, so each result depends on the arguments alone.
 */
using TubeRacer.UI;

namespace TubeRacer.Tests.Flow;

// The small rules the race forms show by.
public sealed class FormRuleTests
{
    /// <summary>
    /// The whole place is compared, not its last digit: 21 and 22 expect TH.
    /// </summary>
    [Theory]
    [InlineData(1, "ST")]
    [InlineData(2, "ND")]
    [InlineData(3, "RD")]
    [InlineData(4, "TH")]
    [InlineData(11, "TH")]
    [InlineData(12, "TH")]
    [InlineData(21, "TH")]
    [InlineData(22, "TH")]
    public void HudPlaceSuffix(int place, string suffix) => Assert.Equal(suffix, MatchForm.GetPlaceSuffix(place));

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(21, "21th")]
    public void LeaderboardPlaceText(int place, string text) => Assert.Equal(text, PlaceEntry.GetPlaceText(place));

    /// <summary>
    /// The bar shows the place within a group of five: level 6 is first in its group, 1 / 5 = 0.2,
    /// and level 10 gives 1.0 rather than dropping to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(4, 0.8f)]
    [InlineData(5, 1.0f)]
    [InlineData(6, 0.2f)]
    [InlineData(10, 1.0f)]
    [InlineData(15, 1.0f)]
    public void UnlockBarProgress_FillsAFifthPerLevel_AndCompletesEveryFifth(int level, float progress) =>
        Assert.Equal(progress, VictoryForm.GetUnlockProgress(level), 4);

    /// <summary>
    /// Tens are rounded down, 125 / 10 = 12, and the cap is met at 500.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 1)]     // a small reward still flies one coin, so its collection completes
    [InlineData(125, 12)]
    [InlineData(300, 30)]
    [InlineData(500, 50)]
    [InlineData(9999, 50)]
    public void CoinBurst_OneIconPerTenCoins_AtMost50(int coins, int icons) =>
        Assert.Equal(icons, MultipleRewardItemMoveHelper.GetIconCount(coins));

    [Fact]
    public void ABurstOfNoIcons_CompletesAtOnce()
    {
        // Both counters are read straight after the call, so the completion callback must run
        // inside PlayAnim; with a count of 0 no arrival could trigger it later.
        int done = 0, arrived = 0;
        new MultipleRewardItemMoveHelper().PlayAnim(MultipleRewardItemMoveHelper.CoinIconEntity, null, 0, 0.01f,
            Vector3.Zero, 0.5f, Vector3.One, 0.1f, 0.2f, 0.7f, () => arrived++, () => done++);
        Assert.Equal(1, done);
        Assert.Equal(0, arrived);
    }
}
