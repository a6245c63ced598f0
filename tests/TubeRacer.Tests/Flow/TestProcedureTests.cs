using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Flow;

[Collection("engine")]
public sealed class TestProcedureTests
{
    [Fact]
    public void PracticeRun_BuildsTheTestTrack_AndTheFirstTouchStartsTheRide()
    {
        Log.StartCapture();
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-practice-" + Guid.NewGuid().ToString("N"));
        using var host = new GameHost(new GameHostOptions
        {
            DataDir = dir,
            AssetsRoot = AppContext.BaseDirectory,
            Seed = 5,
            Launch = () => LaunchScene.Build(typeof(ProcedureTest)),
        });
        ProcedureTest practice = null;
        Assert.True(host.StepUntil(() => (practice = TubeRacer.Shell.Framework.Procedure.CurrentProcedure as ProcedureTest) != null && practice.IsReady, 60 * 20), "not ready");
        var player = practice.LocalPlayer;
        Assert.Same(player, CommonUtility.GetLocalPlayer());
        Assert.False(practice.IsMatchStarted);
        var start = player.transform.position;

        host.PointerDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.3f));
        host.Step(120);
        host.PointerUp();
        Assert.True(practice.IsMatchStarted);
        Assert.True(Vector3.Distance(start, player.transform.position) > 5f, "the rider did not ride");
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void SpawnPointPreview_NeedsEnoughSegments()
    {
        using var host = new GameHost();
        Log.StartCapture();
        var preview = new GameObject("preview").AddComponent<AiSpawnTest>();
        preview.allSegments.AddRange(new TrackSegment[5]);
        preview.GetAiSpawnPoints();
        Assert.Equal(1, Log.Count(LogLevel.Error, "轨道数量不足"));
        Assert.Empty(preview.spawnPoints);
    }
}
