/*
 * Takes the practice procedure through its whole life in a GameHost, from launch over the first
 * touch to leaving, and checks that what it acquired on the way is given back. The listener counts
 * on the event bus and the reference count of the setting are read before and after the change of
 * procedure for that. A second, separate test asks AiSpawnTest for spawn points on too short a
 * track and expects a logged error and no points.
 */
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
        // A new folder name per run keeps data saved by an earlier run out of this one.
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-practice-" + Guid.NewGuid().ToString("N"));
        using var host = new GameHost(new GameHostOptions
        {
            DataDir = dir,
            AssetsRoot = AppContext.BaseDirectory,
            Seed = 5,
            Launch = () => LaunchScene.Build(typeof(ProcedureTest)),
        });
        ProcedureTest practice = null;
        var bus = TubeRacer.Shell.Framework.Event;
        // The condition also stores the procedure, so the wait ends on the first step where it is
        // current and the early checks below still see it before loading is done.
        Assert.True(host.StepUntil(() => (practice = TubeRacer.Shell.Framework.Procedure.CurrentProcedure as ProcedureTest) != null, 10));
        // listening from the moment it is entered, before the resources are up and the systems added
        Assert.Null(GameSystem.GetSystem<SceneSystem>());
        // With the scene system not there yet, the one listener on each event must come from the
        // procedure.
        Assert.Equal(1, bus.Count(GameEventIds.CharacterReachFinish));
        Assert.Equal(1, bus.Count(GameEventIds.ControlTouchDown));
        Assert.True(host.StepUntil(() => practice.IsReady, 60 * 20), "not ready");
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

        // leaving hands back what the run took: the loader of its own entity asset, the setting, the touch
        var loader = practice.TrackLoader;
        var setting = practice.TestSetting;
        Assert.Equal("Assets/Game/Entity/TrackAssembly/TrackLoader.prefab", loader.EntityAssetName);
        Assert.Equal(1, TubeRacer.Shell.Framework.Resource.RefCount(setting));
        // Other listeners may have joined since the start, so leaving is checked as one fewer than
        // now, not as zero.
        int finishListeners = bus.Count(GameEventIds.CharacterReachFinish), touchListeners = bus.Count(GameEventIds.ControlTouchDown);
        TubeRacer.Shell.Framework.Procedure.ChangeTo(typeof(ProcedureTrackLoadTest));
        host.Step(2);
        Assert.Equal(0, TubeRacer.Shell.Framework.Resource.RefCount(setting));
        Assert.False(loader.Available);
        Assert.Equal((finishListeners - 1, touchListeners - 1), (bus.Count(GameEventIds.CharacterReachFinish), bus.Count(GameEventIds.ControlTouchDown)));
    }

    [Fact]
    public void SpawnPointPreview_NeedsEnoughSegments()
    {
        using var host = new GameHost();
        Log.StartCapture();
        var preview = new GameObject("preview").AddComponent<AiSpawnTest>();
        // The array holds five null entries: only their number matters to this test.
        preview.allSegments.AddRange(new TrackSegment[5]);
        preview.GetAiSpawnPoints();
        Assert.Equal(1, Log.Count(LogLevel.Error, "轨道数量不足"));
        Assert.Empty(preview.spawnPoints);
    }
}
