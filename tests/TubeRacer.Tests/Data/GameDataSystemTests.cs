/*
 * Exercises the player's save data as GameDataSystem loads, changes and stores it: levels, coins,
 * goods, worn equipment and toggles. Each test gets its own DataWorld and fixture tables,
 * optionally writes a save, and only then adds the system, because loading happens while it is
 * being added. Events sent through the queue arrive in world.Events only after world.Host.Step(),
 * so tests step the host before reading them. What reached the disk is checked through
 * world.ReadSave(), or by removing the system and adding it again.
 */
using System.IO;
using TubeRacer.Data;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using ShellFramework = TubeRacer.Shell.Framework;
using F = TubeRacer.Tests.Data.GoodsFixture;

namespace TubeRacer.Tests.Data;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the tests
/// share static state: the registered systems, the captured log, the audio volume and the tables.
/// </summary>
[Collection("engine")]
public sealed class GameDataSystemTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the world already exists when the
    /// fixture tables are loaded.
    /// </summary>
    readonly DataWorld world = new DataWorld();

    /// <summary>
    /// Fifty rows is what the level cases below are built on: row 50 is the last, and playing on
    /// from it continues at row 21.
    /// </summary>
    public GameDataSystemTests() => F.Load(levelRows: 50);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Loads the save as a side effect, so a test that needs a prepared file must call WriteSave
    /// before this.
    /// </summary>
    GameDataSystem Add() => GameSystem.AddSystem<GameDataSystem>();

    [Fact]
    public void FirstRun_StartsFromDefaults_WithTheDefaultGoodsOwnedAndWorn()
    {
        // Starts from a muted listener, so that the volume of 1 asserted below can only come from
        // the load applying the sound setting.
        AudioListener.volume = 0f;
        var d = Add().Data;
        Assert.Equal((1, 1, 0, "Player"), (d.level, d.showLevel, d.coin, d.playerName));
        Assert.True(d.isSoundEnable);
        Assert.False(d.isVibrationEnable);
        Assert.True(d.autoThrottleEnable);
        Assert.Equal(0f, d.controlSensitivity);
        Assert.Equal(new[] { F.DefaultSkin, F.DefaultVehicle }, d.haveGotGoodsIds);
        // One skin id fills two slots, because wearing a skin also sets the accessory slot.
        Assert.Equal((F.DefaultSkin, F.DefaultSkin, F.DefaultVehicle),
            (d.equippedCharacterSkinGoodsId, d.equippedAccessoryGoodsId, d.equippedVehicleGoodsId));
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(VibrationUtility.IsVibrateEnable);
        Assert.False(File.Exists(world.SavePath)); // loading writes nothing

        Assert.Empty(world.Events); // queued, not delivered inside the call
        world.Host.Step();
        // Comparing whole arrays fixes the order and the number of events as well as their values:
        // sound first, then vibration, nothing else.
        Assert.Equal(new (int, object)[] { (GameEventIds.OnSoundEnableChanged, true), (GameEventIds.OnVibrationEnableChanged, false) }, world.Events);
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }

    [Theory]
    // saved level, saved shown level → loaded level, shown level (level table of 50 rows)
    [InlineData(5, 3, 5, 5)]
    [InlineData(5, 9, 5, 9)]
    [InlineData(0, 0, 1, 1)]        // a hand-edited file: the match needs a level row
    [InlineData(75, 80, 21, 80)]    // beyond the table: continue where the random levels cycle
    public void Load_KeepsLevelsConsistent(int level, int showLevel, int loadedLevel, int loadedShowLevel)
    {
        // The shown level is raised to the level when it lags (3 becomes 5) and kept when it is
        // ahead (9 stays 9). Level 75 restarts at 21; it is not counted on through the cycle,
        // which would give 45 after 25 level-ups from row 50.
        world.WriteSave(new GameData { level = level, showLevel = showLevel });
        var d = Add().Data;
        Assert.Equal((loadedLevel, loadedShowLevel), (d.level, d.showLevel));
    }

    [Theory]
    [InlineData(49, 49, 50, 50)]
    [InlineData(50, 50, 21, 51)]
    [InlineData(50, 77, 21, 78)]
    public void IncreaseLevel_WrapsTo21AfterTheLastRow(int level, int showLevel, int nextLevel, int nextShowLevel)
    {
        // Only the played row wraps. The shown level keeps counting, so 50 / 77 becomes 21 / 78,
        // and the two numbers drift apart for good once the table has been finished.
        world.WriteSave(new GameData { level = level, showLevel = showLevel });
        var s = Add();
        s.IncreaseLevel();
        Assert.Equal((nextLevel, nextShowLevel), (s.Data.level, s.Data.showLevel));
    }

    // a level asked for by number (the command line) plays the row that many level-ups would reach
    [Theory]
    [InlineData(5, 40, 5)]
    [InlineData(40, 40, 40)]
    [InlineData(41, 40, 21)]
    [InlineData(55, 40, 35)]
    [InlineData(60, 40, 40)]
    [InlineData(61, 40, 21)]
    [InlineData(10, 8, 8)]
    [InlineData(0, 40, 1)]
    public void LevelRow_PastTheTableCyclesLikeTheLevelUps(int level, int rows, int row)
    {
        // With 40 rows the cycle is rows 21 to 40, 20 long: level 41 gives 21, 55 gives 35, 60
        // gives 40 and 61 starts over at 21. A table of 8 rows has no row 21 to return to, so
        // level 10 stays on row 8, and level 0 is raised to 1.
        Assert.Equal(row, GameDataSystem.LevelRowFor(level, rows));
        // the same as climbing there one level-up at a time from the last row
        if (level > rows && rows >= 21)
        {
            // Climbs level − rows steps from the last row. For level 55 of 40 that is 15 steps:
            // the first lands on 21, the fifteenth on 35.
            int climbed = rows;
            for (int l = rows; l < level; l++) climbed = climbed + 1 > rows ? 21 : climbed + 1;
            Assert.Equal(climbed, row);
        }
    }

    [Theory]
    [InlineData(200, -500, 0)]
    [InlineData(200, 50, 250)]
    [InlineData(0, -1, 0)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    public void ChangeCoin_NeverGoesBelowZero_AndAnnouncesTheBalance(int start, int delta, int expected)
    {
        // The balance is held between 0 and int.MaxValue: 200 − 500 gives 0, and int.MaxValue − 5
        // + 100 stops at the top. The 0 − 1 case leaves the balance as it was and must still be
        // announced.
        world.WriteSave(new GameData { coin = start });
        var s = Add();
        // Delivers the sound and vibration events queued by the load, so that after the Clear the
        // list can hold only what ChangeCoin sends.
        world.Host.Step();
        world.Events.Clear();
        s.ChangeCoin(delta);
        Assert.Equal(expected, s.Data.coin);
        world.Host.Step();
        // The event carries the resulting, limited balance and not the requested change: 250 for
        // 200 + 50.
        Assert.Equal(new (int, object)[] { (GameEventIds.OnCoinCountChange, expected) }, world.Events);
    }

    [Fact]
    public void CoinPickUps_AddOneEach_WhoeverPickedThem()
    {
        var s = Add();
        // The sender is the test object, which is no character at all, so the count cannot depend
        // on who fired the event.
        for (int i = 0; i < 3; i++) ShellFramework.Event.Fire(this, ReferencePool.Acquire<CharacterPickCoinEventArgs>());
        // Still 0, because the fired events wait in the queue until the host steps.
        Assert.Equal(0, s.Data.coin);
        world.Host.Step();
        Assert.Equal(3, s.Data.coin);
    }

    [Fact]
    public void Counters_StopAtTheTop_InsteadOfWrappingNegative()
    {
        // Both counters start at their ceiling, and level 50 is the last row, so a single
        // IncreaseLevel tests the wrap to 21 and the stop of the shown level together.
        world.WriteSave(new GameData { coin = int.MaxValue, level = 50, showLevel = int.MaxValue });
        var s = Add();
        ShellFramework.Event.Fire(this, ReferencePool.Acquire<CharacterPickCoinEventArgs>());
        world.Host.Step();
        // The largest possible overflow: plain int addition of int.MaxValue to itself would give
        // −2.
        s.ChangeCoin(int.MaxValue);
        s.IncreaseLevel();
        Assert.Equal((int.MaxValue, int.MaxValue, 21), (s.Data.coin, s.Data.showLevel, s.Data.level));
    }

    [Theory]
    // steps k = 1 … ⌈(level − 1) / 5⌉ − 1 are granted at load
    [InlineData(6, new int[0])]
    [InlineData(11, new[] { F.HiddenSkin })]
    [InlineData(12, new[] { F.HiddenSkin, F.HiddenVehicle })]
    [InlineData(17, new[] { F.HiddenSkin, F.HiddenVehicle, F.CoinOnly })]
    public void Load_GrantsTheUnlockStepsAlreadyPassed(int level, int[] granted)
    {
        // Worked through: level 11 gives ⌈10 / 5⌉ − 1 = 1 step, level 12 gives ⌈11 / 5⌉ − 1 = 2,
        // and level 17 gives ⌈16 / 5⌉ − 1 = 3. Level 6 gives 0, so nothing is granted there.
        world.WriteSave(new GameData { level = level, showLevel = level });
        var s = Add();
        var expected = new List<int> { F.DefaultSkin, F.DefaultVehicle };
        expected.AddRange(granted);
        // List equality also holds the order: the defaults come first, then the grants in step
        // order.
        Assert.Equal(expected, s.Data.haveGotGoodsIds);
        foreach (int id in granted) Assert.True(s.IsGoodsUnlocked(id));
        Assert.Equal(0, world.Errors("重复获取到了物品: " + F.HiddenSkin));
    }

    [Fact]
    public void Load_DoesNotGrantAStepTwice()
    {
        var owned = new GameData { level = 12, showLevel = 12 };
        // Level 12 has passed two steps. Owning the first already means that the load must skip it
        // quietly and still grant the second.
        owned.haveGotGoodsIds.Add(F.HiddenSkin);
        world.WriteSave(owned);
        var s = Add();
        // This form of Single demands exactly one matching entry, so a duplicate would fail as
        // well as a missing one.
        Assert.Single(s.Data.haveGotGoodsIds, F.HiddenSkin);
        Assert.Contains(F.HiddenVehicle, s.Data.haveGotGoodsIds);
        Assert.Equal(0, world.Errors("重复获取到了物品: " + F.HiddenSkin));
    }

    [Fact]
    public void Recommendation_FavoursGoodsThatQualifyBothWays_TwoToOne()
    {
        world.WriteSave(new GameData { coin = 100 });
        var s = Add();
        s.GetGoods(F.AccessoryOnly); // leaves CoinAndAd (coins and ad) against CoinOnly (coins)
        int both = 0, trials = 3000;
        for (int i = 0; i < trials; i++)
        {
            Assert.True(s.GetRecommendGoods(out int id));
            Assert.True(id == F.CoinAndAd || id == F.CoinOnly, "recommended " + id);
            if (id == F.CoinAndAd) both++;
        }
        // Two to one means an expected share of 2/3. Over 3000 draws the standard deviation is
        // about 0.009, so these bounds lie roughly five deviations out and a chance failure is
        // very unlikely.
        Assert.InRange(both / (float)trials, 0.62f, 0.71f);
    }

    [Fact]
    public void Recommendation_SkipsWhatCannotBeTakenNow()
    {
        // no coins: only ad goods that are unlocked, reached and not owned remain
        var s = Add();
        // Owning CoinAndAd takes it out of the draw; with no coins, nothing that can be taken now
        // is left.
        s.GetGoods(F.CoinAndAd);
        for (int i = 0; i < 50; i++)
        {
            // HiddenVehicle is an ad goods but not unlocked; LateSkin needs level 10
            Assert.False(s.GetRecommendGoods(out int id));
            // When there is nothing to recommend, the result is false and the id is −1, so callers
            // must check the result before using the id.
            Assert.Equal(-1, id);
        }
        // Unlocking makes this the sole candidate, so the random draw has one possible outcome and
        // a single call is enough.
        s.UnlockGoods(F.HiddenVehicle);
        Assert.True(s.GetRecommendGoods(out int unlocked));
        Assert.Equal(F.HiddenVehicle, unlocked);
    }

    [Fact]
    public void GetGoods_UnlocksHiddenGoods_LogsRepeats_AndSaves()
    {
        var s = Add();
        s.GetGoods(F.HiddenSkin);
        Assert.True(s.IsGoodsGot(F.HiddenSkin));
        Assert.True(s.IsGoodsUnlocked(F.HiddenSkin));
        // No SaveData call comes before this, so the file shows that GetGoods saves by itself.
        Assert.Contains(F.HiddenSkin, world.ReadSave().haveGotGoodsIds);

        s.GetGoods(F.HiddenSkin);
        // A repeat is reported as an error but changes nothing: the list still holds the id once.
        Assert.Equal(1, world.Errors("重复获取到了物品: " + F.HiddenSkin));
        Assert.Single(s.Data.haveGotGoodsIds, F.HiddenSkin);

        // a goods the table does not know is still owned, never unlocked
        s.GetGoods(999);
        Assert.True(s.IsGoodsGot(999));
        Assert.False(s.IsGoodsUnlocked(999));
        Assert.DoesNotContain(999, s.Data.unlockGoodsId);
    }

    [Theory]
    [InlineData(F.CoinOnly, true)]     // default visible
    [InlineData(F.HiddenSkin, false)]  // hidden until handed out
    [InlineData(12345, false)]         // no row
    public void IsGoodsUnlocked_FollowsVisibilityAndTheUnlockList(int goodsId, bool unlocked)
    {
        Assert.Equal(unlocked, Add().IsGoodsUnlocked(goodsId));
    }

    [Fact]
    public void Equip_SkinBringsItsAccessorySlot_VehicleItsOwn_AndUnownedIsRefused()
    {
        var s = Add();
        s.EquipGoods(F.CoinOnly, true);
        // The ownership check comes before any slot is written, so the default skin is still worn
        // after the refusal.
        Assert.Equal(1, world.Errors("尝试装备没有获取的物品: " + F.CoinOnly));
        Assert.Equal(F.DefaultSkin, s.Data.equippedCharacterSkinGoodsId);

        s.GetGoods(F.CoinOnly);
        s.GetGoods(F.HiddenVehicle);
        // The second argument decides whether the change is announced. With false the slots are
        // still set and saved, as the file read below shows.
        s.EquipGoods(F.CoinOnly, false);
        s.EquipGoods(F.HiddenVehicle, false);
        var d = world.ReadSave();
        Assert.Equal((F.CoinOnly, F.CoinOnly, F.HiddenVehicle),
            (d.equippedCharacterSkinGoodsId, d.equippedAccessoryGoodsId, d.equippedVehicleGoodsId));
        Assert.True(s.IsGoodsEquipped(F.HiddenVehicle));
        Assert.False(s.IsGoodsEquipped(F.DefaultVehicle));
        // No host step is needed before this check, because equipping announces at once and a
        // wrong event would already be in the list.
        Assert.Empty(world.Events.FindAll(e => e.id == GameEventIds.OnEquippedGoodsDataUpdated));
    }

    [Fact]
    public void EquippingAccessoryOnlyGoods_ChangesNoSlot_ButSavesAndAnnounces()
    {
        var s = Add();
        s.GetGoods(F.AccessoryOnly);
        // GetGoods has already written the file. Deleting it makes the later existence check prove
        // that EquipGoods saves too, even though no slot changes.
        File.Delete(world.SavePath);

        s.EquipGoods(F.AccessoryOnly, true);
        Assert.Equal((F.DefaultSkin, F.DefaultSkin, F.DefaultVehicle),
            (s.Data.equippedCharacterSkinGoodsId, s.Data.equippedAccessoryGoodsId, s.Data.equippedVehicleGoodsId));
        Assert.True(File.Exists(world.SavePath));
        // announced at once, not queued
        Assert.Equal(new (int, object)[] { (GameEventIds.OnEquippedGoodsDataUpdated, F.AccessoryOnly) },
            world.Events.FindAll(e => e.id == GameEventIds.OnEquippedGoodsDataUpdated));
    }

    [Fact]
    public void CorruptFile_IsReported_AndKeptAside_BeforeTheNextSaveWritesANewOne()
    {
        // Content that cannot be read as a save. The load must report it once, go on with the
        // defaults and keep these bytes under another name.
        byte[] junk = { 0x13, 0x37, 0x00, 0xFF, 0x42 };
        File.WriteAllBytes(world.SavePath, junk);
        var s = Add();
        Assert.Equal(1, world.Errors("存档文件可能已损坏"));
        Assert.Equal(1, s.Data.level);
        Assert.Contains(F.DefaultSkin, s.Data.haveGotGoodsIds);
        string kept = Path.Combine(world.DataDir, s.LastLoad.mainKeptAs);
        Assert.Equal(junk, File.ReadAllBytes(kept));

        Assert.True(s.SaveData());
        Assert.Equal(1, world.ReadSave().level);
        // Compared again after the save, because a save that wrote over the kept copy would
        // destroy the player's only chance of recovery.
        Assert.Equal(junk, File.ReadAllBytes(kept));
    }

    [Fact]
    public void InterruptedSave_LeavesThePreviousFileIntact()
    {
        var s = Add();
        s.Data.coin = 500;
        Assert.True(s.SaveData());

        // a crash mid-write leaves a partial temporary file behind; the save itself is untouched
        File.WriteAllBytes(world.SavePath + ".tmp", new byte[] { 1, 2, 3 });
        Assert.Equal(500, world.ReadSave().coin);

        // a write that cannot complete (here: the temporary file cannot be created) fails before the rename
        File.Delete(world.SavePath + ".tmp");
        // A directory under the temporary file's name makes creating that file fail without having
        // to change any permissions.
        Directory.CreateDirectory(world.SavePath + ".tmp");
        s.Data.coin = 7;
        // Failure comes back as false and not as an exception. The value 7 now exists only in
        // memory.
        Assert.False(s.SaveData());
        Assert.Equal(500, world.ReadSave().coin);

        // Dropping the system discards the unsaved 7, so the system added next must take 500 from
        // the disk.
        GameSystem.RemoveSystem<GameDataSystem>();
        world.Host.Step();
        Assert.Equal(500, Add().Data.coin);
    }

    [Fact]
    public void Toggles_FlipAnnounceApplyAndSave()
    {
        var s = Add();
        world.Host.Step();
        world.Events.Clear();

        s.ToggleSound();
        s.ToggleVibration();
        s.ToggleAutoThrottle();
        // Volume and vibration follow the toggle at once, before any host step; only the events
        // wait for the queue.
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(VibrationUtility.IsVibrateEnable);
        var saved = world.ReadSave();
        // The defaults are sound on, vibration off and auto throttle on, so one toggle of each
        // gives the exact opposite of all three.
        Assert.Equal((false, true, false), (saved.isSoundEnable, saved.isVibrationEnable, saved.autoThrottleEnable));

        world.Host.Step();
        Assert.Equal(new (int, object)[]
        {
            (GameEventIds.OnSoundEnableChanged, false), (GameEventIds.OnVibrationEnableChanged, true),
            (GameEventIds.OnAutoThrottleEnableChanged, false),
        }, world.Events);
    }

    [Fact]
    public void BonusPrize_IsOwnedAndWornWithoutAnnouncement()
    {
        var s = Add();
        // Plays the part of the bonus game: the system hears of the prize only through this event
        // and handles it during the next step.
        ShellFramework.Event.Fire(this, OnGetBonusGameBestPrizeEventArgs.Create(F.HiddenSkin));
        world.Host.Step();
        Assert.True(s.IsGoodsGot(F.HiddenSkin));
        Assert.Equal(F.HiddenSkin, s.Data.equippedCharacterSkinGoodsId);
        Assert.Empty(world.Events.FindAll(e => e.id == GameEventIds.OnEquippedGoodsDataUpdated));
    }
}
