using System.IO;
using TubeRacer.Replay;

namespace TubeRacer.Tests.Replay;

// A recorded autopilot race, written to its file, read back and raced again from its start, ends the same
// to the bit: every place and finish step, the coins, the knock-outs and where every rider stands.
[Collection("engine")]
public class ReplayProofTests
{
    [Theory]
    [InlineData(2, 11, 0f)]
    [InlineData(14, 9403, 5f)]     // a longer level against faster rivals
    public void ARecordedRace_ReplaysToTheBit(int level, int seed, float bias)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tuberacer-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var recorded = HeadlessReplay.Record(level, seed, bias, dataDir);
            Assert.NotNull(recorded);
            Assert.True(recorded.outcome.finishSteps[0] >= 0, "the autopilot did not finish level " + level);
            Assert.True(recorded.outcome.places.Length > 1);

            var read = ReplayFile.Read(ReplayFile.Write(recorded), out string error);
            Assert.Null(error);
            var replayed = HeadlessReplay.Play(read, dataDir);

            Assert.Null(recorded.outcome.FirstDifference(replayed));
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
