/*
 * Checks that TableLoadSystem and SettingSystem load asynchronously, call back exactly once when
 * everything has arrived, and stay unfinished when something is damaged or missing. Each test
 * creates a DataWorld, over the built assets or over a damaged copy of them, then adds the
 * systems, starts the load and steps the host until it completes or has had time to. The later
 * tests follow saved values into the settings, where GameDataSystem has to be added first.
 */
using System.IO;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Data;

// Tables and settings loaded through the real resource loader from the built assets.
[Collection("engine")]
public sealed class LoadingSystemsTests : IDisposable
{
    /// <summary>
    /// Created inside each test because some need a world rooted in a damaged copy. It stays null
    /// if a test fails before that point, hence the null check in Dispose.
    /// </summary>
    DataWorld world;

    public void Dispose() => world?.Dispose();

    // a copy of the built assets in which one file can be damaged or removed
    string CopyOfAssets(Action<string> damage)
    {
        // A new Guid per call keeps copies from colliding with each other or with leftovers of an
        // earlier run.
        string root = Path.Combine(Path.GetTempPath(), "tr-assets-" + Guid.NewGuid().ToString("N"));
        string from = Path.Combine(AppContext.BaseDirectory, "Assets", "Game");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the Assets/Game layout under the new root. The damage callback gets that inner
            // game folder, while the caller gets the root to hand to DataWorld.
            string to = Path.Combine(root, "Assets", "Game", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(file, to);
        }
        damage(Path.Combine(root, "Assets", "Game"));
        return root;
    }

    [Fact]
    public void Tables_LoadOnce_AndReportLoadedOnlyAfterTheLast()
    {
        world = new DataWorld();
        // The tables are static, so rows left by an earlier test would otherwise satisfy the row
        // count check below without any loading.
        foreach (var e in TableCatalog.All) e.Parse(new byte[4]); // start from empty tables
        var tables = GameSystem.AddSystem<TableLoadSystem>();
        int completions = 0;
        tables.LoadAllTables(() => completions++);
        Assert.False(tables.IsAllTableLoaded);
        Assert.True(world.Host.StepUntil(() => tables.IsAllTableLoaded, 10));
        // Steps on after completion, so that a second callback would have time to show up in the
        // count.
        world.Host.Step(3);
        Assert.Equal(1, completions);
        foreach (var e in TableCatalog.All) Assert.True(e.RowCount > 0, e.TableName);
        Assert.Equal(1, GoodsMainCategoryTable.valueList[0].Priority);
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void ARejectedTable_KeepsTheLoadingWaiting()
    {
        string root = CopyOfAssets(game =>
        {
            string goods = Path.Combine(game, "Table", "Goods.bytes");
            byte[] b = File.ReadAllBytes(goods);
            // Cuts the last three bytes off, so the data ends before the table is complete and the
            // parser must reject it.
            File.WriteAllBytes(goods, b[..(b.Length - 3)]);
        });
        world = new DataWorld(root);
        var tables = GameSystem.AddSystem<TableLoadSystem>();
        int completions = 0;
        tables.LoadAllTables(() => completions++);
        // Ten steps are the same limit within which the intact load has to finish, so still
        // waiting here means blocked and not merely slow.
        world.Host.Step(10);
        Assert.False(tables.IsAllTableLoaded);
        Assert.Equal(0, completions);
        Assert.True(Log.Contains(LogLevel.Error, "表格GoodsTable数据无效"));
        Assert.Empty(GoodsTable.valueList);
        Assert.NotEmpty(LevelTable.valueList);
        // Clean-up is best effort: a file still held open must not fail a test whose checks have
        // passed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void Settings_CompleteOnce_WithSavedSensitivityClamped()
    {
        world = new DataWorld();
        GoodsFixture.Load();
        // The sensitivity of 3 lies outside the −1 to 1 that the setting accepts; the bias of 4 is
        // a value the settings must not show until asked to.
        world.WriteSave(new GameData { controlSensitivity = 3f, aiMaxSpeedMinValueBias = 4f });
        var data = GameSystem.AddSystem<GameDataSystem>();
        var settings = GameSystem.AddSystem<SettingSystem>();
        int completions = 0;
        settings.LoadSettings(() => completions++);
        Assert.False(settings.IsSettingLoaded);
        Assert.True(world.Host.StepUntil(() => settings.IsSettingLoaded, 10));
        world.Host.Step(3);
        Assert.Equal(1, completions);

        Assert.Equal(13.6f, settings.CommonSetting.TrackWidth);
        Assert.Equal(1f, settings.LocalCharacterSetting.ControlSensitivity);
        Assert.Equal(3f, data.Data.controlSensitivity); // the save keeps what the player set
        // Both are of one class, so a shared instance would let the AI speed bias leak into the
        // player's own setting.
        Assert.NotSame(settings.LocalCharacterSetting, settings.AiCharacterSetting);
        Assert.NotNull(settings.CameraSetting);

        // Loading does not apply the saved bias; it takes the explicit call below, and then only
        // the AI setting changes.
        Assert.Equal(0f, settings.AiCharacterSetting.ForwardMaxSpeedBias);
        settings.InitAiCharacterMaxSpeedBias();
        Assert.Equal(4f, settings.AiCharacterSetting.ForwardMaxSpeedBias);
        Assert.Equal(0f, settings.LocalCharacterSetting.ForwardMaxSpeedBias);

        // One call writes two places: the setting is limited to −1, while the save data keeps the
        // raw −5.
        DataUtility.SetSensitivity(-5f);
        Assert.Equal(-1f, settings.LocalCharacterSetting.ControlSensitivity);
        Assert.Equal(-5f, data.Data.controlSensitivity);
    }

    [Fact]
    public void AMissingSetting_LeavesSettingsNotLoaded()
    {
        string root = CopyOfAssets(game => File.Delete(Path.Combine(game, "Setting", "CameraSetting.asset")));
        world = new DataWorld(root);
        var settings = GameSystem.AddSystem<SettingSystem>();
        int completions = 0;
        settings.LoadSettings(() => completions++);
        world.Host.Step(10);
        Assert.False(settings.IsSettingLoaded);
        Assert.Equal(0, completions);
        // The settings that did arrive are available, so a non-null setting does not mean that
        // loading has finished; only IsSettingLoaded says that.
        Assert.NotNull(settings.CommonSetting);
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void FreshSave_LeavesTheAiBiasAtZero()
    {
        world = new DataWorld();
        GoodsFixture.Load();
        GameSystem.AddSystem<GameDataSystem>();
        var settings = GameSystem.AddSystem<SettingSystem>();
        // The callback is optional: null is accepted and completion is read from IsSettingLoaded.
        settings.LoadSettings(null);
        Assert.True(world.Host.StepUntil(() => settings.IsSettingLoaded, 10));
        settings.InitAiCharacterMaxSpeedBias();
        Assert.Equal(0f, settings.AiCharacterSetting.ForwardMaxSpeedBias);
    }

    [Theory]
    [InlineData(false, true, "SettingSystem InitAiCharacterMaxSpeedBias失败，需要GameDataSystem")]
    [InlineData(true, false, "SettingSystem InitAiCharacterMaxSpeedBias失败，还没有载入AiCharacterSetting")]
    public void AiBias_NeedsSaveDataAndTheAiSetting(bool withSaveData, bool loadSettings, string error)
    {
        // Each case leaves out one of the two prerequisites. The call then logs the matching error
        // once and returns without throwing.
        world = new DataWorld();
        GoodsFixture.Load();
        if (withSaveData) GameSystem.AddSystem<GameDataSystem>();
        var settings = GameSystem.AddSystem<SettingSystem>();
        if (loadSettings)
        {
            settings.LoadSettings(null);
            Assert.True(world.Host.StepUntil(() => settings.IsSettingLoaded, 10));
        }
        settings.InitAiCharacterMaxSpeedBias();
        Assert.Equal(1, world.Errors(error));
    }
}
