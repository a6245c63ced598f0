/*
 * Feeds damaged copies of built game files to their readers and checks what each reader returns,
 * logs and leaves behind. Fuzz.Each derives its random seed from the name it is given and hands
 * each copy to the test's callback; an exception from a reader passes through the callback and
 * fails the test. Apart from the save test, each one first reads the undamaged bytes, so a bad
 * starting file is not mistaken for a handled fault. The tests change global state such as the log
 * capture, the assets root and the engine world, hence the shared "engine" collection.
 */
using System.IO;
using System.Text;
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Data;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Services;
using TubeRacer.Services;
using TubeRacer.Shell;
using TubeRacer.Tests.Data;
using TubeRacer.Track;

namespace TubeRacer.Tests.Reliability;

// Every file the game reads besides the tables (those have their own fuzz test), damaged in every way
// Fuzz knows: nothing may throw out of the reader, a file that cannot be read is logged, and a shortened
// file (never valid: each format stores its counts up front) is always reported.
[Collection("engine")]
public sealed class InputFuzzTests
{
    /// <summary>
    /// The damage kinds take turns, so 300 rounds give each of the five 60 copies.
    /// </summary>
    const int Rounds = 300;

    [Fact]
    public void TrackAssetIdMap_NeverThrows_AndReportsACutFile()
    {
        byte[] real = TestContent.BuiltBytes(TrackUtility.TrackIdToAssetNameFilePath);
        Assert.NotEmpty(new TrackAssetIdToAssetPathMapper(real).AssetIdToAssetPathDic);
        Fuzz.Each(real, "asset id map", Rounds, (bytes, kind) =>
        {
            // Capture starts anew in each round, so an error found below belongs to this copy and
            // not to an earlier one.
            Log.StartCapture();
            var map = new TrackAssetIdToAssetPathMapper(bytes);
            if (kind == Fuzz.Damage.CutShort)
            {
                Assert.True(Log.Contains(LogLevel.Error, "track asset id map is truncated or corrupt"), "cut to " + bytes.Length);
                // Entries read before the cut may be kept, but a cut map must never come out
                // complete.
                Assert.True(map.AssetIdToAssetPathDic.Count < new TrackAssetIdToAssetPathMapper(real).AssetIdToAssetPathDic.Count);
            }
        });
    }

    [Fact]
    public void PatternList_NeverThrows_AndReportsACutFile()
    {
        byte[] real = TestContent.BuiltBytes(TrackUtility.TrackPatternNamesFilePath);
        // The full count is the yardstick for cut copies, which must yield fewer names.
        int all = TrackLoader.ReadPatternNames(real).Count;
        Assert.True(all > 0);
        Fuzz.Each(real, "pattern list", Rounds, (bytes, kind) =>
        {
            Log.StartCapture();
            var names = TrackLoader.ReadPatternNames(bytes);
            if (kind == Fuzz.Damage.CutShort)
            {
                Assert.True(Log.Contains(LogLevel.Error, "track pattern list is truncated or corrupt"), "cut to " + bytes.Length);
                Assert.True(names.Count < all);
            }
        });
    }

    /// <summary>
    /// Gives one test case per name in the built pattern list, so a newly listed pattern is covered
    /// without a change here.
    /// </summary>
    public static IEnumerable<object[]> PatternFiles()
    {
        foreach (var name in TrackLoader.ReadPatternNames(TestContent.BuiltBytes(TrackUtility.TrackPatternNamesFilePath)))
            yield return new object[] { name };
    }

    // A damaged pattern either builds (and releases cleanly) or gives none with its error, and in both cases
    // every pooled part it took is back in the pool.
    [Theory]
    [MemberData(nameof(PatternFiles))]
    public void PatternFile_NeverThrows_AndAFailedBuildLeavesNothingBehind(string name)
    {
        Engine.ResetWorld();
        var models = new Dictionary<int, GameObject>();
        // The part models are built once, inside the template scope, and the pool made from them
        // serves all rounds.
        using (Engine.BuildTemplates())
            foreach (var (id, _) in TrackPartCatalog.AllAssets()) models[id] = TrackPartCatalog.BuildModel(id);
        var pool = new TrackAssetPool(models);
        // A pattern's file name is also its numeric id; the invariant culture keeps the parse
        // independent of the machine's settings.
        int patternId = int.Parse(name, System.Globalization.CultureInfo.InvariantCulture);
        byte[] real = TestContent.BuiltBytes("TrackConfig/" + name + ".bytes");
        // The creator works from this same dictionary: each round swaps the bytes under the id,
        // and the next CreateNextPattern must pick them up.
        var files = new Dictionary<int, byte[]> { [patternId] = real };
        using var creator = new RuntimeTrackPatternCreator(files, pool);
        var built = creator.CreateNextPattern(patternId, (TrackSegment)null);
        Assert.NotNull(built);
        creator.ReleasePattern(built);
        // Counted after a good build was released, so the baseline includes whatever stays in use
        // anyway; later rounds must return to this number, not to zero.
        int inUse = ReferencePool.UsingCount(typeof(TrackAsset));

        Fuzz.Each(real, "pattern " + name, 60, (bytes, kind) =>
        {
            files[patternId] = bytes;
            Log.StartCapture();
            var p = creator.CreateNextPattern(patternId, (TrackSegment)null);
            // A damaged copy may still build, and then its parts must be released here or the
            // count below would be off.
            if (p != null) creator.ReleasePattern(p);
            else Assert.True(Log.Captured.Exists(e => e.level == LogLevel.Error), "a failed build says why");
            if (kind == Fuzz.Damage.CutShort) Assert.Null(p);
            Assert.Equal(inUse, ReferencePool.UsingCount(typeof(TrackAsset)));
        });
        // Pending destroys are carried out before the world is reset for the next case.
        Engine.FlushDestroys();
        Engine.ResetWorld();
    }

    /// <summary>
    /// Pairs each setting file with the class it must load as; the local and AI character files
    /// share one class.
    /// </summary>
    public static IEnumerable<object[]> SettingAssets() => new[]
    {
        new object[] { SettingSystem.CommonSettingPath, typeof(CommonSetting) },
        new object[] { SettingSystem.LocalCharacterSettingPath, typeof(CharacterSetting) },
        new object[] { SettingSystem.AiCharacterSettingPath, typeof(CharacterSetting) },
        new object[] { SettingSystem.CameraSettingPath, typeof(CameraSetting) },
        new object[] { AiSystem.AiSettingAssetPath, typeof(AiSetting) },
        new object[] { "Setting/TestSetting.asset", typeof(TestSetting) },
        new object[] { ServiceSetting.AssetPath, typeof(ServiceSetting) },
        new object[] { ServiceSetting.AdServiceAssetPath, typeof(AdServiceSetting) },
    };

    // JSON damage besides the byte kinds: wrong types, absurd numbers, other roots
    static readonly string[] JsonCases =
    {
        "", "null", "[]", "{", "{}", "\"text\"", "{\"trackWidth\": \"wide\"}", "{\"trackWidth\": 1e999}",
        "{\"trackWidth\": null}", "{\"aiColors\": [1, 2]}", "{\"aiColors\": null}", "{\"reportDataKey\": [1e20]}",
        "{\"playerForwardMaxSpeed\": -1e38, \"x\": {\"y\": [[[[]]]]}}", "\uFEFF{}", "{} {}",
    };

    // The loader reads a setting asset into its class or refuses it with an error naming the file; it never throws.
    [Theory]
    [MemberData(nameof(SettingAssets))]
    public void SettingAsset_NeverThrows_AndARefusalNamesTheFile(string path, Type type)
    {
        string asset = AssetPathUtility.GetCommonAssetPath(path);
        byte[] real = TestContent.BuiltBytes(path);
        // A folder of its own for each case, laid out like the assets root, so the built files are
        // never overwritten.
        string root = Path.Combine(Path.GetTempPath(), "tr-fuzz-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(root, asset.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        string oldRoot = Application.assetsRoot;
        // The assets root is global, so the finally block must put the old one back or later tests
        // would look in a deleted folder.
        Application.assetsRoot = root;
        try
        {
            // Accepts either outcome: an object of exactly the expected class, or null with status
            // Broken and an error containing the asset path. Since the file was just written, any
            // other status for null is a failure.
            void Check(byte[] bytes)
            {
                File.WriteAllBytes(file, bytes);
                object value = ResourceComponent.Produce(asset, type, out var status, out var error);
                if (value != null) { Assert.IsType(type, value); return; }
                Assert.Equal(AssetLoadStatus.Broken, status);
                Assert.Contains(asset, error);
            }
            Check(real);
            // Check also passes on a refusal, so the undamaged file needs this separate proof that
            // it loads.
            Assert.NotNull(ResourceComponent.Produce(asset, type, out _, out _));
            foreach (var text in JsonCases) Check(Encoding.UTF8.GetBytes(text));
            Fuzz.Each(real, path, 200, (bytes, kind) => Check(bytes));
        }
        finally
        {
            Application.assetsRoot = oldRoot;
            // A folder that cannot be removed is left behind; an IOException during cleanup must
            // not fail the test or hide its real error.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // A damaged save file is either still a record or replaced by a new one after "存档文件可能已损坏",
    // logged once; the damaged file is kept aside, byte for byte, under the name the load reports.
    [Fact]
    public void SaveFile_NeverThrows_AndADamagedFileIsReportedOnceAndReplacedInMemory()
    {
        using var w = new DataWorld();
        // The tables must be parsed before any load, because the level range checked below comes
        // from LevelTable.
        foreach (var table in TubeRacer.Data.Table.TableCatalog.All) Assert.True(table.Parse(TestContent.BuiltBytes(table.AssetPath)));
        // The values differ from those of a new record; with 777 coins saved, a coin count of 0
        // later shows that the record was replaced.
        var saved = new GameData { level = 12, showLevel = 30, coin = 777, playerName = "小明" };
        saved.haveGotGoodsIds.Add(101);
        byte[] real = saved.ToSaveBytes(GameDataSystem.SaveFileKey);
        var system = GameSystem.AddSystem<GameDataSystem>();
        Fuzz.Each(real, "save file", Rounds, (bytes, kind) =>
        {
            File.WriteAllBytes(w.SavePath, bytes);
            // Parses the bytes directly to learn which outcome LoadData owes for this copy. It
            // runs before the capture starts, so nothing it logs is counted below.
            bool readable = GameData.FromSaveBytes(bytes, GameDataSystem.SaveFileKey, out _) != null;
            Log.StartCapture();
            system.LoadData();
            var d = system.Data;
            Assert.Equal(readable ? 0 : 1, Log.Count(LogLevel.Error, "存档文件可能已损坏"));
            if (!readable) Assert.Equal(0, d.coin);
            // whatever the file said, the record is one the game can run on
            Assert.InRange(d.level, 1, TubeRacer.Data.Table.LevelTable.valueList.Count);
            Assert.True(d.showLevel >= d.level && d.coin >= 0);
            Assert.NotNull(d.playerName);
            Assert.NotNull(d.haveGotGoodsIds);
            // A readable save must stay on disk unchanged by the load, and there is no kept copy
            // to look for.
            if (readable) { Assert.Equal(bytes, File.ReadAllBytes(w.SavePath)); return; }
            string kept = Path.Combine(w.DataDir, system.LastLoad.mainKeptAs);
            Assert.Equal(bytes, File.ReadAllBytes(kept));
            // Removed so that copies do not pile up in the data folder and each round starts
            // without the previous one.
            File.Delete(kept);
        });
    }

    [Fact]
    public void AnalyticsRecord_NeverThrows_AndAnyRecordReadHasItsFields()
    {
        // One key serves for writing and reading, so a null record comes from the damage and not
        // from a key mismatch.
        var key = new ServiceSetting().ReportDataKeyBytes();
        byte[] real = ReportEventComponent.ToFileBytes(new ReportEventComponent.ReportData { gameElapseTime = 3605.5f, gameRunCount = 42 }, key);
        Assert.Equal(42, ReportEventComponent.FromFileBytes(real, key).gameRunCount);
        Fuzz.Each(real, "analytics record", Rounds, (bytes, kind) =>
        {
            var record = ReportEventComponent.FromFileBytes(bytes, key);
            // Only a cut is certain to be refused; for the other kinds the round asks no more than
            // that reading does not throw.
            if (kind == Fuzz.Damage.CutShort) Assert.Null(record);
        });
    }
}
