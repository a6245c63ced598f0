using System.IO;
using TubeRacer.Replay;
using TubeRacer.Shell;
using TubeRacer.Tests.Flow;
using TubeRacer.UI;

namespace TubeRacer.Tests.Desktop;

// A race ridden in the game, played again in the window by --replay: the game itself races it there.
[Collection("engine")]
public class ReplayWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tuberacer-replay-window-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string RecordedRace(out RaceRecording race)
    {
        using (var w = new FlowWorld(seed: 11, level: 2))
        {
            Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
            Assert.True(w.BotUntil(() => UIUtility.IsFormOpened(FormType.VictoryForm), 150 * 60), "no finish: " + w.State);
            race = GameSystem.GetSystem<GhostSystem>().LastRace;
        }
        string file = Path.Combine(dir, "race.rpl");
        File.WriteAllBytes(file, ReplayFile.Write(race));
        return file;
    }

    [WindowFact]
    public void AGameRecording_PlaysInTheWindow_AtDoubleSpeed_ToTheRecordedEnd()
    {
        string file = RecordedRace(out var race);
        string shot = Path.Combine(dir, "end.png");
        // the menus and the countdown, then the race at x2 (tapped on frame 60): too few frames for x1
        int frames = 320 + race.frames / 2;
        var r = DesktopProcess.Run(true, "--replay", file, "--data-dir", Path.Combine(dir, "data"), "--fixed-step", "--mute",
                                   "--tap", "60:225,830", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("the replay ended as recorded", r.stdout);
        Assert.True(File.Exists(shot), r.stderr);
        // the replay's game kept its save elsewhere: the player's own folder holds no save of it
        Assert.False(File.Exists(Path.Combine(dir, "data", TubeRacer.Data.GameDataSystem.SaveFileName)));
    }

    [WindowFact]
    public void EscLeavesAGameReplay()
    {
        string file = RecordedRace(out _);
        var r = DesktopProcess.Run(true, "--replay", file, "--data-dir", Path.Combine(dir, "data"), "--fixed-step", "--mute", "--key", "300:esc", "--frames", "2000");
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("TubeRacer: 300 frames", r.stdout);
        Assert.DoesNotContain("ended as recorded", r.stdout);
    }
}
