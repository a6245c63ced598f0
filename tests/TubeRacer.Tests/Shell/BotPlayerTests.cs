using TubeRacer.Shell;

namespace TubeRacer.Tests.Shell;

public class BotPlayerTests
{
    // the autopilot takes a guide mark's line the way the computer riders do: the one nearest it
    [Theory]
    [InlineData("-4.6,4.6", -4f, 1, -4.6f)]     // on the left edge it stays there, whatever the race's turn
    [InlineData("0,-4.6,4.6", 0.3f, 1, 0f)]    // off a ramp's top in the middle it keeps the middle line
    [InlineData("1.5,3", -0.5f, 0, 1.5f)]
    [InlineData("-4.6,4.6", 0f, 0, -4.6f)]     // lines as near as each other take turns every other race
    [InlineData("-4.6,4.6", 0f, 1, 4.6f)]
    [InlineData("-4.6,4.6", 0.2f, 3, 4.6f)]
    [InlineData("0.5", 3f, 5, 0.5f)]
    public void GuideLine_IsTheNearest_AndTiesTakeTurns(string lines, float lateral, int turn, float expected)
    {
        var list = new List<float>();
        foreach (var x in lines.Split(',')) list.Add(float.Parse(x, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, BotPlayer.NearestLine(list, lateral, turn));
    }
}
