using TubeRacer.Match;

namespace TubeRacer.Tests.Match;

public class StandingsRulesTests
{
    [Theory]
    // x has, x index, x percent, y has, y index, y percent => sign
    [InlineData(true, 7, 0.1f, true, 5, 0.9f, -1)]  // further segment wins whatever the percents
    [InlineData(true, 5, 0.9f, true, 7, 0.1f, 1)]
    [InlineData(true, 3, 0.6f, true, 3, 0.5f, -1)]
    [InlineData(true, 3, 0.5f, true, 3, 0.6f, 1)]
    [InlineData(true, 3, 0.5f, true, 3, 0.5f, 0)]
    [InlineData(false, 0, 0f, true, 0, 0f, 1)]      // without a segment: after everyone with one
    [InlineData(true, 0, 0f, false, 9, 0.9f, -1)]
    [InlineData(false, 4, 0.2f, false, 9, 0.9f, 0)]
    public void Comparison(bool xHas, int xIndex, float xPercent, bool yHas, int yIndex, float yPercent, int expectedSign)
    {
        int r = MatchInfoSystem.ComparePlaceKeys(xHas, xIndex, xPercent, yHas, yIndex, yPercent);
        Assert.Equal(expectedSign, Math.Sign(r));
    }
}
