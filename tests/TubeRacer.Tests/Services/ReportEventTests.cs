/*
 * Checks the play record and the event logs that analytics keep on disk. Launch ends the running
 * host and starts another over the same temporary folder, which is how a test plays several runs
 * of the game. Events are sent through ReportEventUtility and read back from the log of each
 * service, while run count and play time are read from the component or from the record file
 * itself. A prepared or damaged record has to be written before the launch, because the component
 * reads it as it starts.
 */
using System.Linq;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Services;
using TubeRacer.Services;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Services;

[Collection("engine")]
public sealed class ReportEventTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each one gets a folder of its own and
    /// counts its runs from nothing.
    /// </summary>
    readonly string dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-report-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null before the first launch, and again in tests that end the host themselves, so that
    /// Dispose does not end it twice.
    /// </summary>
    GameHost host;

    public ReportEventTests() => Log.StartCapture();

    /// <summary>
    /// The host goes first, since a run may still write on its way out. The frame limit is static
    /// and some tests raise it, so it is put back. A folder that was never made or is still in use
    /// raises an IOException, which must not fail the test.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        Time.maximumDeltaTime = 1f / 3f;
        try { System.IO.Directory.Delete(dataDir, true); } catch (System.IO.IOException) { }
    }

    /// <summary>One run of the game as far as analytics go: the report component in its own world.</summary>
    ReportEventComponent Launch()
    {
        // The previous run has to be over before the next one reads the same folder.
        host?.Dispose();
        host = new GameHost(new GameHostOptions
        {
            DataDir = dataDir,
            AssetsRoot = AppContext.BaseDirectory,
            Launch = () => new GameObject("Framework").AddComponent<ReportEventComponent>(),
        });
        // Fetch looks the components up in the new world, so ReportEvent may only be read after
        // it.
        ShellFramework.Fetch();
        return ShellFramework.ReportEvent;
    }

    static List<string> Names(string file) => AnalyticsLog.Read(file).Select(e => e.name).ToList();

    /// <summary>
    /// Last throws on an empty log, so an event that was never written fails the test here.
    /// </summary>
    static List<KeyValuePair<string, string>> LastParams(string file) => AnalyticsLog.Read(file).Last().parameters;

    [Fact]
    public void TheFirstLaunchSignsIn_ToBothServices_AndEveryLaunchLogsIn_ToAttributionOnly()
    {
        var first = Launch();
        Assert.Equal(1, first.GameRunCount);
        ReportEventUtility.ReportGameLaunch();
        // The launch event itself is filtered out; only the order of sign-in and login matters
        // here.
        Assert.Equal(new[] { "SignIn", "Login" }, Names(AttributionAnalytics.FileName).Where(n => n != "app_launch"));
        Assert.Equal(new[] { "SignIn" }, Names(SocialAnalytics.FileName));

        // The logs stay in the folder between launches, so the lists below hold the events of both
        // runs.
        var second = Launch();
        Assert.Equal(2, second.GameRunCount);
        ReportEventUtility.ReportGameLaunch();
        Assert.Equal(new[] { "SignIn", "Login", "Login" }, Names(AttributionAnalytics.FileName).Where(n => n != "app_launch"));
        Assert.Equal(new[] { "SignIn" }, Names(SocialAnalytics.FileName));
    }

    [Fact]
    public void PlayTime_AddsAtMostOneSecondAFrame_AndCarriesOverToTheNextLaunch()
    {
        var report = Launch();
        // Raised so that the whole 3 second step reaches the component. With the usual third of a
        // second the engine would cut the step first, and the component's own limit of one second
        // would go untested.
        Time.maximumDeltaTime = 10f;
        Engine.Step(3f);
        Assert.Equal(1f, report.TotalGameTime, 3);
        // A frame below the limit counts in full: 1 + 0.25 = 1.25.
        Engine.Step(0.25f);
        Assert.Equal(1.25f, report.TotalGameTime, 3);

        var next = Launch();
        Assert.Equal(1.25f, next.TotalGameTime, 3);
        Assert.Equal(2, next.GameRunCount);
    }

    /// <summary>
    /// Reads the file afresh on each call and bypasses the component, so it shows what a killed run
    /// would leave behind. A missing file throws and fails the test.
    /// </summary>
    ReportEventComponent.ReportData OnDisk()
    {
        var key = ServiceSetting.Load<ServiceSetting>(ServiceSetting.AssetPath).ReportDataKeyBytes();
        return ReportEventComponent.FromFileBytes(System.IO.File.ReadAllBytes(System.IO.Path.Combine(dataDir, ReportEventComponent.DataFileName)), key);
    }

    // a run may end by a kill, never reaching its exit: the file is up to date before that
    [Fact]
    public void TheRecordIsOnDisk_FromTheLaunch_AndAfterEachEvent_WithoutACleanExit()
    {
        Launch();
        // No frame has been stepped yet, so the run is counted on disk during the launch itself.
        Assert.Equal((1, 0f), (OnDisk().gameRunCount, OnDisk().gameElapseTime));
        Time.maximumDeltaTime = 10f;
        Engine.Step(0.5f);
        // Sending an event is what brings the half second of play time to the disk.
        ReportEventUtility.ReportLevelFailure(1);
        Assert.Equal(0.5f, OnDisk().gameElapseTime, 3);
        // A staging file still lying here would mean that a write had not been completed.
        Assert.False(System.IO.File.Exists(System.IO.Path.Combine(dataDir, ReportEventComponent.DataFileName + DataFolder.StagingSuffix)));
    }

    [Fact]
    public void ARecordThatCannotBeRead_IsNeverWrittenOver()
    {
        var key = ServiceSetting.Load<ServiceSetting>(ServiceSetting.AssetPath).ReportDataKeyBytes();
        System.IO.Directory.CreateDirectory(dataDir);
        string path = System.IO.Path.Combine(dataDir, ReportEventComponent.DataFileName);
        // The exact bytes are kept, so the comparison at the end notices any rewrite, even one
        // with equal values.
        var record = ReportEventComponent.ToFileBytes(new ReportEventComponent.ReportData { gameElapseTime = 500f, gameRunCount = 9 }, key);
        System.IO.File.WriteAllBytes(path, record);
        host = new GameHost(new GameHostOptions
        {
            DataDir = dataDir,
            AssetsRoot = AppContext.BaseDirectory,
            Launch = () =>
            {
                // Put in place before the component is added, so that its first read of the record
                // already fails. The fault is limited to the record's name.
                DataFolder.FileSystem = new TubeRacer.Tests.Reliability.FaultyFileSystem
                {
                    ReadFault = name => name == ReportEventComponent.DataFileName ? new UnauthorizedAccessException("Permission denied") : null,
                };
                new GameObject("Framework").AddComponent<ReportEventComponent>();
            },
        });
        ShellFramework.Fetch();
        // An event and then a clean exit are both moments at which the record is normally saved;
        // neither may replace the 500 seconds and 9 runs it could not read.
        ReportEventUtility.ReportLevelFailure(1);
        host.Dispose();
        host = null;
        Assert.Equal(record, System.IO.File.ReadAllBytes(path));
    }

    /// <summary>
    /// One more run on top of int.MaxValue would wrap to a negative number, so the count stays.
    /// 1e39 is beyond the float range and is read as infinity. In the second row -5 runs count as
    /// none, which makes this launch run 1, and -3 seconds become 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, "1e39", int.MaxValue)]   // the count stops at the top; an infinite time starts again
    [InlineData(-5, "-3", 1)]
    public void RecordNumbers_ThatCannotCount_AreRepairedAtLaunch(int runCount, string seconds, int launched)
    {
        var key = ServiceSetting.Load<ServiceSetting>(ServiceSetting.AssetPath).ReportDataKeyBytes();
        System.IO.Directory.CreateDirectory(dataDir);
        // Written as text so that 1e39 reaches the parser as it stands.
        string text = "{\"gameElapseTime\":" + seconds + ",\"gameRunCount\":" + runCount + "}";
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(dataDir, ReportEventComponent.DataFileName), Scramble(text, key));
        var report = Launch();
        Assert.Equal((launched, 0f), (report.GameRunCount, report.TotalGameTime));
        Assert.Equal(launched, OnDisk().gameRunCount);
    }

    [Fact]
    public void EventFiles_RotateAtTheLimit_KeepingTheNewestEvents()
    {
        Launch();
        AnalyticsLog.MaxFileBytes = 1000;
        const string file = "events.jsonl";
        for (int i = 0; i < 100; i++) AnalyticsLog.Append(file, "e" + i, null, null);
        // The lower bound of 1 also proves that both files exist and hold something.
        Assert.InRange(DataFolder.LengthOf(file), 1, 1000);
        Assert.InRange(DataFolder.LengthOf(file + AnalyticsLog.OlderSuffix), 1, 1000);
        var names = Names(file);
        Assert.Equal("e99", names.Last());
        // If the oldest name left is e57, the list must be e57 to e99 without a gap, which is 100
        // - 57 = 43 names.
        int first = int.Parse(names[0].Substring(1));
        Assert.True(first > 0, "nothing was dropped");
        Assert.Equal(Enumerable.Range(first, 100 - first).Select(i => "e" + i), names);
    }

    /// <summary>
    /// Halves go up. The 0.5 row is the telling one: rounding to the nearest even number would also
    /// turn 59.5 into 60, but would send 0.5 as 0.
    /// </summary>
    [Theory]
    [InlineData(59.5f, "60")]
    [InlineData(59.49f, "59")]
    [InlineData(0.5f, "1")]
    [InlineData(0f, "0")]
    [InlineData(3600.4f, "3600")]
    public void TotalGameTime_IsSentAsWholeSeconds(float seconds, string sent)
    {
        var key = ServiceSetting.Load<ServiceSetting>(ServiceSetting.AssetPath).ReportDataKeyBytes();
        System.IO.Directory.CreateDirectory(dataDir);
        // The time is planted in the record and no frame is stepped after the launch, so exactly
        // this value gets rounded.
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(dataDir, ReportEventComponent.DataFileName),
            ReportEventComponent.ToFileBytes(new ReportEventComponent.ReportData { gameElapseTime = seconds, gameRunCount = 4 }, key));
        Launch();
        ReportEventUtility.ReportLevelFailure(3);
        // Single also fails if the parameter is sent twice.
        Assert.Equal(sent, LastParams(AttributionAnalytics.FileName).Single(p => p.Key == "TotalGameTime").Value);
        Assert.Equal(sent, LastParams(SocialAnalytics.FileName).Single(p => p.Key == "TotalGameTime").Value);
    }

    public static IEnumerable<object[]> DamagedFiles => new[]
    {
        new object[] { "half" },
        new object[] { "empty" },
        new object[] { "plain json" },
        new object[] { "null" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedRecordFile_IsReported_AndReplacedByAFreshRecord(string damage)
    {
        var key = ServiceSetting.Load<ServiceSetting>(ServiceSetting.AssetPath).ReportDataKeyBytes();
        var good = ReportEventComponent.ToFileBytes(new ReportEventComponent.ReportData { gameElapseTime = 500f, gameRunCount = 9 }, key);
        // The four kinds are a record cut short, a file with no bytes, readable JSON that was
        // never scrambled, and a properly scrambled "null", which parses but yields no record.
        byte[] bytes = damage switch
        {
            "half" => good.Take(good.Length / 2).ToArray(),
            "empty" => Array.Empty<byte>(),
            "plain json" => System.Text.Encoding.UTF8.GetBytes("{\"gameElapseTime\":500,\"gameRunCount\":9}"),
            _ => Scramble("null", key),
        };
        System.IO.Directory.CreateDirectory(dataDir);
        string path = System.IO.Path.Combine(dataDir, ReportEventComponent.DataFileName);
        System.IO.File.WriteAllBytes(path, bytes);

        var report = Launch();
        Assert.Equal(1, Log.Count(LogLevel.Error, "游戏数据文档可能损坏"));
        // The 9 runs and 500 seconds are given up: counting starts again from zero and this launch
        // is run 1.
        Assert.Equal(1, report.GameRunCount);
        Assert.True(report.TotalGameTime < 1f);

        // The host is ended first so that the file is read as a finished run leaves it, and it
        // must decode with the same key.
        host.Dispose();
        host = null;
        var saved = ReportEventComponent.FromFileBytes(System.IO.File.ReadAllBytes(path), key);
        Assert.NotNull(saved);
        Assert.Equal(1, saved.gameRunCount);
    }

    /// <summary>
    /// Puts any text into the form FromFileBytes reads, including content that is not a valid
    /// record. Xor.Apply changes the array in place, so the same array is returned.
    /// </summary>
    static byte[] Scramble(string text, byte[] key)
    {
        var b = System.Text.Encoding.UTF8.GetBytes(text);
        Xor.Apply(b, key);
        return b;
    }

    /// <summary>
    /// Each row holds the call, the event name and the event's own parameters as a flat list of
    /// name, value, name, value. Their order counts, because the logged parameters are compared in
    /// sequence.
    /// </summary>
    public static IEnumerable<object[]> Events => new[]
    {
        new object[] { (Action)(() => ReportEventUtility.ReportLevelVictory(7, 2, 150)), "Victory", new[] { "LevelId", "7", "Place", "2", "CoinReward", "150" } },
        new object[] { (Action)(() => ReportEventUtility.ReportLevelFailure(12)), "Fail", new[] { "LevelId", "12" } },
        new object[] { (Action)ReportEventUtility.ReportPlayInterstitialAd, "WebAdShow", new string[0] },
        new object[] { (Action)ReportEventUtility.ReportCloseInterstitialAd, "WebAdClose", new string[0] },
        new object[] { (Action)(() => ReportEventUtility.ReportRewardAdShow(RewardAdLocation.TripleCoinCollect, RewardName.GetCoinReportValue(150))), "VideoAdShow", new[] { "RewardAdLocation", "TripleReward", "RewardAdRewardName", "GOLD_150" } },
        new object[] { (Action)(() => ReportEventUtility.ReportRewardAdClick(RewardAdLocation.ReviveByWatchAD, RewardName.Revive)), "VideoAdClick", new[] { "RewardAdLocation", "Revive", "RewardAdRewardName", "Revive" } },
        new object[] { (Action)(() => ReportEventUtility.ReportRewardAdPlay(RewardAdLocation.GetCoinByWatchAD, RewardName.GetCoinReportValue(40))), "VideoAdPlay", new[] { "RewardAdLocation", "GoldReward", "RewardAdRewardName", "GOLD_40" } },
        new object[] { (Action)(() => ReportEventUtility.ReportRewardAdClose(RewardAdLocation.ReviveByWatchAD, RewardName.GetGoodsReportValue(31))), "VideoAdClose", new[] { "RewardAdLocation", "Revive", "RewardAdRewardName", "GOODS_31" } },
        new object[] { (Action)(() => ReportEventUtility.ReportGoodsPurchase(31, 2500)), "BuySkin", new[] { "GoodsId", "31", "CostGold", "2500" } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachEvent_GoesToBothServices_WithTheDefaultsFirstThenItsOwnParameters(Action report, string name, string[] own)
    {
        Launch();
        report();
        string device = Application.deviceUniqueIdentifier;
        var ownPairs = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < own.Length; i += 2) ownPairs.Add(new KeyValuePair<string, string>(own[i], own[i + 1]));

        var attribution = AnalyticsLog.Read(AttributionAnalytics.FileName).Last();
        Assert.Equal(name, attribution.name);
        // Time is "0" because no frame has run since the launch.
        var expected = new List<KeyValuePair<string, string>>
        {
            new("TotalGameTime", "0"), new("DeviceID", device), new("Version", Application.version),
        };
        expected.AddRange(ownPairs);
        Assert.Equal(expected, attribution.parameters);

        // Single requires this log to hold nothing but the one event, while for attribution only
        // the last entry is looked at.
        var social = AnalyticsLog.Read(SocialAnalytics.FileName).Single();
        Assert.Equal(name, social.name);
        // Entry 2 is the version, which the social service is not sent; its defaults are the play
        // time and the device id.
        expected.RemoveAt(2);
        Assert.Equal(expected, social.parameters);
    }

    [Fact]
    public void EventsInARow_EachCarryOnlyTheirOwnParameters()
    {
        // the lines are built in one kept buffer from one kept table per service: nothing may linger
        Launch();
        // The property builds new rows on each read, so one copy is kept for both the calls and
        // the comparison.
        var table = new List<object[]>(Events);
        foreach (var e in table) ((Action)e[0])();
        var social = AnalyticsLog.Read(SocialAnalytics.FileName);
        Assert.Equal(table.Count, social.Count);
        for (int i = 0; i < table.Count; i++)
        {
            var own = (string[])table[i][2];
            Assert.Equal((string)table[i][1], social[i].name);
            // Two defaults plus one for each pair: Victory lists 6 strings, which gives 2 + 3 = 5
            // parameters.
            Assert.Equal(2 + own.Length / 2, social[i].parameters.Count);
            for (int k = 0; k < own.Length; k += 2)
                Assert.Equal(new KeyValuePair<string, string>(own[k], own[k + 1]), social[i].parameters[2 + k / 2]);
        }
    }

    [Fact]
    public void WithoutTheComponent_ReportsAreLoggedAndDropped()
    {
        // No launch callback is given, so this world has no report component for Fetch to find.
        host = new GameHost(new GameHostOptions { DataDir = dataDir });
        ShellFramework.Fetch();
        ReportEventUtility.ReportLevelFailure(1);
        Assert.Equal(1, Log.Count(LogLevel.Error, "reportEventComponent == null"));
        Assert.Empty(AnalyticsLog.Read(AttributionAnalytics.FileName));
    }
}
