/*
 * Plays one continuous run in a FlowWorld whose data folder starts with an unreadable main save
 * and a usable backup: start-up, a race, the victory screen, and the menu of the next level. Soon
 * after the world is built, a FaultyFileSystem makes writes of the save fail, until the last part
 * puts the normal file system back and saves again. The waits poll the local function Seen(),
 * which gathers the notices in the order the player would read them. Each part builds on the one
 * before, so the steps cannot be reordered.
 */
using System.IO;
using System.Linq;
using System.Text;
using TubeRacer.Data;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Tests.Reliability;
using TubeRacer.UI;

namespace TubeRacer.Tests.Flow;

// The real game over a damaged save and a disk that refuses it: the player is told in the window, and the
// race, the victory and the next level go on as if the disk were fine.
[Collection("engine")]
public sealed class SaveFlowTests
{
    /// <summary>
    /// Step limits are counted in frames, 60 to a second: 2 * Second allows 120 steps.
    /// </summary>
    const int Second = 60;

    [Fact]
    public void DamagedSaveAndAFailingDisk_AreToldInTheWindow_AndNeverStopTheGame()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tr-saveflow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        byte[] junk = { 0x13, 0x37, 0x00, 0xFF, 0x42 };
        // No single byte may be lost here: the test later compares the file set aside under
        // mainKeptAs with this array.
        File.WriteAllBytes(Path.Combine(dir, GameDataSystem.SaveFileName), junk);
        // the backup's difficulty bias reads as infinity, which once made every later save throw at the finish
        var backup = Encoding.UTF8.GetBytes("{\"level\": 3, \"showLevel\": 3, \"coin\": 50, \"aiMaxSpeedMinValueBias\": 1e39}");
        // Xor.Apply changes the array in place, so the bytes written below are already in the form
        // the loader expects.
        Xor.Apply(backup, GameDataSystem.SaveFileKey);
        File.WriteAllBytes(Path.Combine(dir, GameDataSystem.SaveFileName + SaveSlot.BackupSuffix), backup);

        using var w = new FlowWorld(dataDir: dir);
        // Matching by prefix refuses the backup as well as the main save, since the backup's name
        // is the main name plus a suffix.
        var disk = new FaultyFileSystem
        {
            WriteFault = name => name.StartsWith(GameDataSystem.SaveFileName, StringComparison.Ordinal) ? new IOException("No space left on device") : null,
        };
        DataFolder.FileSystem = disk;
        var shown = new List<string>();
        TipForm tip = null;
        // Seen() returns false on purpose: in "Seen() || condition" it samples the notice on each
        // step and leaves the decision to the condition. A notice that stays up for many frames is
        // added once, because only a change from the last entry counts.
        bool Seen()
        {
            tip ??= w.Form<TipForm>(FormType.TipForm);
            string n = tip?.CurrentNotice;
            if (n != null && (shown.Count == 0 || shown[^1] != n)) shown.Add(n);
            return false;
        }

        Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
        var data = SystemUtility.GetGameDataSystem();
        // Level 3 and 50 coins can only come from the backup. Its bias of 1e39 is beyond the float
        // range (about 3.4e38), and 0 is expected in its place.
        Assert.Equal((3, 50, 0f), (data.Data.level, data.Data.coin, data.Data.aiMaxSpeedMinValueBias));
        string kept = data.LastLoad.mainKeptAs;
        Assert.Equal(junk, File.ReadAllBytes(Path.Combine(dir, kept)));
        w.StepUntil(() => Seen() || shown.Count > 0, 2 * Second);
        Assert.Contains("restored from the backup", shown.Single());
        Assert.Contains(kept, shown.Single());

        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second), "no race: " + w.State);
        Assert.True(w.BotUntil(() => Seen() || UIUtility.IsFormOpened(FormType.VictoryForm), 120 * Second), "no finish: " + w.State);
        var victory = w.Form<VictoryForm>(FormType.VictoryForm);
        Assert.True(w.StepUntil(() => Seen() || victory.AreButtonsShown, 20 * Second), "no collect button");
        w.TapControl(victory.collectButton);
        Assert.True(w.StepUntil(() => Seen() || w.State == GameFlowState.WaitingForStart, 20 * Second), "level 4 not prepared: " + w.State);
        Assert.Equal(4, data.Data.level);
        w.StepUntil(() => Seen() || shown.Count > 1, 15 * Second);
        // The run reaches the next level with one such notice in the list; the same text coming
        // back after a different notice would be a second entry and fail here.
        Assert.Single(shown, n => n.Contains("Progress cannot be saved (No space left on device)"));
        Assert.True(data.IsSaveFailing);
        Assert.False(File.Exists(Path.Combine(dir, GameDataSystem.SaveFileName)));

        // room again: the next save point keeps everything the run has and says so
        DataFolder.FileSystem = null;
        CommonUtility.SaveGame();
        w.StepUntil(() => Seen() || shown[^1] == GameDataSystem.SavingWorksAgainNotice, 15 * Second);
        Assert.Equal(GameDataSystem.SavingWorksAgainNotice, shown[^1]);
        // Reading the file back from disk checks what was really stored, not the data in memory.
        // More than 50 coins means the race's earnings were added to the backup's amount.
        var saved = GameData.FromSaveBytes(File.ReadAllBytes(Path.Combine(dir, GameDataSystem.SaveFileName)), GameDataSystem.SaveFileKey, out _);
        Assert.Equal((4, data.Data.coin), (saved.level, saved.coin));
        Assert.True(saved.coin > 50);
        Assert.True(float.IsFinite(saved.aiMaxSpeedMinValueBias));
    }
}
