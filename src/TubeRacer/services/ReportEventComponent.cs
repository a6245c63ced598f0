using System.Text;
using System.Text.Json;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Services;

namespace TubeRacer.Services;

/// <summary>Sends the game's analytics events to the attribution and the social services, each with the
/// total play time and the device (and for attribution the version), and keeps the play-time and launch
/// record in a scrambled file of the data folder.</summary>
public sealed class ReportEventComponent : FrameworkComponent
{
    public const string DataFileName = "reportData.dat";
    public const string DamagedMessage = "游戏数据文档可能损坏";

    public sealed class ReportData
    {
        public float gameElapseTime;
        public int gameRunCount;
    }

    static readonly JsonSerializerOptions Json = new JsonSerializerOptions { IncludeFields = true };

    ReportData reportData;
    string dataFilePath;
    byte[] encryptionBytes;
    bool unreadable;

    public float TotalGameTime => reportData != null ? reportData.gameElapseTime : 0f;
    public int GameRunCount => reportData != null ? reportData.gameRunCount : 0;
    public string DeviceUniqueIdentifier => Application.deviceUniqueIdentifier;
    public string DataFilePath => dataFilePath;

    protected override void Awake()
    {
        base.Awake();
        encryptionBytes ??= ServiceSetting.Load<ServiceSetting>(ServiceSetting.AssetPath).ReportDataKeyBytes();
    }

    protected override void OnEnable()
    {
        dataFilePath = DataFolder.PathOf(DataFileName);
        reportData = Load();
        if (reportData.gameRunCount < int.MaxValue) reportData.gameRunCount++;
        // at once: a run killed before a clean exit must not be told as a first install next time
        Save();
    }

    protected override void OnDisable() => Save();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    // a stall after a hang counts one second at most
    protected override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        if (reportData != null) reportData.gameElapseTime += MathF.Min(1f, realElapsed);
    }

    ReportData Load()
    {
        var outcome = DataFolder.TryRead(DataFileName, out byte[] bytes, out string error);
        // a record that is there but cannot be read is kept as it is: this run counts without writing
        unreadable = outcome == DataFolder.ReadOutcome.Failed;
        if (unreadable) Log.Warning("cannot read " + DataFileName + ": " + error);
        if (bytes == null) return new ReportData();
        var record = FromFileBytes(bytes, encryptionBytes);
        if (record != null) return record;
        Log.Error(DamagedMessage);
        return new ReportData();
    }

    /// <summary>Writes the record atomically: at launch, with every event (which reports the play time) and
    /// at pause and exit, so a killed run loses at most the play since its last event.</summary>
    public void Save()
    {
        if (reportData == null || unreadable) return;
        // a record read as 1e39 seconds is infinity, which cannot be written: that count starts again
        if (!float.IsFinite(reportData.gameElapseTime) || reportData.gameElapseTime < 0f) reportData.gameElapseTime = 0f;
        DataFolder.WriteAllBytes(DataFileName, ToFileBytes(reportData, encryptionBytes));
    }

    /// <summary>The record as the file holds it: JSON in UTF-8, each byte XOR-ed with the key in turn.</summary>
    public static byte[] ToFileBytes(ReportData data, byte[] key)
    {
        var bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(data, Json));
        Xor.Apply(bytes, key);
        return bytes;
    }

    /// <summary>The record of a file's bytes, or null when they do not hold one.</summary>
    public static ReportData FromFileBytes(byte[] fileBytes, byte[] key)
    {
        var bytes = (byte[])fileBytes.Clone();
        Xor.Apply(bytes, key);
        try
        {
            var text = new UTF8Encoding(false, true).GetString(bytes);
            var record = JsonSerializer.Deserialize<ReportData>(text, Json);
            // numbers that cannot count on take their start values
            if (record != null && (!float.IsFinite(record.gameElapseTime) || record.gameElapseTime < 0f)) record.gameElapseTime = 0f;
            if (record != null && record.gameRunCount < 0) record.gameRunCount = 0;
            return record;
        }
        catch (Exception) { return null; }
    }

    // ---- the events ----

    /// <summary>"SignIn" on the very first launch, then "Login" (attribution only) on every launch.</summary>
    public void ReportGameLaunch()
    {
        if (GameRunCount == 1)
        {
            SendAttribution(ReportEvents.SignIn, null, null, null, null);
            SendSocial(ReportEvents.SignIn, null, null, null, null);
        }
        SendAttribution(ReportEvents.Login, null, null, null, null);
        Save();
    }

    public void ReportLevelVictory(int level, int playerPlace, int coinReward) =>
        Both(ReportEvents.Victory, ReportDataField.LevelId, Num(level), ReportDataField.Place, Num(playerPlace), ReportDataField.CoinReward, Num(coinReward));

    public void ReportLevelFailure(int level) => Both(ReportEvents.Fail, ReportDataField.LevelId, Num(level), null, null, null, null);
    public void ReportInterstitialAdPlay() => Both(ReportEvents.PlayInterstitialAd, null, null, null, null, null, null);
    public void ReportInterstitialAdClose() => Both(ReportEvents.CloseInterstitialAd, null, null, null, null, null, null);
    public void ReportRewardAdShow(string location, string rewardName) => RewardAd(ReportEvents.ShowRewardAd, location, rewardName);
    public void ReportRewardAdClick(string location, string rewardName) => RewardAd(ReportEvents.ClickRewardAd, location, rewardName);
    public void ReportRewardAdPlay(string location, string rewardName) => RewardAd(ReportEvents.PlayRewardAd, location, rewardName);
    public void ReportRewardAdClose(string location, string rewardName) => RewardAd(ReportEvents.CloseRewardAd, location, rewardName);

    public void ReportGoodsPurchase(int goodsId, int costCoin) =>
        Both(ReportEvents.PurchaseGoods, ReportDataField.GoodsId, Num(goodsId), ReportDataField.CostCoin, Num(costCoin), null, null);

    void RewardAd(string eventName, string location, string rewardName) =>
        Both(eventName, ReportDataField.RewardAdLocation, location, ReportDataField.RewardAdRewardName, rewardName, null, null);

    static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The play time as sent: whole seconds, halves away from zero (59.5 → "60").</summary>
    public static string FormatTotalGameTime(float seconds) =>
        ((long)Math.Round(seconds, MidpointRounding.AwayFromZero)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // up to three extra parameters, given as name/value pairs (a null name ends the list)
    void Both(string eventName, string k1, string v1, string k2, string v2, string k3, string v3)
    {
        SendAttribution(eventName, k1, v1, k2, v2, k3, v3);
        SendSocial(eventName, k1, v1, k2, v2, k3, v3);
        Save();
    }

    // the services write an event out before they return: one parameter table each serves every event
    readonly Dictionary<string, string> attributionValues = new Dictionary<string, string>(8), socialValues = new Dictionary<string, string>(8);

    void SendAttribution(string eventName, string k1, string v1, string k2, string v2, string k3 = null, string v3 = null)
    {
        var values = attributionValues;
        values.Clear();
        values[ReportDataField.TotalGameTime] = FormatTotalGameTime(TotalGameTime);
        values[ReportDataField.DeviceId] = DeviceUniqueIdentifier;
        values[ReportDataField.Version] = Application.version;
        Add(values, k1, v1, k2, v2, k3, v3);
        AttributionAnalytics.TrackEvent(eventName, values);
    }

    void SendSocial(string eventName, string k1, string v1, string k2, string v2, string k3 = null, string v3 = null)
    {
        var values = socialValues;
        values.Clear();
        values[ReportDataField.TotalGameTime] = FormatTotalGameTime(TotalGameTime);
        values[ReportDataField.DeviceId] = DeviceUniqueIdentifier;
        Add(values, k1, v1, k2, v2, k3, v3);
        SocialAnalytics.LogAppEvent(eventName, null, values);
    }

    static void Add(Dictionary<string, string> values, string k1, string v1, string k2, string v2, string k3, string v3)
    {
        if (k1 == null) return;
        values[k1] = v1 ?? "";
        if (k2 == null) return;
        values[k2] = v2 ?? "";
        if (k3 == null) return;
        values[k3] = v3 ?? "";
    }
}
