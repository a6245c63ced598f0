/*
 * Drives EntityManagerComponent through show, hide, pooling, update and attachment in a small
 * world without the game. xUnit creates the class anew for each test, so the constructor gives
 * each one an empty world, two registered prefabs, a group "g" and fresh lists that event
 * subscriptions fill. A show only completes in a later engine step, so tests call Frames() before
 * they look at the entity. Box writes down its callbacks, which lets a test check their order as
 * well as their arrival.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Tests.Framework;

[Collection("engine")]
public sealed class EntityManagerTests : IDisposable
{
    /// <summary>
    /// The lifecycle calls share one list so that their order can be compared. Updates are only
    /// counted, since they come with the frames and would make exact comparisons of the list
    /// impossible.
    /// </summary>
    public sealed class Box : EntityLogic
    {
        public readonly List<string> calls = new List<string>();
        public int updates;
        protected internal override void OnInit(object u) { base.OnInit(u); calls.Add("init"); }
        protected internal override void OnShow(object u) { base.OnShow(u); calls.Add("show:" + u); }
        protected internal override void OnHide(bool s, object u) { base.OnHide(s, u); calls.Add("hide"); }
        protected internal override void OnRecycle() => calls.Add("recycle");
        protected internal override void OnAttached(EntityLogic c, Transform t, object u) => calls.Add("attached:" + c.Id);
        protected internal override void OnDetached(EntityLogic c, object u) => calls.Add("detached:" + c.Id);
        protected internal override void OnAttachTo(EntityLogic p, Transform t, object u) { base.OnAttachTo(p, t, u); calls.Add("attachTo:" + p.Id); }
        protected internal override void OnDetachFrom(EntityLogic p, object u) { base.OnDetachFrom(p, u); calls.Add("detachFrom:" + p.Id); }
        protected internal override void OnUpdate(float e, float r) => updates++;
    }

    public sealed class Plain : EntityLogic { }

    const string BoxPath = "Assets/Game/Entity/Test/Box.prefab";
    /// <summary>
    /// This prefab carries no entity logic: showing it fails unless the call names a logic type to
    /// add.
    /// </summary>
    const string BarePath = "Assets/Game/Entity/Test/Bare.prefab";
    readonly EntityManagerComponent em;
    readonly EventComponent bus;
    readonly List<ShowEntitySuccessEventArgs> successes = new List<ShowEntitySuccessEventArgs>();
    readonly List<string> failures = new List<string>();
    readonly List<int> hidden = new List<int>();

    public EntityManagerTests()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        AssetRegistry.RegisterPrefab(BoxPath, () => { var g = new GameObject("Box"); g.AddComponent<Box>(); return g; });
        AssetRegistry.RegisterPrefab(BarePath, () => new GameObject("Bare"));
        var fw = new GameObject("fw");
        bus = fw.AddComponent<EventComponent>();
        fw.AddComponent<ResourceComponent>();
        em = fw.AddComponent<EntityManagerComponent>();
        // The capacity of 2 is what the pool test relies on: it hides three entities to go one
        // over.
        em.AddEntityGroup("g", 2);
        // the records go back to the pool after delivery: keep copies of what the tests read
        bus.Subscribe(FrameworkEventIds.ShowEntitySuccess, (s, e) => { var x = (ShowEntitySuccessEventArgs)e; successes.Add(new ShowEntitySuccessEventArgs { Entity = x.Entity, EntityId = x.EntityId, UserData = x.UserData }); });
        bus.Subscribe(FrameworkEventIds.ShowEntityFailure, (s, e) => failures.Add(((ShowEntityFailureEventArgs)e).ErrorMessage));
        bus.Subscribe(FrameworkEventIds.HideEntityComplete, (s, e) => hidden.Add(((HideEntityCompleteEventArgs)e).EntityId));
    }

    /// <summary>
    /// The registry is static and ContentRegistryTests builds whatever paths it lists, so the test
    /// prefabs must be taken out again.
    /// </summary>
    public void Dispose()
    {
        AssetRegistry.Unregister(BoxPath);
        AssetRegistry.Unregister(BarePath);
        Engine.ResetWorld();
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Step(1f / 60f); }

    [Fact]
    public void Show_CompletesLater_WithInitThenShow_AndTheUserData()
    {
        em.ShowEntity(1, BoxPath, "g", 0, "u1");
        // Between the call and the next step the id counts as loading and no success has been
        // reported.
        Assert.True(em.IsLoadingEntity(1));
        Assert.Empty(successes);
        Frames(1);
        var box = (Box)em.GetEntity(1);
        Assert.Equal(new[] { "init", "show:u1" }, box.calls);
        Assert.Equal("u1", successes[0].UserData);
        Assert.Same(box, successes[0].Entity);
        Assert.Equal((1, "g", BoxPath), (box.Id, box.EntityGroup.Name, box.EntityAssetName));
        Assert.True(box.Available && box.Visible);
        Assert.Same(em.GetEntityGroup("g").Root, box.transform.parent);
    }

    /// <summary>
    /// Each row holds a path, a group and a piece of the expected message: an unknown group, a
    /// prefab that is not registered, one without entity logic, and an empty path.
    /// </summary>
    public static IEnumerable<object[]> BadShows => new[]
    {
        new object[] { BoxPath, "nogroup", "no entity group" },
        new object[] { "Assets/Game/Entity/Test/None.prefab", "g", "None.prefab" },
        new object[] { BarePath, "g", "has no entity logic" },
        new object[] { "", "g", "empty" },
    };

    [Theory, MemberData(nameof(BadShows))]
    public void BadShows_AnswerWithAFailure_AndLeaveNoEntity(string path, string group, string fragment)
    {
        em.ShowEntity(5, path, group, 0, null);
        Frames(2);
        // Exactly one failure event is expected, so an error reported both at once and again on a
        // later step would fail.
        Assert.Single(failures);
        Assert.Contains(fragment, failures[0]);
        Assert.Null(em.GetEntity(5));
        Assert.False(em.IsLoadingEntity(5));
    }

    [Fact]
    public void DuplicateId_IsRefusedWithAnError()
    {
        em.ShowEntity(1, BoxPath, "g", 0, null);
        // The first show is still loading at this point: an id is taken from the request on, not
        // from the moment the entity exists.
        em.ShowEntity(1, BoxPath, "g", 0, null);
        Frames(1);
        Assert.Single(successes);
        Assert.True(Log.Contains(LogLevel.Error, "entity id 1 is already in use"));
    }

    [Fact]
    public void HidingWhileLoading_CancelsTheShow()
    {
        em.ShowEntity(1, BoxPath, "g", 0, null);
        em.HideEntity(1);
        // The steps give the cancelled load time to finish, which must then neither report success
        // nor leave an entity.
        Frames(2);
        Assert.Empty(successes);
        Assert.Null(em.GetEntity(1));
        Assert.Equal(0, em.EntityCount);
    }

    [Fact]
    public void Hide_RecyclesIntoThePool_AndTheNextShowReusesTheInstanceWithoutInit()
    {
        em.ShowEntity(1, BoxPath, "g", 0, "a");
        Frames(1);
        var box = (Box)em.GetEntity(1);
        em.HideEntity(1, "bye");
        // No step runs between hiding and these checks: the event, the callbacks and the return to
        // the pool all happen within HideEntity.
        Assert.Equal(new[] { 1 }, hidden);
        Assert.Equal(new[] { "init", "show:a", "hide", "recycle" }, box.calls);
        Assert.False(box.gameObject.activeSelf);
        Assert.Equal(1, em.GetEntityGroup("g").PooledCount(BoxPath));

        em.ShowEntity(2, BoxPath, "g", 0, "b");
        // Even with an instance waiting in the pool, the show answers only on a later step.
        Assert.Null(em.GetEntity(2));
        Frames(1);
        Assert.Same(box, em.GetEntity(2));
        Assert.Equal(2, box.Id);
        Assert.Equal("show:b", box.calls[^1]);
        // Init belongs to the instance and show to each use, so the reused box has two shows but
        // one init.
        Assert.Single(box.calls.FindAll(c => c == "init"));
    }

    [Fact]
    public void PoolKeepsAtMostItsCapacity_AndDestroysTheRest()
    {
        for (int i = 1; i <= 3; i++) em.ShowEntity(i, BoxPath, "g", 0, null);
        Frames(1);
        var third = em.GetEntity(3);
        // Hidden in the order 1, 2, 3, the first two fill the pool and the third finds no room.
        for (int i = 1; i <= 3; i++) em.HideEntity(i);
        Frames(1);
        Assert.Equal(2, em.GetEntityGroup("g").PooledCount(BoxPath));
        // The variable still holds its reference, so the == operator has to report the destroyed
        // object as null; Assert.Null would look at the bare reference.
        Assert.True(third == null);
    }

    [Fact]
    public void Update_ReachesOnlyAvailableActiveEntities()
    {
        em.ShowEntity(1, BoxPath, "g", 0, null);
        em.ShowEntity(2, BoxPath, "g", 0, null);
        Frames(1);
        var a = (Box)em.GetEntity(1);
        var b = (Box)em.GetEntity(2);
        b.gameObject.SetActive(false);
        // Updates may already have run in the first step, so the checks count from here: three
        // frames add 3 to a and nothing to the inactive b.
        int aBefore = a.updates, bBefore = b.updates;
        Frames(3);
        Assert.Equal(aBefore + 3, a.updates);
        Assert.Equal(bBefore, b.updates);
        em.HideEntity(1);
        // After hiding, two more frames must leave the count at the earlier +3.
        Frames(2);
        Assert.Equal(aBefore + 3, a.updates);
    }

    [Fact]
    public void AttachAndDetach_NotifyBothSides_AndHidingTheParentHidesTheChild()
    {
        em.ShowEntity(1, BoxPath, "g", 0, null);
        em.ShowEntity(2, BoxPath, "g", 0, null);
        Frames(1);
        var parent = (Box)em.GetEntity(1);
        var child = (Box)em.GetEntity(2);
        // The child's id comes first, then the parent's.
        em.AttachEntity(2, 1);
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Contains("attachTo:1", child.calls);
        Assert.Contains("attached:2", parent.calls);

        em.HideEntity(1);
        Assert.Null(em.GetEntity(2));
        Assert.Contains("detachFrom:1", child.calls);
        // The child is hidden before its parent, so 2 is reported ahead of 1.
        Assert.Equal(new[] { 2, 1 }, hidden);
        // The child goes back under the group's root; left under the parent, it would share the
        // fate of the parent's object.
        Assert.Same(em.GetEntityGroup("g").Root, child.transform.parent);
    }

    [Fact]
    public void ExplicitLogicType_IsAddedToTheInstance()
    {
        // The same prefab fails in BadShows; here the named type supplies the logic it lacks.
        em.ShowEntity(1, typeof(Plain), BarePath, "g", 0, null);
        Frames(1);
        Assert.IsType<Plain>(em.GetEntity(1));
    }
}
