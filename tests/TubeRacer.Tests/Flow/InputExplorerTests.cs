using System.Linq;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Flow;

// Random input on the real game, short: a few seeds that between them reach every screen.
[Collection("engine")]
public sealed class InputExplorerTests
{
    // (seed, level to start on): each of the first two reaches every screen on its own, the third all but the
    // new goods, so one change to the game's forms does not take a screen out of the run
    static readonly (int seed, int level)[] Runs = { (33, 10), (57, 10), (20, 9) };
    const float GameSeconds = 5 * 60f;

    static readonly string[] EveryScreen =
    {
        "menu", "shop", "settings", "coin form", "unlocks", "countdown", "race", "pause", "fall", "victory",
        "new goods", "rating request", "advertisement",
    };

    [Fact]
    public void RandomInput_NeverLeavesTheGameStuck_AndReachesEveryScreen()
    {
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var broken = new List<string>();
        foreach (var (seed, level) in Runs)
        {
            string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-explore-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var explorer = new InputExplorer(seed, dir, AppContext.BaseDirectory, level);
                var report = explorer.Run(GameSeconds);
                reached.UnionWith(report.screens);
                broken.AddRange(report.deadEnds);
                broken.AddRange(report.faults);
                Assert.True(report.racesStarted > 0, "seed " + seed + " never started a race");
            }
            finally
            {
                try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { }
            }
        }
        Assert.True(broken.Count == 0, string.Join("\n", broken));
        Assert.Empty(EveryScreen.Where(s => !reached.Contains(s)));
    }
}
