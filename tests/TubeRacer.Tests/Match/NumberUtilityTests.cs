/*
 * Pins down the text NumberUtility makes for counts and places. The decimal separator depends on
 * the current culture, so the number tests run inside a Culture scope that sets a known one and
 * restores the previous one on disposal, even when an assertion fails.
 */
using System.Globalization;
using TubeRacer.Data;

namespace TubeRacer.Tests.Match;

public class NumberUtilityTests
{
    /// <summary>
    /// Values from 1000 up are divided by 1000 and shown with one decimal: 1049 gives 1.0K and
    /// 123456 gives 123.5K. Negative numbers stay plain, even -2000.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-5, "-5")]
    [InlineData(-2000, "-2000")]
    [InlineData(1000, "1.0K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1049, "1.0K")]
    [InlineData(123456, "123.5K")]
    public void IntegersBelowAThousandArePlainAndAboveInThousands(int number, string expected)
    {
        using (Culture.Invariant()) Assert.Equal(expected, NumberUtility.ConvertToUiNumber(number));
    }

    /// <summary>
    /// Rounding goes down, not toward zero, so -0.5 gives -1. NaN and infinity give 0.
    /// </summary>
    [Theory]
    [InlineData(999.9f, "999")]
    [InlineData(0.5f, "0")]
    [InlineData(-0.5f, "-1")]
    [InlineData(1000f, "1.0K")]
    [InlineData(2550f, "2.5K")]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "0")]
    public void FloatsAreRoundedDownBelowAThousand(float number, string expected)
    {
        using (Culture.Invariant()) Assert.Equal(expected, NumberUtility.ConvertToUiNumber(number));
    }

    [Fact]
    public void ThousandsFollowTheCultureDecimalSeparator()
    {
        using (Culture.WithDecimalComma()) Assert.Equal("1,5K", NumberUtility.ConvertToUiNumber(1500));
    }

    [Theory]
    [InlineData(0, "0th")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    public void PlaceStrings(int place, string expected)
    {
        Assert.Equal(expected, NumberUtility.GetPlaceString(place));
    }

    sealed class Culture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the change.
        /// </summary>
        readonly CultureInfo previous = CultureInfo.CurrentCulture;
        Culture(CultureInfo c) { CultureInfo.CurrentCulture = c; }
        public static Culture Invariant() => new Culture(CultureInfo.InvariantCulture);
        public static Culture WithDecimalComma()
        {
            // InvariantCulture is read-only; its clone can be edited without touching the shared
            // one.
            var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            c.NumberFormat.NumberDecimalSeparator = ",";
            return new Culture(c);
        }
        public void Dispose() => CultureInfo.CurrentCulture = previous;
    }
}
