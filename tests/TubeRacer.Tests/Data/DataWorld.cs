/*
 * Boots a GameHost for data tests over its own temporary folder, with a procedure that does
 * nothing in place of the game flow. The constructor starts log capture, builds and steps the
 * host, adds the asset system and then subscribes to the watched events; Dispose shuts the host
 * down and removes the folder. Separately, GoodsFixture writes small tables in memory and loads
 * them through the game's own Parse methods, so the rules under test run against known rows.
 */
using System.IO;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Data;

/// <summary>The framework's managers and the system registry, booted headless without the game flow,
/// over a fresh data folder. Game events raised in it are recorded as (id, value) pairs.</summary>
sealed class DataWorld : IDisposable
{
    sealed class IdleProcedure : ProcedureBase { }

    public readonly string Root;
    public readonly string DataDir;
    public readonly GameHost Host;
    public readonly List<(int id, object value)> Events = new List<(int, object)>();
    /// <summary>
    /// Watching another event takes its id here and an arm in Record, or its value is recorded as
    /// null.
    /// </summary>
    static readonly int[] Watched =
    {
        GameEventIds.OnCoinCountChange, GameEventIds.OnSoundEnableChanged, GameEventIds.OnVibrationEnableChanged,
        GameEventIds.OnAutoThrottleEnableChanged, GameEventIds.OnEquippedGoodsDataUpdated,
    };

    public DataWorld(string assetsRoot = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "tr-data-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDir);
        // Started before the host is built, so errors logged during boot are counted by Errors
        // too.
        Log.StartCapture();
        Host = new GameHost(new GameHostOptions
        {
            DataDir = DataDir,
            AssetsRoot = assetsRoot ?? AppContext.BaseDirectory,
            Seed = 1234,
            Launch = () => LaunchScene.Build(typeof(IdleProcedure), new IdleProcedure()),
        });
        ShellFramework.Resource.InitResources(null);
        Host.Step();
        // GameDataSystem is not added here; a test adds it itself and can put a save file in place
        // beforehand with WriteSave.
        GameSystem.AddSystem<AssetLoadSystem>();
        // Subscribed after the first step, so Events holds nothing raised during boot.
        foreach (int id in Watched) ShellFramework.Event.Subscribe(id, Record);
        VibrationUtility.IsVibrateEnable = false;
    }

    /// <summary>
    /// Reduces each event to its one payload, so that a test can compare plain pairs instead of
    /// event objects.
    /// </summary>
    void Record(object sender, GameEventArgs e)
    {
        object value = e switch
        {
            OnCoinCountChangedEventArgs c => c.coinCount,
            OnSoundEnableChangedEventArgs s => s.isEnable,
            OnVibrationEnableChangedEventArgs v => v.isEnable,
            OnAutoThrottleEnableChangedEventArgs a => a.isEnable,
            OnEquippedGoodsDataUpdatedEventArgs g => g.goodsId,
            _ => null,
        };
        Events.Add((e.Id, value));
    }

    public string SavePath => Path.Combine(DataDir, GameDataSystem.SaveFileName);

    public void WriteSave(GameData data) => File.WriteAllBytes(SavePath, data.ToSaveBytes(GameDataSystem.SaveFileKey));

    /// <summary>
    /// Throws if no save file exists yet. An unreadable file gives null, and the reason is dropped.
    /// </summary>
    public GameData ReadSave() => GameData.FromSaveBytes(File.ReadAllBytes(SavePath), GameDataSystem.SaveFileKey, out _);

    public int Errors(string message) => Log.Count(LogLevel.Error, message);

    public void Dispose()
    {
        Host.Dispose();
        // The host goes first because it works in this folder. If the delete still fails with an
        // IOException, the folder is left behind and the test is not failed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Small goods tables that show the save-data rules.</summary>
static class GoodsFixture
{
    /// <summary>
    /// Ids are named after the case their row in Load sets up: CoinAndAd has the ad flag and a
    /// price of 100, CoinOnly the price alone, LateSkin level 10.
    /// </summary>
    public const int DefaultSkin = 1, DefaultVehicle = 2, AccessoryOnly = 3, CoinAndAd = 10, CoinOnly = 11,
        HiddenSkin = 20, HiddenVehicle = 21, LateSkin = 22;

    /// <summary>
    /// Values go by position, so their order has to follow the table's columns.
    /// </summary>
    static object[] Goods(int id, int skin, int acc, int veh, bool visible, int level, bool ad, int coin) =>
        new object[] { id, 1, id, skin, acc, veh, "Icon" + id, visible, level, ad, coin };

    public static void Load(int levelRows = 30)
    {
        // Ids run from 1 to levelRows and the rows are otherwise alike, so only the number of
        // levels matters to a test.
        var levels = new object[levelRows][];
        for (int i = 0; i < levelRows; i++)
            levels[i] = new object[] { i + 1, new[] { 1001 }, 0, "Track01", "Sky01", "", 3, 3, 2, 2, 0, 0, 0, "FFFFFF" };
        Assert.True(LevelTable.Parse(TableWriter.Write(typeof(LevelTable.Value), levels)));
        Assert.True(GoodsTable.Parse(TableWriter.Write<GoodsTable.Value>(
            Goods(DefaultSkin, 1, 1, 0, true, 0, false, 0),
            Goods(DefaultVehicle, 0, 0, 1, true, 0, false, 0),
            Goods(AccessoryOnly, 0, 2, 0, true, 0, false, 50),
            Goods(CoinAndAd, 3, 0, 0, true, 0, true, 100),
            Goods(CoinOnly, 4, 0, 0, true, 0, false, 100),
            Goods(HiddenSkin, 5, 0, 0, false, 0, false, 500),
            Goods(HiddenVehicle, 0, 0, 2, false, 0, true, 0),
            Goods(LateSkin, 6, 0, 0, true, 10, true, 0))));
        Assert.True(LocalPlayerDefaultSkinTable.Parse(TableWriter.Write<LocalPlayerDefaultSkinTable.Value>(
            new object[] { 1, DefaultSkin, DefaultVehicle, DefaultSkin })));
        // CoinOnly is listed although it is visible in the goods table, unlike the two hidden
        // goods beside it.
        Assert.True(UnlockGoodsListTable.Parse(TableWriter.Write<UnlockGoodsListTable.Value>(
            new object[] { 1, HiddenSkin, 20 }, new object[] { 2, HiddenVehicle, 20 }, new object[] { 3, CoinOnly, 20 })));
    }
}
