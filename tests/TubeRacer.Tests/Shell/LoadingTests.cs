/*
 * Drives the scene, entity and asset loading systems through their utility classes inside a
 * headless host. The constructor prepares a temporary asset folder, registers two prefabs in the
 * shared AssetRegistry and starts a QuietLaunch host; Dispose undoes this after each test.
 * Requests return before their result exists, so tests call host.Step and then look at what the
 * callbacks received. Several tests also compare ReferencePool or resource counts, to show that
 * callback records and asset references are given back.
 */
using System.Linq;
using System.IO;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Shell;
using ShellFramework = TubeRacer.Shell.Framework;

// The loading systems of the game over the real launch scene, booted headless.
[Collection("engine")]
public sealed class LoadingTests : IDisposable
{
    /// <summary>
    /// Counts its lifecycle calls, which lets a test tell a reused instance from a new one: a
    /// pooled crate gets further shows and hides but keeps inits at 1.
    /// </summary>
    public sealed class Crate : EntityLogic
    {
        public int inits, shows, hides, updates;
        protected internal override void OnInit(object userData) { base.OnInit(userData); inits++; }
        protected internal override void OnShow(object userData) { base.OnShow(userData); shows++; }
        protected internal override void OnHide(bool isShutdown, object userData) { base.OnHide(isShutdown, userData); hides++; }
        protected internal override void OnUpdate(float e, float r) => updates++;
    }

    const string CratePath = "Assets/Game/Entity/Test/Crate.prefab";
    const string ScenePath = "Assets/Game/Scenes/Test/Level.scene";
    readonly string root;
    readonly GameHost host;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own folder and
    /// host. Files and prefabs are put in place before the host starts.
    /// </summary>
    public LoadingTests()
    {
        root = Path.Combine(Path.GetTempPath(), "tr-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Game", "Table"));
        File.WriteAllBytes(Path.Combine(root, "Assets", "Game", "Table", "Level.bytes"), new byte[] { 4, 2 });
        AssetRegistry.RegisterPrefab(CratePath, () => { var g = new GameObject("Crate"); g.AddComponent<Crate>(); return g; });
        // The child light gives the scene test an object it can look up by name once the scene has
        // loaded.
        AssetRegistry.RegisterPrefab(ScenePath, () => { var g = new GameObject("Level"); new GameObject("Directional Light").transform.SetParent(g.transform, false); return g; });
        Log.StartCapture();
        // the loading systems alone: the real game flow would load its own assets beside the tests'
        host = QuietLaunch.Start(new GameHostOptions { AssetsRoot = root, DataDir = Path.Combine(root, "data") });
        // AssetLoadSystem is the last system the quiet procedure adds, so once it is found the
        // scene and entity systems are there too.
        Assert.True(host.StepUntil(() => GameSystem.GetSystem<AssetLoadSystem>() != null, 10));
    }

    public void Dispose()
    {
        // The host goes first, while its assets are still registered and its folder still exists.
        // The prefabs are then unregistered because the registry outlives this test.
        host.Dispose();
        AssetRegistry.Unregister(CratePath);
        AssetRegistry.Unregister(ScenePath);
        // A file that is still held open makes the delete throw; a leftover temporary folder is
        // accepted so that it does not fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void Boot_EntersTheGameProcedure_WithTheFirstLoadingSystems()
    {
        // The quiet host from the constructor is closed before the full game boots. Dispose closes
        // it a second time after the test, so GameHost.Dispose has to tolerate repeated calls.
        host.Dispose();
        using var h = LaunchScene.StartHeadless(new GameHostOptions { AssetsRoot = root, DataDir = Path.Combine(root, "data") });
        // launch → game (resource init completes a frame later) → first wave of systems
        Assert.True(h.StepUntil(() => GameSystem.GetSystem<AssetLoadSystem>() != null, 10));
        Assert.IsType<ProcedureGame>(ShellFramework.Procedure.CurrentProcedure);
        Assert.NotNull(GameSystem.GetSystem<SceneSystem>());
        Assert.NotNull(GameSystem.GetSystem<EntitySystem>());
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void LocalPlayer_IsNothing_WhileTheLaunchProcedureRuns()
    {
        using var h = LaunchScene.StartHeadless(new GameHostOptions { AssetsRoot = root });
        // Starting the host does not enter a procedure yet; the first step does.
        Assert.Null(ShellFramework.Procedure.CurrentProcedure);
        h.Step();
        Assert.IsType<ProcedureLaunch>(ShellFramework.Procedure.CurrentProcedure);
        Assert.Null(CommonUtility.GetLocalPlayer());
        Assert.Null(CommonUtility.GetCamera());
    }

    [Fact]
    public void EntityRequests_GetConsecutiveIds_AndHidingNonPositiveIdsDoesNothing()
    {
        var shown = new List<EntityLogic>();
        int? a = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Track, shown.Add);
        int? b = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Track, shown.Add);
        Assert.Equal(a + 1, b);
        Assert.Empty(shown); // never inside the call
        host.Step(2);
        Assert.Equal(2, shown.Count);
        // Both the ids and the order of the callbacks must match the order of the requests.
        Assert.Equal(new[] { a.Value, b.Value }, shown.Select(e => e.Id));

        EntityUtility.HideEntity(0);
        EntityUtility.HideEntity(-3);
        Assert.Equal(2, ShellFramework.Entity.EntityCount);
        Assert.DoesNotContain(Log.Captured, e => e.level != LogLevel.Info);
    }

    [Fact]
    public void ShowsCancelledByAHide_LeaveNothingToTheShowsAfterThem()
    {
        var shown = new List<(int id, string group)>();
        Action<EntityLogic> record = e => shown.Add((e.Id, e.EntityGroup.Name));
        // Showing and then hiding one crate leaves an instance in the Fx pool. The Fx request
        // below can then be served from that pool, while Track has no instance yet and has to
        // load.
        int pooled = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Fx, record).Value;
        host.Step(2);
        EntityUtility.HideEntity(pooled);
        shown.Clear();

        // one cancelled while loading from the assets, one while taken from the pool
        int loading = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Track, record).Value;
        int fromPool = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Fx, record).Value;
        // Both hides come before any step, so neither request has delivered its entity yet.
        EntityUtility.HideEntity(loading);
        EntityUtility.HideEntity(fromPool);
        host.Step(2);
        Assert.Empty(shown);

        // the later shows reuse the cancelled ones' records: each arrives as it was asked for
        int a = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Fx, record).Value;
        int b = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Track, record).Value;
        int c = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Track, record).Value;
        host.Step(2);
        // Sorted by id because a pooled entity and a loaded one need not arrive in the order
        // requested. Ids grow with each request, so a, b, c is the sorted order. Checking the
        // group as well catches a reused record that still carries the cancelled request's data.
        Assert.Equal(new[] { (a, EntityGroupName.Fx), (b, EntityGroupName.Track), (c, EntityGroupName.Track) }, shown.OrderBy(s => s.id));
        // The two cancelled shows must not be counted; 5 here would mean that they arrived unseen.
        Assert.Equal(3, ShellFramework.Entity.EntityCount);
        Assert.DoesNotContain(Log.Captured, e => e.level != LogLevel.Info);
    }

    [Fact]
    public void HiddenEntity_ReturnsToThePool_AndIsReusedWithoutASecondInit()
    {
        Crate first = null, again = null;
        int id = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Fx, e => first = (Crate)e).Value;
        host.Step(2);
        // Three more frames while shown must give at least three updates; frames from the step
        // before may add to the count, hence the lower bound.
        host.Step(3);
        Assert.True(first.updates >= 3);
        EntityUtility.HideEntity(id);
        Assert.False(first.Available);
        Assert.False(first.gameObject.activeSelf);
        // The count is frozen here and compared after two more frames, which shows that a hidden
        // entity no longer gets updates.
        int updatesWhenHidden = first.updates;
        host.Step(2);
        Assert.Equal(updatesWhenHidden, first.updates);

        int id2 = EntityUtility.ShowEntity("Test/Crate", EntityGroupName.Fx, e => again = (Crate)e).Value;
        host.Step(2);
        Assert.Same(first, again);
        Assert.NotEqual(id, id2);
        Assert.Equal(id2, again.Id);
        // One init, two shows and one hide: the second show reused the instance without
        // initialising it again, although it received a new id.
        Assert.Equal((1, 2, 1), (again.inits, again.shows, again.hides));
        Assert.True(again.Available && again.gameObject.activeInHierarchy);
    }

    [Fact]
    public void StoppedLoad_IsGivenBackOnArrival_AndRunsNoAction()
    {
        bool ran = false;
        int id = ResourceUtility.LoadAsset<TextAsset>("Table/Level.bytes", t => ran = true);
        // Stopped before any step, so the load is still under way and its result arrives with no
        // one to take it.
        ResourceUtility.StopLoadingAsset(id);
        ResourceUtility.StopLoadingAsset(12345); // not pending: nothing
        host.Step(2);
        Assert.False(ran);
        // A stopped load that kept its asset would leave an entry in the cache here.
        Assert.Equal(0, ShellFramework.Resource.CachedCount);

        TextAsset got = null;
        ResourceUtility.LoadAsset<TextAsset>("Table/Level.bytes", t => got = t);
        host.Step(2);
        Assert.Equal(new byte[] { 4, 2 }, got.bytes);
        // The finished load holds one reference on behalf of the caller, who has to give it back
        // through UnLoadAsset; the count then drops to 0.
        Assert.Equal(1, ShellFramework.Resource.RefCount(got));
        ResourceUtility.UnLoadAsset(got);
        Assert.Equal(0, ShellFramework.Resource.RefCount(got));
    }

    [Fact]
    public void LoadWithoutAction_ReturnsMinusOne_AndLoadsNothing()
    {
        Assert.Equal(-1, ResourceUtility.LoadAsset<TextAsset>("Table/Level.bytes", null));
        Assert.Equal(-1, ResourceUtility.LoadSprite("Icons/Coin", null));
        // Both layers are checked: neither the game's load system nor the resource component under
        // it may have queued a request.
        Assert.Equal(0, GameSystem.GetSystem<AssetLoadSystem>().PendingCount);
        Assert.Equal(0, ShellFramework.Resource.PendingCount);
    }

    [Fact]
    public void AssetOfAnotherType_ReachesTheCallerAsNothing()
    {
        bool called = false;
        // Starts as a real material, so the null found at the end must have come from the callback
        // and is not just the initial value.
        Material got = new Material();
        // The asset is loaded as a TextAsset while the callback expects a Material. The mismatch
        // still has to call back, with null, or a caller waiting for an answer would never get
        // one.
        GameSystem.GetSystem<AssetLoadSystem>().LoadAsset<Material>("Assets/Game/Table/Level.bytes", typeof(TextAsset), m => { called = true; got = m; });
        host.Step(2);
        Assert.True(called);
        Assert.Null(got);
    }

    [Fact]
    public void Scene_LoadsAdditively_AndAnswersItsCompletion()
    {
        // Taken as a baseline because the pool's counts are shared across worlds; the comparison
        // at the end shows that this load's callback record was released.
        int recordsInUse = ReferencePool.UsingCount(typeof(SceneSystem.LoadSceneCallbacks));
        bool done = false;
        SceneUtility.LoadScene("Test/Level", () => done = true);
        Assert.False(done);
        host.Step(2);
        Assert.True(done);
        Assert.True(ShellFramework.Scene.SceneIsLoaded(ScenePath));
        Assert.NotNull(GameObject.Find("Directional Light"));
        Assert.Equal(recordsInUse, ReferencePool.UsingCount(typeof(SceneSystem.LoadSceneCallbacks)));
    }

    [Fact]
    public void FailedEntityShow_ReleasesItsRecord_AndReportsNoEntity()
    {
        bool shown = false;
        // the pool is shared by the whole test run: records of worlds closed mid-load stay counted
        int before = ReferencePool.UsingCount(typeof(EntitySystem.ShowEntityCallbacks));
        // No prefab is registered under this name, so the show fails. Its callback stays silent,
        // yet its record must go back to the pool as it does on success.
        EntityUtility.ShowEntity("Test/Missing", EntityGroupName.Track, e => shown = true);
        host.Step(2);
        Assert.False(shown);
        Assert.Equal(before, ReferencePool.UsingCount(typeof(EntitySystem.ShowEntityCallbacks)));
        Assert.Equal(0, ShellFramework.Entity.EntityCount);
    }
}
