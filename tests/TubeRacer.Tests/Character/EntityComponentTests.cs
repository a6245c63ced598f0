/*
 * Tests how a CharacterLogicEntity updates, adds and removes its components, passes events between
 * them and switches a rider's track movement on and off. Most tests take a bare entity with two
 * Probes from Make, call OnUpdate by hand and compare the shared log with the expected order. The
 * tests of track movement and of computer riders use a complete rider from RiderFixture instead.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Character;

[Collection("engine")]
public class EntityComponentTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts from its
    /// own boot of the process-wide world.
    /// </summary>
    public EntityComponentTests() => RiderFixture.BootWorld();

    /// <summary>Writes its updates into a shared log; can disable or add another component during its update.</summary>
    sealed class Probe : EntityComponent<CharacterLogicEntity>
    {
        public string label;
        public List<string> log;
        public Behaviour disableOnUpdate;
        public bool addOnUpdate;
        public object addedWith;

        /// <summary>
        /// Logs before it acts, so a probe that disables or adds another still shows its own turn
        /// first.
        /// </summary>
        protected internal override void OnEntityUpdate(float e, float r)
        {
            log.Add(label);
            if (disableOnUpdate != null) disableOnUpdate.enabled = false;
            if (addOnUpdate)
            {
                // Cleared before the add so that a later pass does not add yet another probe.
                addOnUpdate = false;
                var added = AddComponent<Probe>(null);
                // OnComponentAdded has already run when AddComponent returns, with log still null.
                // That callback must therefore not write to the log.
                added.label = "added";
                added.log = log;
            }
        }

        protected internal override void OnComponentAdded(object userData) => addedWith = userData;
        protected internal override void OnComponentRemoved(object userData) => log.Add("removed " + label);
    }

    /// <summary>Added and removed per event, so the entity keeps it for the next add.</summary>
    sealed class KeptProbe : EntityComponent<CharacterLogicEntity>
    {
        /// <summary>
        /// Counted apart because a component that comes back must be both enabled and told again,
        /// which one counter could not show.
        /// </summary>
        public int added, removed, enables;
        protected override void OnEnable() => enables++;
        protected internal override void OnComponentAdded(object userData) => added++;
        protected internal override void OnComponentRemoved(object userData) => removed++;
        /// <summary>
        /// Opts in to being parked on removal; the next add of this type then hands back the same
        /// instance.
        /// </summary>
        protected internal override bool KeptAfterRemoval => true;
    }

    /// <summary>
    /// The probes go on the object before the entity, and the tests rely on the entity listing them
    /// in that order. Label and log are set before OnInit, so a callback that writes to the log
    /// would find it.
    /// </summary>
    static (CharacterLogicEntity entity, Probe a, Probe b, List<string> log) Make()
    {
        var log = new List<string>();
        var go = new GameObject("rider");
        var a = go.AddComponent<Probe>();
        var b = go.AddComponent<Probe>();
        a.label = "a"; b.label = "b"; a.log = b.log = log;
        var entity = go.AddComponent<CharacterLogicEntity>();
        entity.OnInit(null);
        entity.OnShow(null);
        return (entity, a, b, log);
    }

    [Fact]
    public void Update_RunsComponentsInObjectOrder_ReachingOnesAddedDuringThePass()
    {
        var (entity, a, b, log) = Make();
        a.addOnUpdate = true;
        entity.OnUpdate(0.02f, 0.02f);
        // The new probe lands at the end of the list while the pass is still running: a logs and
        // adds it, b logs, then the new one gets its turn in the same pass.
        Assert.Equal(new[] { "a", "b", "added" }, log);
        Assert.Equal(3, entity.entityComponentList.Count);
    }

    [Fact]
    public void Update_SkipsAComponentDisabledEarlierInThePass()
    {
        var (entity, a, b, log) = Make();
        // a runs first and switches b off before b's turn, so the enabled state has to be checked
        // at each turn and not once at the start of the pass.
        a.disableOnUpdate = b;
        entity.OnUpdate(0.02f, 0.02f);
        Assert.Equal(new[] { "a" }, log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Update_NothingWhileHiddenOrInactive(bool hide)
    {
        var (entity, _, _, log) = Make();
        if (hide) entity.OnHide(false, null);
        else entity.gameObject.SetActive(false);
        // OnUpdate is called directly in both cases, so the entity itself has to refuse the pass.
        entity.OnUpdate(0.02f, 0.02f);
        Assert.Empty(log);
    }

    [Fact]
    public void RemoveComponent_TellsItThenDropsIt_NullIsIgnored()
    {
        var (entity, a, b, log) = Make();
        entity.RemoveComponent(null);
        // RemoveSelf goes through the entity: b is told once, leaves the list and ends up
        // disabled. The update below shows that it gets no further turn.
        b.RemoveSelf();
        Assert.Equal(new[] { "removed b" }, log);
        Assert.DoesNotContain(b, entity.entityComponentList);
        Assert.False(b.enabled);
        entity.OnUpdate(0.02f, 0.02f);
        Assert.Equal(new[] { "removed b", "a" }, log);
    }

    [Fact]
    public void AKeptComponent_IsGoneFromTheObjectWhenRemoved_AndTheSameInstanceComesBackOnTheNextAdd()
    {
        var (entity, _, _, _) = Make();
        var first = entity.AddComponent<KeptProbe>(null);
        first.RemoveSelf();
        // The step gives a deferred destroy time to happen, so the IsDestroyed check can tell a
        // parked component from one that was only waiting to be destroyed.
        Engine.Step(0.02f);
        Assert.Null(entity.GetComponent<KeptProbe>());
        Assert.False(first.IsDestroyed);
        Assert.DoesNotContain(first, entity.entityComponentList);

        var again = entity.AddComponent<KeptProbe>(null);
        Assert.Same(first, again);
        Assert.Same(again, entity.GetComponent<KeptProbe>());
        Assert.True(again.isActiveAndEnabled);
        // Add, remove, add gives two adds and one removal; the second enable comes from the return
        // out of parking.
        Assert.Equal((2, 1, 2), (again.added, again.removed, again.enables));
        // A returning component goes to the end of the update order and does not get its old place
        // back.
        Assert.Same(again, entity.entityComponentList[^1]);

        // a second remove in the same frame must not park it twice: the next two adds need two instances
        again.RemoveSelf();
        again.RemoveSelf();
        var a1 = entity.AddComponent<KeptProbe>(null);
        var a2 = entity.AddComponent<KeptProbe>(null);
        // The first add takes the one parked instance and the second must create another. Had it
        // been parked twice, both adds would return the same object and two users would share its
        // state.
        Assert.NotSame(a1, a2);
    }

    [Fact]
    public void AddComponent_AppendsAndTellsItWithTheUserData()
    {
        var (entity, a, _, log) = Make();
        // The add is made through a component but lands in the list of the entity that owns it.
        var c = a.AddComponent<Probe>("why");
        Assert.Same(c, entity.entityComponentList[^1]);
        Assert.Same(entity, c.LogicEntity);
        Assert.Equal("why", c.addedWith);
    }

    [Fact]
    public void ComponentBus_DeliversAtOnceInSubscriptionOrder_AndReturnsTheRecord()
    {
        var (entity, a, b, _) = Make();
        var seen = new List<string>();
        EventHandler<EntityComponentEventArgs> first = (s, e) => seen.Add("first " + ((OnBoostArgs)e).additionForwardSpeed);
        EventHandler<EntityComponentEventArgs> second = (s, e) => seen.Add("second " + ReferenceEquals(s, a));
        // One handler is subscribed through a and the other through b, yet both hear a's event:
        // the bus belongs to the entity, not to the component.
        a.SubscribeComponentEvent(EntityComponentEventId.OnBoost, first);
        b.SubscribeComponentEvent(EntityComponentEventId.OnBoost, second);
        var record = OnBoostArgs.Create(7.5f);
        a.FireComponentEvent(a, record);
        Assert.Equal(new[] { "first 7.5", "second True" }, seen);
        // Firing hands the record back to the pool and clears it, here from 7.5 to 0. A handler
        // must copy what it needs and not keep the record.
        Assert.True(ReferencePool.IsFree(record));
        Assert.Equal(0f, record.additionForwardSpeed);

        // the same handler twice is an error; unsubscribing stops delivery
        a.SubscribeComponentEvent(EntityComponentEventId.OnBoost, first);
        // A duplicate subscription is logged, not thrown. The 11 in the text is how the OnBoost id
        // prints, so renumbering the ids breaks this check.
        Assert.True(Log.Count(LogLevel.Error, "event 11 already has this handler") > 0);
        a.UnSubscribeComponentEvent(EntityComponentEventId.OnBoost, first);
        a.FireComponentEvent(a, OnBoostArgs.Create(1f));
        // Only the second handler adds a line. One unsubscribe was enough, so the refused
        // duplicate left no extra copy behind.
        Assert.Equal(new[] { "first 7.5", "second True", "second True" }, seen);
    }

    [Fact]
    public void ComponentBus_EventsWithoutHandlers_HaveNoEffect()
    {
        var (entity, _, _, _) = Make();
        // Compared with a count taken after the setup, so errors logged while building the entity
        // do not disturb the result.
        int errors = Log.ErrorCount;
        entity.FireComponentEvent(null, ReferencePool.Acquire<OnAccessoryModelLoadedArgs>());
        entity.FireComponentEvent(null, ReferencePool.Acquire<OnGetCrownArgs>());
        Assert.Equal(errors, Log.ErrorCount);
    }

    [Fact]
    public void RegionAndName_AreStoredAndAnnounced()
    {
        var (entity, a, _, _) = Make();
        var seen = new List<string>();
        // The "True" expected below records that the entity announces the change with a null
        // sender.
        a.SubscribeComponentEvent(EntityComponentEventId.OnRegionIdChanged, (s, e) => seen.Add("region " + ((OnRegionIdChangedArgs)e).regionId + " " + (s == null)));
        a.SubscribeComponentEvent(EntityComponentEventId.OnCharacterNameChanged, (s, e) => seen.Add("name " + ((OnCharacterNameChangedArgs)e).name));
        entity.SetRegionId(7);
        entity.SetCharacterName("Ann");
        Assert.Equal(new[] { "region 7 True", "name Ann" }, seen);
        Assert.Equal((7, "Ann"), (entity.regionId, entity.CharacterName));
    }

    [Fact]
    public void IsDying_FollowsTheLayer()
    {
        var (entity, _, _, _) = Make();
        // Both directions are checked because IsDying must follow the layer at once, with no flag
        // left over after the rider returns to the default layer.
        entity.gameObject.layer = GameLayer.DyingCharacter;
        Assert.True(entity.IsDying);
        entity.gameObject.layer = GameLayer.Default;
        Assert.False(entity.IsDying);
    }

    [Fact]
    public void DisablingTheTrackLogic_StopsTheRider_ReEnablingStartsFromStandstill()
    {
        var r = RiderFixture.Make();
        r.driver.OnTouch();
        // Each value starts away from zero, and OnTouch has set the throttle, so the four resets
        // checked below are visible.
        r.driver.forwardSpeed = 25f; r.driver.sideSpeed = 4f; r.driver.accelerationPartHasteCountDown = 1f;
        r.entity.EnableMoveOnTrackLogic(false);
        Assert.False(r.detector.enabled || r.driver.enabled);
        r.entity.EnableMoveOnTrackLogic(true);
        Assert.Equal((0f, 0f, 0f, false), (r.driver.ForwardSpeed, r.driver.SideSpeed, r.driver.HasteCountDown, r.driver.TryingAcceleration));
    }

    [Fact]
    public void SetPosAndRotAndStop_PlacesRiderAndProbe_AndStops()
    {
        var r = RiderFixture.Make();
        r.driver.forwardSpeed = 20f;
        var pos = new Vector3(3f, 4f, 5f);
        var rot = Mathf.Euler(0f, 90f, 0f);
        r.entity.SetPosAndRotAndStop(pos, rot);
        Assert.True(Mathf.VectorEquals(pos, r.entity.transform.position));
        // The probe has a transform of its own. Moving only the rider would leave track detection
        // at the old place.
        Assert.True(Mathf.VectorEquals(pos, r.detector.DetectProbeTrans.position));
        Assert.Equal(0f, r.driver.ForwardSpeed);
        Assert.Equal(MovementType.OnGround, r.driver.CurrentMovementType);
        Assert.Equal("player rider's track probe", r.detector.DetectProbeTrans.gameObject.name);
    }

    [Fact]
    public void AComputerRider_IsTheOneCarryingAnAiComponent()
    {
        // The fixture's ai flag is the only difference between these two riders.
        Assert.True(RiderFixture.Make(ai: true).entity.IsAi);
        Assert.False(RiderFixture.Make().entity.IsAi);
    }
}
