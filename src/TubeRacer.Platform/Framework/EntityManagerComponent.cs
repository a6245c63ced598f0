/*
 * Turns show requests into live entities and takes them back. ShowEntity files a Loading record
 * under the id, then either queues it in poolShows, when the group has a pooled instance of the
 * asset, or passes it to the resource loader as user data. FrameworkUpdate serves the queue and
 * the load callbacks serve the rest; both end in Show, which moves the id from loading to entities
 * and updateList. Hide undoes that and pools or destroys the instance. Callbacks and event
 * handlers may call back in, so registers are changed before they run.
 */
namespace TubeRacer.Platform.Framework;

/// <summary>The entity manager: shows entities (instances of prefab templates with an <see cref="EntityLogic"/>)
/// by id in named groups, hides them back into the group's pool and reuses pooled instances. A show always
/// completes on a later frame with <see cref="ShowEntitySuccessEventArgs"/> or
/// <see cref="ShowEntityFailureEventArgs"/> raised at once on the event bus.</summary>
public sealed class EntityManagerComponent : FrameworkComponent
{
    sealed class Loading
    {
        public int id;
        public Type logicType;
        public string asset;
        public EntityGroup group;
        public object userData;
        public float start;
        public int frame;
        /// <summary>
        /// Set when the show is called off; whoever still holds the record checks it before acting.
        /// </summary>
        public bool cancelled;
        public bool fromPool;
    }

    readonly Dictionary<string, EntityGroup> groups = new Dictionary<string, EntityGroup>(StringComparer.Ordinal);
    readonly Dictionary<int, EntityLogic> entities = new Dictionary<int, EntityLogic>();
    /// <summary>
    /// An id waits here until its instance is ready, then moves to entities; ShowEntity refuses an
    /// id found in either.
    /// </summary>
    readonly Dictionary<int, Loading> loading = new Dictionary<int, Loading>();
    readonly List<Loading> poolShows = new List<Loading>();
    readonly Stack<Loading> spareLoadings = new Stack<Loading>();
    readonly List<EntityLogic> updateList = new List<EntityLogic>();
    /// <summary>
    /// Reused copy of updateList, so that OnUpdate may show or hide entities without disturbing the
    /// loop.
    /// </summary>
    readonly List<EntityLogic> updateBuffer = new List<EntityLogic>();
    LoadAssetCallbacks loadCallbacks;

    public override int UpdateOrder => -20;

    public int EntityCount => entities.Count;
    public int EntityGroupCount => groups.Count;

    ResourceComponent Resource => FrameworkEntry.GetComponent<ResourceComponent>();
    EventComponent Events => FrameworkEntry.GetComponent<EventComponent>();

    protected override void Awake()
    {
        base.Awake();
        // One callback pair serves all loads; the Loading record passed as user data tells them
        // apart.
        loadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
    }

    public bool HasEntityGroup(string name) => name != null && groups.ContainsKey(name);
    public EntityGroup GetEntityGroup(string name) => name != null && groups.TryGetValue(name, out var g) ? g : null;

    public bool AddEntityGroup(string name, int instanceCapacity = 16)
    {
        if (string.IsNullOrEmpty(name)) { Log.Error("an entity group needs a name"); return false; }
        // An existing group keeps its capacity and pool; the false result is the only sign.
        if (groups.ContainsKey(name)) return false;
        var root = new GameObject("Entity Group - " + name);
        root.transform.SetParent(transform, false);
        groups[name] = new EntityGroup(name, instanceCapacity, root.transform);
        return true;
    }

    public bool HasEntity(int id) => entities.ContainsKey(id);
    public bool IsLoadingEntity(int id) => loading.ContainsKey(id);
    public EntityLogic GetEntity(int id) => entities.TryGetValue(id, out var e) ? e : null;

    public void GetAllLoadedEntities(List<EntityLogic> results)
    {
        results.Clear();
        foreach (var e in entities.Values) results.Add(e);
    }

    public void ShowEntity(int entityId, string entityAssetName, string entityGroupName, int priority, object userData) =>
        ShowEntity(entityId, null, entityAssetName, entityGroupName, priority, userData);

    /// <summary>Shows an entity of the given prefab path in a group. A null logic type uses the logic component
    /// on the prefab's root; otherwise that type is found or added on the instance.</summary>
    public void ShowEntity(int entityId, Type logicType, string entityAssetName, string entityGroupName, int priority, object userData)
    {
        if (string.IsNullOrEmpty(entityAssetName)) { Fail(entityId, entityAssetName, entityGroupName, "the entity asset path is empty", userData); return; }
        var group = GetEntityGroup(entityGroupName);
        if (group == null) { Fail(entityId, entityAssetName, entityGroupName, "no entity group '" + entityGroupName + "'", userData); return; }
        // A duplicate id is only logged, without a failure event, and the earlier show keeps the
        // id.
        if (entities.ContainsKey(entityId) || loading.ContainsKey(entityId))
        {
            Log.Error("entity id " + entityId + " is already in use");
            return;
        }
        if (logicType != null && !typeof(EntityLogic).IsAssignableFrom(logicType))
        {
            Fail(entityId, entityAssetName, entityGroupName, "'" + logicType.FullName + "' is no entity logic", userData);
            return;
        }
        // Spare records come back with their flags cleared by Recycle, so only fromPool needs
        // setting below.
        var l = spareLoadings.Count > 0 ? spareLoadings.Pop() : new Loading();
        l.id = entityId; l.logicType = logicType; l.asset = entityAssetName; l.group = group; l.userData = userData;
        l.start = Time.unscaledTime; l.frame = Time.frameCount;
        loading[entityId] = l;
        // The pooled instance is not reserved. With one in the pool, two shows in the same frame
        // both queue here; the first takes it and the second finds the stack empty and falls back
        // to a load in FrameworkUpdate.
        if (group.PooledCount(entityAssetName) > 0) { l.fromPool = true; poolShows.Add(l); return; }
        var res = Resource;
        // The id is released before Fail raises its event, so a handler can already ask for the
        // same id again.
        if (res == null) { loading.Remove(entityId); Recycle(l); Fail(entityId, entityAssetName, entityGroupName, "no resource loader", userData); return; }
        res.LoadAsset(entityAssetName, typeof(GameObject), priority, loadCallbacks, l);
    }

    /// <summary>Hides a shown entity (back to its group's pool), or cancels one still loading.
    /// Child entities are hidden first.</summary>
    public void HideEntity(int entityId, object userData = null)
    {
        if (loading.TryGetValue(entityId, out var l))
        {
            // Only marked, not recycled: the loader or poolShows still holds the record, and
            // reusing it now would mix two shows. The id is free at once, and a cancelled show
            // raises no event.
            l.cancelled = true;
            loading.Remove(entityId);
            return;
        }
        if (!entities.TryGetValue(entityId, out var e))
        {
            Log.Warning("no entity with id " + entityId + " to hide");
            return;
        }
        Hide(e, false, userData);
    }

    public void HideEntity(EntityLogic entity, object userData = null)
    {
        // This tests the reference alone, so an entity whose object has been destroyed can still
        // be unregistered through its Id.
        if (entity is null) { Log.Warning("no entity given to hide"); return; }
        HideEntity(entity.Id, userData);
    }

    public void HideAllLoadedEntities()
    {
        // Works on a copy because Hide changes entities. Hiding a parent also hides its children,
        // so later items may be gone already and are skipped by the id check.
        var list = new List<EntityLogic>(entities.Values);
        foreach (var e in list) if (entities.ContainsKey(e.Id)) Hide(e, false, null);
    }

    public void HideAllLoadingEntities()
    {
        foreach (var l in loading.Values) l.cancelled = true;
        loading.Clear();
    }

    /// <summary>Attaches a shown entity under another (optionally under one of its transforms).</summary>
    public void AttachEntity(int childId, int parentId, Transform parentTransform = null, object userData = null)
    {
        var child = GetEntity(childId);
        var parent = GetEntity(parentId);
        if (child == null || parent == null) { Log.Error("cannot attach entity " + childId + " to " + parentId + ": both must be shown"); return; }
        if (child == parent) { Log.Error("cannot attach entity " + childId + " to itself"); return; }
        // An entity has one parent at a time, so the old one is left, with its detach callbacks,
        // before the new link is made.
        if (child.ParentEntity != null) DetachEntity(childId, userData);
        child.ParentEntity = parent;
        parent.children.Add(child);
        // Without a given transform the child hangs under the parent's root transform.
        var at = parentTransform ?? parent.CachedTransform;
        try { child.OnAttachTo(parent, at, userData); } catch (Exception ex) { LogFault(child, ex); }
        try { parent.OnAttached(child, at, userData); } catch (Exception ex) { LogFault(parent, ex); }
    }

    public void DetachEntity(int childId, object userData = null)
    {
        var child = GetEntity(childId);
        if (child == null || child.ParentEntity == null) return;
        var parent = child.ParentEntity;
        // Both links are cut before the callbacks run, so a callback that detaches the same child
        // again returns early.
        child.ParentEntity = null;
        parent.children.Remove(child);
        try { child.OnDetachFrom(parent, userData); } catch (Exception ex) { LogFault(child, ex); }
        try { parent.OnDetached(child, userData); } catch (Exception ex) { LogFault(parent, ex); }
    }

    // a show's record is done with once its load or pool hand-out has been dealt with
    void Recycle(Loading l)
    {
        // References are dropped so that a spare record doesn't keep user data or a group alive.
        l.logicType = null; l.asset = null; l.group = null; l.userData = null;
        l.cancelled = l.fromPool = false;
        spareLoadings.Push(l);
    }

    void OnLoadSuccess(string assetName, object asset, float duration, object userData)
    {
        var l = (Loading)userData;
        OnLoaded(l, asset);
        // Recycled only after OnLoaded, because Show reads the record up to its event, and a
        // handler that shows another entity must not be given this one.
        Recycle(l);
    }

    void OnLoaded(Loading l, object asset)
    {
        var res = Resource;
        // Checked before loading.Remove: after a cancel the id may already belong to a newer show,
        // whose record must stay.
        if (l.cancelled) { res?.UnloadAsset(asset); return; }
        loading.Remove(l.id);
        // the template stays loaded while the manager keeps instances of it
        var template = (GameObject)asset;
        // Created under the group's root, which the base OnInit then records as the parent to
        // return to after a detach.
        var instance = Object.Instantiate(template, l.group.Root);
        instance.name = template.name;
        var logic = LogicOf(instance, l.logicType);
        if (logic == null)
        {
            Object.Destroy(instance);
            res?.UnloadAsset(asset);
            Fail(l.id, l.asset, l.group.Name, "entity '" + l.asset + "' has no entity logic", l.userData);
            return;
        }
        Show(logic, l);
    }

    void OnLoadFailure(string assetName, AssetLoadStatus status, string error, object userData)
    {
        var l = (Loading)userData;
        // A failed load that was cancelled stays silent, and its id is left alone as a newer show
        // may own it.
        if (!l.cancelled)
        {
            loading.Remove(l.id);
            Fail(l.id, l.asset, l.group.Name, "entity '" + assetName + "' failed to load (" + status + "): " + error, l.userData);
        }
        Recycle(l);
    }

    static EntityLogic LogicOf(GameObject instance, Type logicType)
    {
        // Without a type nothing is added, so a prefab lacking a logic component ends in a failed
        // show.
        if (logicType == null) return instance.GetComponent<EntityLogic>();
        var c = instance.GetComponent(logicType) as EntityLogic;
        return c ?? instance.AddComponent(logicType) as EntityLogic;
    }

    void Show(EntityLogic logic, Loading l)
    {
        AllocationProbe.Begin();
        logic.Id = l.id;
        logic.EntityAssetName = l.asset;
        logic.EntityGroup = l.group;
        entities[l.id] = logic;
        l.group.shown.Add(logic);
        // the pool it goes back to is made with the first show, not at a hide in the middle of a race
        if (!l.group.pool.ContainsKey(l.asset)) l.group.pool[l.asset] = new Stack<EntityLogic>(4);
        if (!logic.initialized)
        {
            // Set before the call, so an OnInit that throws is not run again when the instance is
            // reused.
            logic.initialized = true;
            try { logic.OnInit(l.userData); } catch (Exception ex) { LogFault(logic, ex); }
        }
        // A fault in OnInit or OnShow is logged and the show goes on: the entity stays registered
        // and the success event is still raised.
        try { logic.OnShow(l.userData); } catch (Exception ex) { LogFault(logic, ex); }
        // updated in the order they were asked for, not in the order they arrived: a pooled instance comes
        // a frame later than a loaded one, and the order of the riders' updates must not hang on that
        int at = updateList.Count;
        while (at > 0 && updateList[at - 1].Id > logic.Id) at--;
        // updateList stays sorted by rising Id: with 3, 7, 9 in the list, id 5 walks back to index
        // 1, giving 3, 5, 7, 9. This matches the order of asking as long as callers hand out
        // rising ids.
        updateList.Insert(at, logic);
        Events?.FireNow(this, ShowEntitySuccessEventArgs.Create(logic, Time.unscaledTime - l.start, l.userData));
        AllocationProbe.End(logic, ProbeSite.EntityShow);
    }

    void Hide(EntityLogic e, bool isShutdown, object userData)
    {
        AllocationProbe.Begin();
        // Runs backwards because hiding a child detaches it and shrinks this list; callbacks may
        // remove more, hence the second bounds check.
        for (int i = e.children.Count - 1; i >= 0; i--)
            if (i < e.children.Count && entities.ContainsKey(e.children[i].Id)) Hide(e.children[i], isShutdown, userData);
        // Must come before entities.Remove, since DetachEntity looks the child up by id and would
        // do nothing afterwards.
        if (e.ParentEntity != null) DetachEntity(e.Id, userData);
        entities.Remove(e.Id);
        e.EntityGroup.shown.Remove(e);
        updateList.Remove(e);
        // An instance that no longer tests true is unregistered and reported, but gets no
        // callbacks and is not pooled.
        if (e)
        {
            try { e.OnHide(isShutdown, userData); } catch (Exception ex) { LogFault(e, ex); }
            try { e.OnRecycle(); } catch (Exception ex) { LogFault(e, ex); }
        }
        int id = e.Id;
        var group = e.EntityGroup;
        string asset = e.EntityAssetName;
        if (e && !isShutdown)
        {
            if (!group.pool.TryGetValue(asset, out var stack)) { stack = new Stack<EntityLogic>(); group.pool[asset] = stack; }
            // The limit counts per asset: at the default capacity of 16, a hide that finds 16
            // waiting destroys its own instance, and capacity 0 pools nothing.
            if (stack.Count < group.InstanceCapacity)
            {
                e.gameObject.SetActive(false);
                // After a plain detach the parent is already the group's root; this catches
                // instances that were moved elsewhere.
                if (e.transform.parent != group.Root) e.transform.SetParent(group.Root, false);
                stack.Push(e);
            }
            else Object.Destroy(e.gameObject);
        }
        if (!isShutdown) Events?.FireNow(this, HideEntityCompleteEventArgs.Create(id, asset, group.Name, userData));
        AllocationProbe.End(e, ProbeSite.EntityHide);
    }

    void Fail(int id, string asset, string group, string error, object userData)
    {
        var ev = Events;
        // The error is logged only when no handler is registered for the failure event; otherwise
        // the event alone carries the text.
        if (ev == null || ev.Count(FrameworkEventIds.ShowEntityFailure) == 0) Log.Error(error);
        ev?.FireNow(this, ShowEntityFailureEventArgs.Create(id, asset, group, error, userData));
    }

    // callbacks run without a wrapping delegate: a closure per show and hide would be garbage every time
    static void LogFault(EntityLogic e, Exception ex) => Log.Error("entity '" + e.name + "' (" + e.GetType().Name + "): " + ex);

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        if (poolShows.Count > 0)
        {
            int now = Time.frameCount;
            for (int i = 0; i < poolShows.Count; i++)
            {
                var l = poolShows[i];
                // A show asked for in frame 100 waits while the count is 100 and is served from
                // 101 on. Shows that handlers add during this loop wait likewise.
                if (l.frame >= now) continue;
                // Stepping i back keeps the entry that slides into this index from being skipped.
                // Removal comes before Show, whose handlers may append to the list.
                poolShows.RemoveAt(i--);
                if (l.cancelled) { Recycle(l); continue; }
                loading.Remove(l.id);
                EntityLogic logic = null;
                // Pops until a live instance turns up; dead ones are dropped for good.
                if (l.group.pool.TryGetValue(l.asset, out var stack))
                    while (stack.Count > 0 && logic == null) { var p = stack.Pop(); if (p) logic = p; }
                if (logic == null)
                {
                    // the pooled instance went away meanwhile: load as new
                    l.fromPool = false;
                    // Filed again so the id stays taken and HideEntity can still cancel it. The
                    // start time is kept, so the reported duration includes the wait for the pool.
                    loading[l.id] = l;
                    Resource?.LoadAsset(l.asset, typeof(GameObject), 0, loadCallbacks, l);
                    continue;
                }
                // Pools are keyed by asset alone, so the instance may carry another logic type
                // than the one asked for; the right one is found or added, and initialised on its
                // first show.
                if (l.logicType != null && !l.logicType.IsInstanceOfType(logic)) logic = LogicOf(logic.gameObject, l.logicType) ?? logic;
                Show(logic, l);
                Recycle(l);
            }
        }

        // entities shown or hidden by an update take effect from the next pass
        updateBuffer.Clear();
        // Pool shows served above are already in updateList, so they get their first OnUpdate in
        // this same pass.
        updateBuffer.AddRange(updateList);
        for (int i = 0; i < updateBuffer.Count; i++)
        {
            var e = updateBuffer[i];
            // An entity hidden earlier in this pass is still in the copy; the base OnHide cleared
            // Available, which skips it here.
            if (!e || !e.Available || !e.gameObject.activeInHierarchy) continue;
            AllocationProbe.Begin();
            // Caught per entity, so one that throws doesn't stop the updates of those after it.
            try { e.OnUpdate(elapsed, realElapsed); }
            catch (Exception ex) { Log.Error("entity '" + e.name + "' update: " + ex); }
            AllocationProbe.End(e, ProbeSite.EntityUpdate);
        }
        // Emptied so the buffer doesn't hold on to entities between frames; its capacity stays for
        // the next pass.
        updateBuffer.Clear();
    }

    protected internal override void Shutdown()
    {
        // With isShutdown set, Hide still runs OnHide and OnRecycle but neither pools nor destroys
        // the instance and raises no hide event.
        foreach (var e in new List<EntityLogic>(entities.Values))
            if (entities.ContainsKey(e.Id)) Hide(e, true, null);
        // Loads still under way come back later as cancelled, and their callbacks then only unload
        // and recycle.
        HideAllLoadingEntities();
        poolShows.Clear();
        groups.Clear();
    }

    protected override void OnDestroy()
    {
        // Shutdown may have run before; a second run finds the collections empty and does nothing
        // more.
        Shutdown();
        base.OnDestroy();
    }
}
