using System.Linq;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Flow;

// Random input on the real game, short: seeds in turn until every screen has been reached.
[Collection("engine")]
public sealed class InputExplorerTests
{
    // levels whose tracks have holes for the fall screen, the fifth level for its new goods; the paths of a
    // seed change with the game, so the run takes further seeds until all screens are seen rather than
    // fixing a few (today the first four see them all)
    static readonly int[] StartLevels = { 8, 11, 5, 12 };
    const int FirstSeed = 1, MaxRuns = 8;
    const float GameSeconds = 4 * 60f;

    static readonly string[] EveryScreen =
    {
        "menu", "shop", "settings", "coin form", "unlocks", "countdown", "race", "pause", "fall", "victory",
        "new goods", "rating request", "advertisement",
    };

    [Fact]
    public void RandomInput_NeverLeavesTheGameStuck_AndReachesEveryScreen()
    {
        var missing = new SortedSet<string>(EveryScreen, StringComparer.Ordinal);
        var broken = new List<string>();
        for (int run = 0; run < MaxRuns && missing.Count > 0; run++)
        {
            string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-explore-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var explorer = new InputExplorer(FirstSeed + run, dir, AppContext.BaseDirectory, StartLevels[run % StartLevels.Length]);
                var report = explorer.Run(GameSeconds);
                missing.ExceptWith(report.screens);
                broken.AddRange(report.deadEnds);
                broken.AddRange(report.faults);
            }
            finally
            {
                try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { }
            }
        }
        Assert.True(broken.Count == 0, string.Join("\n", broken));
        Assert.Empty(missing);
    }

    // dead ends the explorer found, kept with the seed and level that led there
    [Theory]
    [InlineData(83, 12, 200f)]   // a revived rider steered through a gap in the ring and hung in the air off the tube
    public void AFoundDeadEnd_StaysFixed(int seed, int level, float seconds)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-explore-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var explorer = new InputExplorer(seed, dir, AppContext.BaseDirectory, level);
            var report = explorer.Run(seconds);
            Assert.True(report.Clean, string.Join("\n", report.deadEnds.Concat(report.faults)));
        }
        finally
        {
            try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { }
        }
    }
}
