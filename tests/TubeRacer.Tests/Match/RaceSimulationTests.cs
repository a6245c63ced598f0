using System.IO;
using TubeRacer.Character;
using TubeRacer.Match;

namespace TubeRacer.Tests.Match;

// Whole races on the real built content: the level's computer riders against a bot in the player's seat.
[Collection("engine")]
public class RaceSimulationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void AFieldRacesTheLevelFromStartToFinishByTheRules(int level)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tuberacer-race-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var sim = new RaceSimulation(level * 7919, dataDir);
            var result = sim.Run(level, 240f);

            Assert.Empty(result.violations);
            Assert.True(result.playerFinished, "the bot did not finish level " + level);
            Assert.True(result.riderCount > 1);
            // every computer rider finished, was knocked out, or is still racing behind the player
            int playerPlace = sim.Info.GetCharacterPlace(sim.Player).Value;
            foreach (var rider in sim.Ai.AiCharacterList)
            {
                if (rider.IsCrossFinishLine) continue;
                int? place = sim.Info.GetCharacterPlace(rider);
                Assert.True(place.HasValue && place.Value > playerPlace, rider.name + " is neither finished, out nor behind");
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void AWarmedUpRace_AllocatesNothingFrameAfterFrame()
    {
        const int level = 1, seed = 7, from = 120, to = 480;
        string dataDir = Path.Combine(Path.GetTempPath(), "tuberacer-race-" + Guid.NewGuid().ToString("N"));
        try
        {
            // the same race twice: the first one runs every code path of the second once (compiled, types loaded)
            long allocated = -1;
            for (int run = 0; run < 2; run++)
            {
                using var sim = new RaceSimulation(seed, dataDir);
                // the ad network answers at random times (one load in ten fails and is tried again): no part of a race
                var ads = TubeRacer.Shell.Framework.Advertisement?.Service;
                Assert.NotNull(ads);
                ads.Dispose();
                int frame = 0;
                long start = 0;
                sim.FrameChecked = (s, r) =>
                {
                    frame++;
                    if (frame == from) start = GC.GetAllocatedBytesForCurrentThread();
                    else if (frame == to) allocated = GC.GetAllocatedBytesForCurrentThread() - start;
                };
                var result = sim.Run(level, 240f);
                Assert.True(frame > to, "the race ended before frame " + to);
                Assert.Empty(result.violations);
            }
            // riders, bot and the rule checks over six seconds of racing, bytes not time
            Assert.Equal(0, allocated);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
