/*
 * Checks how ReplayStore keeps races on disk: a list of recent ones by serial number, the best
 * finish of each level, and what happens when one of those files is damaged. The constructor
 * points the data path at a folder of this instance's own and Dispose puts the old path back.
 * xUnit makes a new instance for each test case, so every case starts with an empty store and
 * serials count from 1.
 */
using System.IO;
using System.Linq;
using TubeRacer.Replay;

namespace TubeRacer.Tests.Replay;

// The store writes through the data folder, a process-wide setting: with the engine's tests, one at a time.
[Collection("engine")]
public sealed class ReplayStoreTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// change.
    /// </summary>
    readonly string oldPath = Application.persistentDataPath;
    readonly string dir = Path.Combine(Path.GetTempPath(), "tuberacer-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayStoreTests() { Application.persistentDataPath = dir; }

    public void Dispose()
    {
        // The path is restored first, so a failing delete cannot leave later tests on this folder.
        Application.persistentDataPath = oldPath;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void KeepsTheLastTwentyRaces_AndRemovesOlderOnes()
    {
        for (int i = 0; i < ReplayStore.KeptRaces + 3; i++)
            Assert.NotNull(ReplayStore.Save(ReplayFileTests.Sample(level: 1 + i % 4), out _));

        // With N kept races, N + 3 are saved; serials 1 to 3 drop out and 4 to N + 3 remain,
        // oldest first.
        Assert.Equal(Enumerable.Range(4, ReplayStore.KeptRaces), ReplayStore.RecentSerials());
        for (int s = 1; s <= 3; s++) Assert.False(DataFolder.Exists(ReplayStore.RaceFileName(s)), "race " + s + " kept");
        Assert.NotNull(ReplayStore.Load(ReplayStore.RaceFileName(ReplayStore.KeptRaces + 3), out _));
    }

    [Theory]
    // place, finish step of the kept best; place, finish step of the new race; whether it becomes the best
    [InlineData(2, 300, 1, 400, true)]     // a better place beats a faster finish
    [InlineData(1, 300, 1, 280, true)]
    [InlineData(1, 300, 1, 300, false)]
    [InlineData(1, 300, 3, 100, false)]
    [InlineData(1, -1, 5, 500, true)]      // any finish beats none
    [InlineData(1, 300, 1, -1, false)]
    public void KeepsEachLevelsBestFinish(int bestPlace, int bestStep, int newPlace, int newStep, bool replaces)
    {
        ReplayStore.Save(ReplayFileTests.Sample(level: 9, finishStep: bestStep, place: bestPlace), out _);
        ReplayStore.Save(ReplayFileTests.Sample(level: 9, finishStep: newStep, place: newPlace), out _);

        var best = ReplayStore.LoadBest(9, out _);
        // The two races are told apart by the player's finish step.
        Assert.Equal(replaces ? newStep : bestStep, best.outcome.finishSteps[0]);
        // A level without a best is no error: the result is null and so is the message, unlike for
        // a damaged file.
        Assert.Null(ReplayStore.LoadBest(8, out string none));
        Assert.Null(none);
    }

    [Fact]
    public void ADamagedBest_IsToldAndReplacedByTheNextRace()
    {
        ReplayStore.Save(ReplayFileTests.Sample(level: 3, finishStep: 100, place: 1), out _);
        File.WriteAllBytes(DataFolder.PathOf(ReplayStore.BestFileName(3)), new byte[] { 1, 2, 3 });

        Assert.Null(ReplayStore.LoadBest(3, out string error));
        Assert.Contains("not a replay file", error);

        // Fourth place at step 900 is worse than the lost first place at step 100, yet it becomes
        // the best, because an unreadable file cannot be compared with.
        ReplayStore.Save(ReplayFileTests.Sample(level: 3, finishStep: 900, place: 4), out _);
        Assert.Equal(900, ReplayStore.LoadBest(3, out _).outcome.finishSteps[0]);
    }

    [Fact]
    public void ADamagedIndex_StartsTheListAgainWithoutLosingTheNewRace()
    {
        ReplayStore.Save(ReplayFileTests.Sample(), out _);
        // One good line and one that is no number: the whole index is given up, so serial 3 is not
        // kept and the new race gets serial 1.
        File.WriteAllText(DataFolder.PathOf(ReplayStore.IndexName), "3\nxx\n");

        string name = ReplayStore.Save(ReplayFileTests.Sample(), out string error);

        Assert.Null(error);
        Assert.Equal(new[] { 1 }, ReplayStore.RecentSerials());
        Assert.NotNull(ReplayStore.Load(name, out _));
    }
}
