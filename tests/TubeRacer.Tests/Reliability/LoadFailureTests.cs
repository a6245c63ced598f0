/*
 * Builds a private copy of the assets, spoils one file in it and steps a headless host over that
 * copy until the game flow reaches LoadFailed. The spoiling and the log capture both come before
 * the host starts, so the captured errors include those from startup. The outcome is then read
 * from the flow state, the captured log and the loading form's message.
 */
using System.IO;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Reliability;

// A packaged file the game needs is missing or damaged: instead of waiting for it for ever, the loading
// stops with one error naming the file, and the loading form tells the player which file it is.
[Collection("engine")]
public sealed class LoadFailureTests
{
    /// <summary>
    /// Missing deletes the file; Damaged keeps its first five bytes, so it still exists and opens
    /// but its content is cut off.
    /// </summary>
    public enum Harm { Missing, Damaged }

    [Theory]
    // file, harm, what the one error says
    [InlineData("Setting/CommonSetting.asset", Harm.Missing, "Setting/CommonSetting.asset")]
    [InlineData("Setting/AiSetting.asset", Harm.Damaged, "Setting/AiSetting.asset")]
    [InlineData("Setting/CameraSetting.asset", Harm.Damaged, "Setting/CameraSetting.asset")]
    [InlineData("Table/Level.bytes", Harm.Damaged, "表格LevelTable数据无效")]
    [InlineData("Table/AINames.bytes", Harm.Missing, "Table/AINames.bytes")]
    [InlineData("TrackConfig/TrackAssetIdNameMap.bytes", Harm.Missing, "TrackConfig/TrackAssetIdNameMap.bytes")]
    [InlineData("TrackConfig/PatternNames.bytes", Harm.Missing, "TrackConfig/PatternNames.bytes")]
    [InlineData("TrackConfig/1003.bytes", Harm.Missing, "TrackConfig/1003.bytes")]
    [InlineData("Textures/Skybox/Sky01.png", Harm.Missing, "Textures/Skybox/Sky01.png")]
    public void BadFile_StopsTheLoadingWithOneErrorNamingIt(string file, Harm harm, string error)
    {
        // A new folder per case keeps the spoiled copy away from the assets in the test output.
        string root = Path.Combine(Path.GetTempPath(), "tr-assets-" + Guid.NewGuid().ToString("N"));
        string dataDir = Path.Combine(root, "data");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Assets"), Path.Combine(root, "Assets"));
        string path = Path.Combine(root, "Assets", "Game", file.Replace('/', Path.DirectorySeparatorChar));
        // File.Delete is silent about an absent file, so without this check a mistyped name would
        // pass for a Missing case.
        Assert.True(File.Exists(path), path);
        if (harm == Harm.Missing) File.Delete(path);
        else File.WriteAllBytes(path, File.ReadAllBytes(path)[..5]);
        try
        {
            Log.StartCapture();
            LaunchArguments.level = 0;
            using var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = dataDir, AssetsRoot = root, Seed = 3 });
            // Gives up after 1,200 steps, so a loading that waits for ever fails here with its
            // last state.
            Assert.True(host.StepUntil(() => CommonUtility.CurrentGameProcedure?.State == GameFlowState.LoadFailed, 60 * 20),
                "loading did not stop: " + CommonUtility.CurrentGameProcedure?.State);
            // Another 120 steps let a late second error, or a change of state, show up before the
            // checks.
            host.Step(60 * 2);
            Assert.Equal(GameFlowState.LoadFailed, CommonUtility.CurrentGameProcedure.State);

            var errors = ReliabilityLog.Errors();
            Assert.True(errors.Count == 1, string.Join("\n", errors));
            Assert.Contains(error, errors[0]);
            var form = UIUtility.GetForm<LoadingForm>(FormType.LoadingForm);
            Assert.NotNull(form);
            Assert.Contains(file, form.Message);
        }
        finally
        {
            // Runs after failed asserts too; a folder that cannot be deleted must not hide the
            // test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Recursive; File.Copy without overwrite throws on an existing file, so the target must be
    /// fresh.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
