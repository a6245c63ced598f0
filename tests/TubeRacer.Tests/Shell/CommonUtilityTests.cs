using System.IO;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Shell;

[Collection("engine")]
public class CommonUtilityTests
{
    [Fact]
    public void SaveGame_WritesTheSaveFile_OnlyOnceTheSaveSystemExists()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tr-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = dir });
            CommonUtility.SaveGame();
            Assert.False(File.Exists(Path.Combine(dir, "save.config")));
            Assert.NotNull(GameSystem.AddSystem<TubeRacer.Data.GameDataSystem>());
            Assert.Same(GameSystem.GetSystem<TubeRacer.Data.GameDataSystem>(), SystemUtility.GetGameDataSystem());
            CommonUtility.SaveGame();
            Assert.True(File.Exists(Path.Combine(dir, "save.config")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void SharedRoutineRunner_IsMadeOnFirstUse_AndIgnoresMissingRoutines()
    {
        using var host = new GameHost();
        Assert.Null(CommonUtility.StartRoutine(null));
        CommonUtility.StopRoutine(null);
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = CommonUtility.StartRoutine(Count());
        Assert.NotNull(GameObject.Find("CommonRoutineRunner"));
        host.Step(3);
        CommonUtility.StopRoutine(r);
        host.Step(3);
        Assert.Equal(4, ticks);
    }
}
