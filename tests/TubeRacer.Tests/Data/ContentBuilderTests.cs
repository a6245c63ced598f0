/*
 * Runs the already built content builder as a separate process on damaged copies of the
 * repository's content folder. Each case copies the folder to a temporary place, changes one piece
 * of text in one source, and expects exit code 1 with both the reason and the file's name on the
 * error stream. The repository's own sources are only read. BrokenSources supplies the edits, and
 * RunBuilder takes the builder from the same build configuration as the tests, so it has to be
 * built there first.
 */
using System.Diagnostics;
using System.IO;

namespace TubeRacer.Tests.Data;

// A slip in a content source must stop the build with the file and the reason, never reach the game.
public class ContentBuilderTests
{
    /// <summary>
    /// Columns are the file under content, the text to find, its replacement, and a fragment of the
    /// expected message. The text to find is copied from the real source, so an edit to that
    /// content may need the same edit here.
    /// </summary>
    public static IEnumerable<object[]> BrokenSources()
    {
        yield return new object[] { "tables/Goods.csv", "102,1,2,2,0,0,", "102,99,2,2,0,0,", "SubCategoryId 99 names no row" };
        // The leading newline ties the match to the start of a row, so row 3 takes the id 2 that
        // is already in use.
        yield return new object[] { "tables/Level.csv", "\n3,", "\n2,", "id 2 repeated" };
        yield return new object[] { "tables/Sound.csv", "48,RiderExplosion,1", "", "sound id 48 is missing" };
        yield return new object[] { "tables/Sound.csv", "2,UiClick,1", "2,UiClick,loud", "'loud' is not a number" };
        // so quiet in its group that no gain under the peak ceiling makes the click heard at its level
        yield return new object[] { "tables/Sound.csv", "2,UiClick,1", "2,UiClick,0.02", "UiClick (interface): -" };
        yield return new object[] { "tables/Vehicle.csv", "Id,Asset,AnimationType", "Id,Name,AnimationType", "expected 'Asset'" };
        yield return new object[] { "tables/AiSkin.csv", "16,12,5,2", "16,12,5,7", "VehicleId 7 names no row" };
        yield return new object[] { "tables/NormalLevelTrackPartGroups.csv", "1,1 1 4 6 2 5 3 5 2 2 5 6 3 4 1 1 3 3 2 4 6 6 5 4", "1,1 2 9", "TrackPartGroupIdsList 9 names no row" };
        // Goods 201 already stands in this row, so the reference itself resolves; the fault is
        // that it has no character skin.
        yield return new object[] { "tables/LocalPlayerDefaultSkin.csv", "1,101,201,101", "1,201,201,101", "CharacterSkinGoodsId names goods without a character skin" };
        yield return new object[] { "settings/CommonSetting.json", "\"trackHeight\"", "\"trackHieght\"", "trackHieght" };
        yield return new object[] { "settings/CameraSetting.json", "\"cameraRotateToPercent\": 0.5", "\"cameraRotateToPercent\": 2", "cameraRotateToPercent = 2 is outside" };
        yield return new object[] { "settings/AiSetting.json", "\"aiSleepWhenLeadingTrackCount\": 20,", "", "fields not given: aiSleepWhenLeadingTrackCount" };
        yield return new object[] { "track/patterns.txt", "obstacle CrateSmall seg=0 at=0.4 angle=-28", "obstacle Crate seg=0 at=0.4 angle=-28", "no part model named 'Crate'" };
        yield return new object[] { "track/patterns.txt", "spin=60 bars=1010", "spin=60 bars=101", "bars needs 4 digits" };
        yield return new object[] { "track/patterns.txt", "coins seg=0 from=0.2 to=0.9 count=6", "coins seg=9 from=0.2 to=0.9 count=6", "seg 9 is not a segment of the pattern" };
        // Up10 undoes Down10 but not Down20, so the changed pattern no longer ends level.
        yield return new object[] { "track/patterns.txt", "segment Straight30\nsegment Down10\nsegment Straight20\nsegment Up10", "segment Straight30\nsegment Down20\nsegment Straight20\nsegment Up10", "must end level" };
        // Right90 followed by Left45 leaves the pattern 45° off its starting direction.
        yield return new object[] { "track/patterns.txt", "segment Right90\nsegment Straight20\nsegment Left90", "segment Right90\nsegment Straight20\nsegment Left45", "must end facing the way it started" };
    }

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSource_FailsTheBuild_NamingTheFault(string file, string find, string replace, string expected)
    {
        // The random name keeps runs at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "tuberacer-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyTree(Path.Combine(TestContent.RepoRoot, "content"), Path.Combine(root, "content"));
            string path = Path.Combine(root, "content", file);
            string text = File.ReadAllText(path);
            Assert.Contains(find, text); // the fixture still matches the real source
            // Replace changes all matches in the file, not just the first.
            File.WriteAllText(path, text.Replace(find, replace));

            var (code, stderr) = RunBuilder(Path.Combine(root, "content"), Path.Combine(root, "out"));
            Assert.Equal(1, code);
            Assert.Contains(expected, stderr);
            Assert.Contains(Path.GetFileName(file), stderr);
        }
        finally
        {
            // Clean-up must not hide the test's result: an exception thrown here would replace a
            // failed assertion. It also covers a copy that failed before the folder existed.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static (int code, string stderr) RunBuilder(string src, string outDir)
    {
        // same configuration as these tests: .../tests/TubeRacer.Tests/bin/<Configuration>/net10.0/
        string config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent.Name;
        string dll = Path.Combine(TestContent.RepoRoot, "src", "TubeRacer.ContentBuilder", "bin", config, "net10.0", "TubeRacer.ContentBuilder.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--src");
        psi.ArgumentList.Add(src);
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(outDir);
        using var p = Process.Start(psi);
        // Both streams are drained at once. Read one after the other, the builder could block on a
        // full pipe while this side waits for the first stream to end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        stdout.Wait();
        return (p.ExitCode, err);
    }

    /// <summary>
    /// Calls itself for subfolders, and creates the target first because File.Copy does not.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
