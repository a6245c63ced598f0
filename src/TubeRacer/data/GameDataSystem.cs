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

    public GameData Data => data;
    public string SaveFilePath => saveFilePath;

    public float ControlSensitivity
    {
        get => data.controlSensitivity;
        set => data.controlSensitivity = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        saveFilePath = DataFolder.PathOf(SaveFileName);
        LoadData();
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
        GameData loaded = null;
        if (DataFolder.Exists(SaveFileName))
        {
            loaded = GameData.FromSaveBytes(DataFolder.ReadAllBytes(SaveFileName), SaveFileKey, out _);
            if (loaded == null) Log.Error("存档文件可能已损坏");
        }
        data = loaded ?? new GameData();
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

    /// <summary>Writes the whole record; the previous file stays intact until the new one is complete.</summary>
    public bool SaveData() => DataFolder.WriteAllBytes(SaveFileName, data.ToSaveBytes(SaveFileKey));

    public void ChangeCoin(int delta)
    {
        // in long, so a huge reward cannot wrap the balance negative
        long coin = (long)data.coin + delta;
        data.coin = coin < 0 ? 0 : coin > int.MaxValue ? int.MaxValue : (int)coin;
        Framework.Event?.Fire(this, OnCoinCountChangedEventArgs.Create(data.coin));
    }

    void OnCharacterPickCoin(object sender, GameEventArgs e)
    {
        if (e is CharacterPickCoinEventArgs) data.coin++;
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
        data.showLevel++;
        data.level++;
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

    public void SetAiMaxSpeedMinValueBias(float bias) => data.aiMaxSpeedMinValueBias = bias;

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
