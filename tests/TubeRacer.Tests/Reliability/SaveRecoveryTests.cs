/*
 * Puts save and backup files, or a faulty file system, in place, then adds a GameDataSystem and
 * checks what it loaded, logged, told the player and left on disk. Loading happens when the system
 * is added, so each test prepares its files and load faults before calling Add. Expected values
 * are read back with plain File calls or through the world, and notices are taken from the
 * system's queue, which empties as it is read.
 */
using System.IO;
using System.Linq;
using System.Text;
using TubeRacer.Data;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Tests.Data;
using F = TubeRacer.Tests.Data.GoodsFixture;

namespace TubeRacer.Tests.Reliability;

// The player's progress survives a damaged file, an unreadable one, a disk that fails or fills, and
// numbers no save can hold; each time the player is told once what happened.
[Collection("engine")]
public sealed class SaveRecoveryTests : IDisposable
{
    /// <summary>
    /// Fragment of the logged error that marks a save as damaged. Tests expect it once for damage,
    /// even when the backup is damaged too, and not at all for a missing file, a refused read or a
    /// single unusable number.
    /// </summary>
    const string Damaged = "存档文件可能已损坏";
    readonly DataWorld world = new DataWorld();

    /// <summary>
    /// xUnit builds a new instance per case, so each starts with its own world, created by the
    /// field initializer before this body runs.
    /// </summary>
    public SaveRecoveryTests() => F.Load(levelRows: 50);

    public void Dispose() => world.Dispose();

    GameDataSystem Add() => GameSystem.AddSystem<GameDataSystem>();

    string BackupPath => world.SavePath + SaveSlot.BackupSuffix;

    static byte[] Bytes(GameData d) => d.ToSaveBytes(GameDataSystem.SaveFileKey);

    /// <summary>
    /// Scrambles hand-written JSON with the save key, which lets a test store content that a
    /// GameData object could not produce, such as null or a number outside its field's range.
    /// </summary>
    static byte[] Scrambled(string json)
    {
        var b = Encoding.UTF8.GetBytes(json);
        Xor.Apply(b, GameDataSystem.SaveFileKey);
        return b;
    }

    // level 7 with 1,234 coins: the progress that must not turn into a new player
    static GameData Progress() => new GameData { level = 7, showLevel = 7, coin = 1234 };

    /// <summary>
    /// Takes the waiting notices out of the queue, so a later empty result proves that nothing was
    /// told again since the previous call.
    /// </summary>
    static List<string> Notices(GameDataSystem s)
    {
        var list = new List<string>();
        while (s.TryTakeNotice(out string n)) list.Add(n);
        return list;
    }

    /// <summary>
    /// The first three kinds derive from the good bytes; the others ignore them and build their
    /// own. The too-big coin, 99999999999, lies above 2,147,483,647, the top of a 32-bit integer.
    /// </summary>
    static byte[] Damage(string how, byte[] good) => how switch
    {
        "one flipped bit" => FlipFirstBit(good),
        "cut in half" => good[..(good.Length / 2)],
        "empty" => Array.Empty<byte>(),
        "another key" => Progress().ToSaveBytes(new byte[] { 1, 2, 3, 4, 5 }),
        "json null" => Scrambled("null"),
        "a number too big for its field" => Scrambled("{\"level\": 7, \"coin\": 99999999999}"),
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// Works on a clone, leaving the caller's array intact. The bytes are already scrambled, but
    /// XOR carries a flipped bit straight through: 0x7B ('{') unscrambles as 0x7A ('z').
    /// </summary>
    static byte[] FlipFirstBit(byte[] good)
    {
        var b = (byte[])good.Clone();
        b[0] ^= 1; // '{' becomes 'z': no longer a record
        return b;
    }

    /// <summary>
    /// Six kinds of damage, each with and without a backup: twelve cases.
    /// </summary>
    public static IEnumerable<object[]> DamagedSaves()
    {
        foreach (var how in new[] { "one flipped bit", "cut in half", "empty", "another key", "json null", "a number too big for its field" })
            foreach (bool backup in new[] { true, false })
                yield return new object[] { how, backup };
    }

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void DamagedSave_IsKeptAside_TheBackupIsLoaded_OrANewGameStarts_AndThePlayerIsToldOnce(string how, bool withBackup)
    {
        byte[] damaged = Damage(how, Bytes(Progress()));
        File.WriteAllBytes(world.SavePath, damaged);
        if (withBackup) File.WriteAllBytes(BackupPath, Bytes(Progress()));

        var s = Add();
        Assert.Equal(1, world.Errors(Damaged));
        // A file name relative to the data folder, under which the damaged save was put aside; the
        // player's notice must quote it.
        string kept = s.LastLoad.mainKeptAs;
        Assert.NotNull(kept);
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(world.DataDir, kept)));
        var notice = Assert.Single(Notices(s));
        Assert.Contains(kept, notice);
        if (withBackup)
        {
            Assert.Equal((7, 1234), (s.Data.level, s.Data.coin));
            Assert.Contains("restored from the backup", notice);
        }
        else
        {
            // Level 1 with no coins is the new game's state, which tells it apart from the
            // backup's 7 and 1,234.
            Assert.Equal((1, 0), (s.Data.level, s.Data.coin));
            Assert.Contains("starting anew", notice);
        }

        // the next save writes both copies and leaves the kept file alone
        s.ChangeCoin(1);
        Assert.True(s.SaveData());
        Assert.Equal(s.Data.coin, world.ReadSave().coin);
        // The backup must follow the main file at each good save; here that also replaces the
        // older backup, or creates one where none existed.
        Assert.Equal(File.ReadAllBytes(world.SavePath), File.ReadAllBytes(BackupPath));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(world.DataDir, kept)));
        Assert.Empty(Notices(s));
    }

    [Fact]
    public void DamagedBackupToo_IsKeptAsideAsWell_AndBothNamesAreGiven()
    {
        File.WriteAllBytes(world.SavePath, Damage("cut in half", Bytes(Progress())));
        File.WriteAllBytes(BackupPath, Damage("one flipped bit", Bytes(Progress())));
        var s = Add();
        Assert.Equal(1, world.Errors(Damaged));
        Assert.Equal(SaveSlot.Source.New, s.LastLoad.source);
        var notice = Assert.Single(Notices(s));
        Assert.Contains(s.LastLoad.mainKeptAs, notice);
        Assert.Contains(s.LastLoad.backupKeptAs, notice);
        // The damaged backup was moved rather than copied, so nothing is left under its old name.
        Assert.False(File.Exists(BackupPath));
    }

    [Fact]
    public void DamagedSave_ThatCannotBeSetAside_IsNeverWrittenOver()
    {
        byte[] damaged = Damage("cut in half", Bytes(Progress()));
        File.WriteAllBytes(world.SavePath, damaged);
        File.WriteAllBytes(BackupPath, Bytes(Progress()));
        // Only moves of the main save fail, so the backup can still be read and its progress
        // played, while the damaged file has to stay where it is.
        DataFolder.FileSystem = new FaultyFileSystem
        {
            MoveFault = name => name == GameDataSystem.SaveFileName ? new IOException("Read-only file system") : null,
        };
        var s = Add();
        Assert.Equal((7, 1234), (s.Data.level, s.Data.coin));
        Assert.Contains("nothing is saved this time", Assert.Single(Notices(s)));
        s.ChangeCoin(1);
        // Saving is refused for the rest of this run, since a write would destroy the only copy of
        // the damaged file. The refusal adds no second notice.
        Assert.False(s.SaveData());
        Assert.Empty(Notices(s));
        Assert.Equal(damaged, File.ReadAllBytes(world.SavePath));
    }

    [Fact]
    public void MissingSave_WithABackup_IsRestoredFromIt()
    {
        File.WriteAllBytes(BackupPath, Bytes(Progress()));
        var s = Add();
        Assert.Equal((7, 1234), (s.Data.level, s.Data.coin));
        Assert.Contains("restored from the backup", Assert.Single(Notices(s)));
        // An absent file is not a damaged one: the player is told of the restore, but no damage
        // error is logged.
        Assert.Equal(0, world.Errors(Damaged));
    }

    // a read refused by the system is no damage and no new player: play on, write nothing, say so
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 6, 1000)]
    public void UnreadableSave_IsNeverWrittenOver_AndThePlayerIsTold(bool readableBackup, int level, int coin)
    {
        // Main save (7, 1234), backup (6, 1000) and new game (1, 0) all differ, so the loaded
        // numbers show which source was used.
        File.WriteAllBytes(world.SavePath, Bytes(Progress()));
        File.WriteAllBytes(BackupPath, Bytes(new GameData { level = 6, showLevel = 6, coin = 1000 }));
        // Reading the main save is refused in both cases, the backup only when readableBackup is
        // false; then nothing can be read and play starts at level 1 with no coins.
        DataFolder.FileSystem = new FaultyFileSystem
        {
            ReadFault = name => name == GameDataSystem.SaveFileName || !readableBackup ? new UnauthorizedAccessException("Permission denied") : null,
        };
        var s = Add();
        Assert.Equal((level, coin), (s.Data.level, s.Data.coin));
        var notice = Assert.Single(Notices(s));
        Assert.Contains("cannot be read (Permission denied)", notice);
        Assert.Equal(0, world.Errors(Damaged));

        s.ChangeCoin(5);
        // No write fault is set here, yet saving must return false: the file that could not be
        // read may hold better progress than the one in memory.
        Assert.False(s.SaveData());
        s.ToggleSound();
        Assert.False(s.SaveData());
        Assert.Empty(Notices(s));
        Assert.Equal(Bytes(Progress()), File.ReadAllBytes(world.SavePath));
        // Exactly the two original files remain: an unreadable save is not put aside, and no
        // staging file or extra copy appears.
        Assert.Equal(new[] { GameDataSystem.SaveFileName, GameDataSystem.SaveFileName + SaveSlot.BackupSuffix },
            Directory.GetFiles(world.DataDir, GameDataSystem.SaveFileName + "*").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
    }

    public static TheoryData<string> WriteFaults => new TheoryData<string> { "throws", "comes out short", "disk full" };

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void FailingSave_KeepsBothCopies_TellsOnce_TriesAtEverySave_AndSaysWhenItWorksAgain(string fault)
    {
        // A good save of 100 coins sets the baseline. Draining the notices afterwards leaves only
        // those of the failure to be counted.
        var s = Add();
        s.ChangeCoin(100);
        Assert.True(s.SaveData());
        byte[] good = File.ReadAllBytes(world.SavePath);
        Assert.Equal(good, File.ReadAllBytes(BackupPath));
        Notices(s);

        // Three ways for a write to fail: an exception, a write cut to 10, and a capacity equal to
        // the bytes already in the folder, which leaves no room for more.
        var fs = new FaultyFileSystem();
        if (fault == "throws") fs.WriteFault = _ => new IOException("Input/output error");
        else if (fault == "comes out short") fs.ShortWrite = _ => 10;
        else fs.Capacity = Directory.GetFiles(world.DataDir).Sum(f => new FileInfo(f).Length);
        DataFolder.FileSystem = fs;

        s.ChangeCoin(1);
        Assert.False(s.SaveData());
        // The write count must rise at the next save; a system that gave up after the first
        // failure would also return false, but without trying.
        int tries = fs.Writes;
        s.ChangeCoin(1);
        Assert.False(s.SaveData());
        Assert.True(fs.Writes > tries, "the second save point did not try again");
        var notice = Assert.Single(Notices(s));
        Assert.Contains("Progress cannot be saved", notice);
        Assert.Equal(good, File.ReadAllBytes(world.SavePath));
        Assert.Equal(good, File.ReadAllBytes(BackupPath));
        Assert.False(File.Exists(world.SavePath + DataFolder.StagingSuffix));

        DataFolder.FileSystem = null;
        Assert.True(s.SaveData());
        Assert.Equal(new[] { GameDataSystem.SavingWorksAgainNotice }, Notices(s));
        // 100 + 1 + 1: coins earned during the failed saves stayed in memory and reach the disk
        // with the first good one.
        Assert.Equal(102, world.ReadSave().coin);
        Assert.Equal(File.ReadAllBytes(world.SavePath), File.ReadAllBytes(BackupPath));
    }

    [Theory]
    [InlineData("aiMaxSpeedMinValueBias", "1e39")]      // read as infinity
    [InlineData("controlSensitivity", "-1e39")]
    [InlineData("aiMaxSpeedMinValueBias", "3e38")]      // finite, but the first sum overflows
    public void UnusableNumber_TakesItsDefault_AndTheRestOfTheSaveLoads(string field, string number)
    {
        // 1e39 exceeds the largest float, about 3.4e38, while 3e38 still fits. Either way only
        // that field falls back to 0; level and coin must load as written.
        File.WriteAllBytes(world.SavePath, Scrambled("{\"level\": 7, \"coin\": 1234, \"" + field + "\": " + number + "}"));
        var s = Add();
        Assert.Equal((7, 1234, 0f, 0f), (s.Data.level, s.Data.coin, s.Data.aiMaxSpeedMinValueBias, s.Data.controlSensitivity));
        Assert.Equal(0, world.Errors(Damaged));
        Assert.True(s.SaveData());
        // The default must also reach the disk, so that the unusable number does not come back at
        // the next load.
        Assert.Equal(0f, field == "controlSensitivity" ? world.ReadSave().controlSensitivity : world.ReadSave().aiMaxSpeedMinValueBias);
    }

    [Fact]
    public void UnusableNumbers_AreNeverWritten_AndTheSaveStillGoesThrough()
    {
        var s = Add();
        // The setters turn infinity and NaN into 0 at once, before any save. The -4 that follows
        // shows that an ordinary negative value is kept.
        s.SetAiMaxSpeedMinValueBias(float.PositiveInfinity);
        s.ControlSensitivity = float.NaN;
        Assert.Equal((0f, 0f), (s.Data.aiMaxSpeedMinValueBias, s.Data.controlSensitivity));
        s.SetAiMaxSpeedMinValueBias(-4f);
        Assert.Equal(-4f, s.Data.aiMaxSpeedMinValueBias);

        // whatever reaches the record by another way is put back before it is written
        s.Data.controlSensitivity = float.NegativeInfinity;
        // The value was put straight into the record, past the setter, so SaveData itself has to
        // replace it; the valid -4 beside it must survive.
        Assert.True(s.SaveData());
        var saved = world.ReadSave();
        Assert.Equal((-4f, 0f), (saved.aiMaxSpeedMinValueBias, saved.controlSensitivity));
    }
}
