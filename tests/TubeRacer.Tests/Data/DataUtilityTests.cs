/*
 * Checks the static DataUtility calls in two states: with no GameDataSystem registered, where
 * reads give fixed fallbacks and writes are ignored, and with one, where they reach the record and
 * the save file. xUnit makes a new instance for each test, so each gets its own DataWorld. The
 * field initialiser runs before the constructor body, so the world is up before the goods tables
 * are loaded.
 */
using TubeRacer.Data;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Data;

[Collection("engine")]
public sealed class DataUtilityTests : IDisposable
{
    readonly DataWorld world = new DataWorld();

    public DataUtilityTests() => GoodsFixture.Load();

    public void Dispose() => world.Dispose();

    [Fact]
    public void WithoutTheSystem_EverythingFallsBack()
    {
        Assert.Equal(0, DataUtility.GetCoinCount());
        Assert.Equal(-1, DataUtility.GetShowLevel());
        Assert.Equal("Player", DataUtility.GetPlayerName());
        Assert.False(DataUtility.IsAutoThrottleEnabled());
        Assert.False(DataUtility.HaveAppEvaluationRequestWindowShown());
        Assert.Equal(0f, DataUtility.GetSensitivity());
        DataUtility.IncreaseCoin(5);
        DataUtility.SetPlayerName("X");
        DataUtility.SetSensitivity(0.5f);
        DataUtility.RecordAppEvaluationRequestWindowShown();
        // Ignored writes must also be quiet ones; log capture has been on since the world was
        // built.
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void WithTheSystem_ReadsAndWritesTheRecord()
    {
        var s = GameSystem.AddSystem<GameDataSystem>();
        DataUtility.IncreaseCoin(30);
        DataUtility.DecreaseCoin(10);
        Assert.Equal(20, DataUtility.GetCoinCount());

        DataUtility.SetPlayerName("Rin");
        DataUtility.RecordAppEvaluationRequestWindowShown();
        // Read back from disk, which shows that these changes were saved without an explicit save
        // call.
        var saved = world.ReadSave();
        Assert.Equal("Rin", saved.playerName);
        Assert.True(saved.haveAppEvaluationRequestWindowShown);
        Assert.Equal(20, saved.coin);

        // sensitivity stays in memory until the next save
        DataUtility.SetSensitivity(-0.25f);
        Assert.Equal(-0.25f, DataUtility.GetSensitivity());
        Assert.Equal(0f, world.ReadSave().controlSensitivity);
        Assert.Equal(s.Data.showLevel, DataUtility.GetShowLevel());
    }
}
