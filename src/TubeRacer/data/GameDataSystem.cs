using TubeRacer.Data.Table;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Data;

/// <summary>Owns the saved record: loads and saves the scrambled file, applies the goods rules and
/// announces changes on the event bus.</summary>
public sealed class GameDataSystem : GameSystemBase
{
    public const string SaveFileName = "save.config";

    /// <summary>The fixed scrambling key of the save file. Files written with another key read as corrupt.</summary>
    public static byte[] SaveFileKey = { 0x6B, 0x2F, 0xD1, 0x48, 0x9E };

    GameData data = new GameData();
    string saveFilePath;
    readonly List<int> recommendCandidates = new List<int>();
    SaveSlot slot;
    // saving failed and the player was told; the next good save says it works again
    bool saveFailing;
    readonly Queue<string> notices = new Queue<string>();

    public GameData Data => data;
    public string SaveFilePath => saveFilePath;
    /// <summary>What the last load found (where the record came from, damaged files and their new names).</summary>
    public SaveSlot.LoadReport LastLoad { get; private set; }
    /// <summary>True after a save failed, until one succeeds again.</summary>
    public bool IsSaveFailing => saveFailing;

    public float ControlSensitivity
    {
        get => data.controlSensitivity;
        set { if (GameData.IsUsable(value)) data.controlSensitivity = value; }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        saveFilePath = DataFolder.PathOf(SaveFileName);
        LoadData();
        // a folder that refuses files is found now, not after the first race is lost
        if (!saveFailing && !DataFolder.Ensure(out string folderError)) ReportSaveFailure(folderError);
        var bus = Framework.Event;
        if (bus != null)
        {
            bus.Subscribe(GameEventIds.CharacterPickCoin, OnCharacterPickCoin);
            bus.Subscribe(GameEventIds.OnGetBonusGameBestPrize, OnGetBonusGameBestPrize);
        }
        GrantCompletedUnlockSteps();
    }

    protected override void OnDisable()
    {
        var bus = Framework.Event;
        if (bus != null)
        {
            bus.Unsubscribe(GameEventIds.CharacterPickCoin, OnCharacterPickCoin);
            bus.Unsubscribe(GameEventIds.OnGetBonusGameBestPrize, OnGetBonusGameBestPrize);
        }
        base.OnDisable();
    }

    // unlock steps of the blocks of five levels already behind the player
    void GrantCompletedUnlockSteps()
    {
        int n = (int)MathF.Ceiling((data.level - 1) / 5f);
        for (int k = 1; k <= n - 1; k++)
        {
            if (UnlockGoodsListTable.valueDic.TryGetValue(k, out var step) && !IsGoodsGot(step.UnlockGoodsId))
                GetGoods(step.UnlockGoodsId);
        }
    }

    public void LoadData()
    {
        slot ??= new SaveSlot(SaveFileName, SaveFileKey);
        data = slot.Load(out var report);
        LastLoad = report;
        if (report.mainDamaged || report.backupDamaged) Log.Error("存档文件可能已损坏");
        TellAboutLoad(report);
        KeepLevelInTable();
        if (data.coin < 0) data.coin = 0;
        if (data.showLevel < data.level) data.showLevel = data.level;
        InitDefaultSkinIds();
        AudioListener.volume = data.isSoundEnable ? 1f : 0f;
        VibrationUtility.IsVibrateEnable = data.isVibrationEnable;
        var bus = Framework.Event;
        if (bus != null)
        {
            bus.Fire(this, OnSoundEnableChangedEventArgs.Create(data.isSoundEnable));
            bus.Fire(this, OnVibrationEnableChangedEventArgs.Create(data.isVibrationEnable));
        }
    }

    // a hand-edited or older save may name a level the table does not have; the match needs a row
    void KeepLevelInTable()
    {
        int rows = LevelTable.valueList.Count;
        if (data.level < 1) data.level = 1;
        else if (rows > 0 && data.level > rows) data.level = rows >= 21 ? 21 : rows;
    }

    public void InitDefaultSkinIds()
    {
        if (LocalPlayerDefaultSkinTable.valueList.Count == 0)
        {
            Log.Error("LocalPlayerDefaultSkinTable表格没有数据");
            return;
        }
        var row = LocalPlayerDefaultSkinTable.valueList[0];
        if (row.CharacterSkinGoodsId < 0) { Log.Error("角色默认皮肤id不对: " + row.CharacterSkinGoodsId); return; }
        AddOwned(row.CharacterSkinGoodsId);
        if (data.equippedCharacterSkinGoodsId < 0) data.equippedCharacterSkinGoodsId = row.CharacterSkinGoodsId;

        if (row.VehicleGoodsId < 0) { Log.Error("角色默认车辆id不对: " + row.VehicleGoodsId); return; }
        AddOwned(row.VehicleGoodsId);
        if (data.equippedVehicleGoodsId < 0) data.equippedVehicleGoodsId = row.VehicleGoodsId;

        if (row.AccessoryGoodsId <= 0) return;
        AddOwned(row.AccessoryGoodsId);
        if (data.equippedAccessoryGoodsId < 0) data.equippedAccessoryGoodsId = row.AccessoryGoodsId;
    }

    void AddOwned(int goodsId)
    {
        if (!data.haveGotGoodsIds.Contains(goodsId)) data.haveGotGoodsIds.Add(goodsId);
    }

    /// <summary>Writes the whole record; the previous file stays intact until the new one is complete. A
    /// failure never stops the game: the player is told once, every later save tries again, and the first
    /// that works says so.</summary>
    public bool SaveData()
    {
        slot ??= new SaveSlot(SaveFileName, SaveFileKey);
        bool saved;
        string error;
        try { saved = slot.Save(data, out error); }
        catch (Exception e) { saved = false; error = e.Message; } // the flow goes on whatever the disk does
        if (saved)
        {
            if (saveFailing) Notify(SavingWorksAgainNotice);
            saveFailing = false;
        }
        else ReportSaveFailure(error);
        return saved;
    }

    public const string SavingWorksAgainNotice = "Saving works again: your progress is saved.";

    void ReportSaveFailure(string error)
    {
        if (saveFailing) return;
        saveFailing = true;
        if (slot != null && slot.BlockedReason != null) return; // the load already said why nothing is saved
        Notify("Progress cannot be saved (" + Reason(error) + "). The game keeps trying at each save.");
    }

    void TellAboutLoad(SaveSlot.LoadReport report)
    {
        if (report.readError != null)
        {
            saveFailing = true;
            Notify("Your save file cannot be read (" + Reason(report.readError) + "). "
                   + (report.source == SaveSlot.Source.Backup ? "Playing from the backup; " : "Playing from the start; ")
                   + "nothing is saved this time, so the file is left as it was.");
            return;
        }
        if (report.mainDamaged)
        {
            // a damaged file that could not be renamed aside must not be written over either
            saveFailing = slot.BlockedReason != null;
            Notify((report.source == SaveSlot.Source.Backup
                       ? "Your save file was damaged: progress was restored from the backup."
                       : "Your save file was damaged and there is no good backup: starting anew.")
                   + (report.mainKeptAs != null ? " The damaged file was kept as " + report.mainKeptAs + "." : "")
                   + (report.backupKeptAs != null ? " The damaged backup was kept as " + report.backupKeptAs + "." : "")
                   + (saveFailing ? " It could not be set aside, so nothing is saved this time and the file is left as it was." : ""));
            return;
        }
        if (report.source == SaveSlot.Source.Backup) Notify("Your save file was missing: progress was restored from the backup.");
        else if (report.backupDamaged) Notify("The backup save was damaged and was kept as " + report.backupKeptAs + ".");
    }

    // system messages end in a full stop of their own, which would stand before the bracket
    static string Reason(string error) => (error ?? "unknown error").TrimEnd('.', ' ');

    void Notify(string text)
    {
        Log.Warning("save: " + text);
        notices.Enqueue(text);
    }

    /// <summary>The next message for the player about their save, oldest first; false when there is none.</summary>
    public bool TryTakeNotice(out string notice) => notices.TryDequeue(out notice);

    public void ChangeCoin(int delta)
    {
        // in long, so a huge reward cannot wrap the balance negative
        long coin = (long)data.coin + delta;
        data.coin = coin < 0 ? 0 : coin > int.MaxValue ? int.MaxValue : (int)coin;
        Framework.Event?.Fire(this, OnCoinCountChangedEventArgs.Create(data.coin));
    }

    void OnCharacterPickCoin(object sender, GameEventArgs e)
    {
        if (e is CharacterPickCoinEventArgs && data.coin < int.MaxValue) data.coin++;
    }

    /// <summary>The table row that plays a level number: past the last row the game cycles through the
    /// random levels 21 … last, as <see cref="IncreaseLevel"/> does one level at a time.</summary>
    public static int LevelRowFor(int level, int rows)
    {
        if (level < 1) return 1;
        if (rows <= 0 || level <= rows) return level;
        if (rows < 21) return rows;
        return 21 + (level - 21) % (rows - 20);
    }

    public void IncreaseLevel()
    {
        // counters stop at the top instead of wrapping to a negative level
        if (data.showLevel < int.MaxValue) data.showLevel++;
        if (data.level < int.MaxValue) data.level++;
        // after the last level the game keeps cycling through the random levels 21 … last
        if (data.level > LevelTable.valueList.Count) data.level = 21;
    }

    public bool IsGoodsGot(int goodsId) => data.haveGotGoodsIds.Contains(goodsId);

    public void GetGoods(int goodsId)
    {
        if (IsGoodsGot(goodsId))
        {
            Log.Error("重复获取到了物品: " + goodsId);
            return;
        }
        if (GoodsTable.valueDic.TryGetValue(goodsId, out var row) && !row.DefaultVisible) UnlockGoods(goodsId);
        data.haveGotGoodsIds.Add(goodsId);
        SaveData();
    }

    public void UnlockGoods(int goodsId)
    {
        if (!data.unlockGoodsId.Contains(goodsId)) data.unlockGoodsId.Add(goodsId);
    }

    public bool IsGoodsUnlocked(int goodsId)
    {
        if (!GoodsTable.valueDic.TryGetValue(goodsId, out var row)) return false;
        return row.DefaultVisible || data.unlockGoodsId.Contains(goodsId);
    }

    public void EquipGoods(int goodsId, bool fireEvent)
    {
        if (!IsGoodsGot(goodsId))
        {
            Log.Error("尝试装备没有获取的物品: " + goodsId);
            return;
        }
        if (!GoodsTable.valueDic.TryGetValue(goodsId, out var row)) return;
        if (row.CharacterSkinId > 0)
        {
            // a skin goods brings its own accessory (or none)
            data.equippedCharacterSkinGoodsId = goodsId;
            data.equippedAccessoryGoodsId = goodsId;
        }
        if (row.VehicleId > 0) data.equippedVehicleGoodsId = goodsId;
        SaveData();
        if (fireEvent) Framework.Event?.FireNow(this, OnEquippedGoodsDataUpdatedEventArgs.Create(goodsId));
    }

    public bool IsGoodsEquipped(int goodsId) =>
        goodsId == data.equippedCharacterSkinGoodsId || goodsId == data.equippedAccessoryGoodsId || goodsId == data.equippedVehicleGoodsId;

    /// <summary>A random goods the player could take now; one that can be had both for coins and by an
    /// advertisement is entered twice, so it comes up twice as often.</summary>
    public bool GetRecommendGoods(out int recommendGoodsId)
    {
        recommendCandidates.Clear();
        foreach (var row in GoodsTable.valueList)
        {
            if (!IsGoodsUnlocked(row.Id) || data.level < row.UnlockLevelRequires || IsGoodsGot(row.Id)) continue;
            if (row.UnlockCoinRequires > 0 && data.coin >= row.UnlockCoinRequires) recommendCandidates.Add(row.Id);
            if (row.UnlockAdRequires) recommendCandidates.Add(row.Id);
        }
        if (recommendCandidates.Count == 0)
        {
            recommendGoodsId = -1;
            return false;
        }
        CommonUtility.ShuffleArray(recommendCandidates);
        recommendGoodsId = recommendCandidates[0];
        return true;
    }

    /// <summary>Sets the difficulty bias; a number the save could not hold is refused.</summary>
    public void SetAiMaxSpeedMinValueBias(float bias)
    {
        if (GameData.IsUsable(bias)) data.aiMaxSpeedMinValueBias = bias;
        else Log.Warning("save: refused a difficulty bias of " + bias);
    }

    public void ToggleSound()
    {
        data.isSoundEnable = !data.isSoundEnable;
        Framework.Event?.Fire(this, OnSoundEnableChangedEventArgs.Create(data.isSoundEnable));
        AudioListener.volume = data.isSoundEnable ? 1f : 0f;
        SaveData();
    }

    public void ToggleVibration()
    {
        data.isVibrationEnable = !data.isVibrationEnable;
        Framework.Event?.Fire(this, OnVibrationEnableChangedEventArgs.Create(data.isVibrationEnable));
        VibrationUtility.IsVibrateEnable = data.isVibrationEnable;
        SaveData();
    }

    public void ToggleAutoThrottle()
    {
        data.autoThrottleEnable = !data.autoThrottleEnable;
        Framework.Event?.Fire(this, OnAutoThrottleEnableChangedEventArgs.Create(data.autoThrottleEnable));
        SaveData();
    }

    void OnGetBonusGameBestPrize(object sender, GameEventArgs e)
    {
        if (e is not OnGetBonusGameBestPrizeEventArgs prize) return;
        GetGoods(prize.bestPrizeGoodsId);
        EquipGoods(prize.bestPrizeGoodsId, false);
        SoundUtility.PlayEquipSoundExceptInShop();
    }
}
