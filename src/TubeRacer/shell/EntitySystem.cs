using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>Shows and hides entities through the framework's entity manager; hands out entity ids
/// 1, 2, 3, ... for the whole run.</summary>
public sealed class EntitySystem : GameSystemBase
{
    public sealed class ShowEntityCallbacks : IReference
    {
        public int entityId = -1;
        public Action<EntityLogic> onShowComplete;
        public Action onShowFailure;
        public void Clear() { entityId = -1; onShowComplete = null; onShowFailure = null; }
    }

    EventComponent eventComponent;
    int entityId;
    // records of shows still loading: a show cancelled by a hide never reports back, so its record is released here
    readonly Dictionary<int, ShowEntityCallbacks> showing = new Dictionary<int, ShowEntityCallbacks>();

    /// <summary>The last entity id handed out (0 before the first).</summary>
    public int LastEntityId => entityId;

    protected override void OnEnable()
    {
        eventComponent = Framework.Event;
        if (eventComponent == null) return;
        eventComponent.Subscribe(FrameworkEventIds.ShowEntitySuccess, OnShowEntitySuccess);
        eventComponent.Subscribe(FrameworkEventIds.ShowEntityFailure, OnShowEntityFailure);
    }

    protected override void OnDisable()
    {
        if (eventComponent == null) return;
        eventComponent.Unsubscribe(FrameworkEventIds.ShowEntitySuccess, OnShowEntitySuccess);
        eventComponent.Unsubscribe(FrameworkEventIds.ShowEntityFailure, OnShowEntityFailure);
        eventComponent = null;
    }

    /// <summary>Shows the entity at the relative entity path; returns its new id (or −1 with no entity manager).</summary>
    public int ShowEntity(string entityAssetPath, string groupName, Action<EntityLogic> onShowComplete) =>
        ShowEntity(entityAssetPath, null, groupName, onShowComplete);

    /// <summary>As above, with an entity-logic type the entity manager attaches to the shown entity.</summary>
    public int ShowEntity(string entityAssetPath, Type logicType, string groupName, Action<EntityLogic> onShowComplete)
    {
        var em = Framework.Entity;
        if (em == null) { Log.Error("no entity manager: cannot show " + entityAssetPath); return -1; }
        var cb = ReferencePool.Acquire<ShowEntityCallbacks>();
        cb.onShowComplete = onShowComplete;
        int id = ++entityId;
        cb.entityId = id;
        showing[id] = cb;
        em.ShowEntity(id, logicType, AssetPathUtility.GetEntityAssetPath(entityAssetPath), groupName, AssetPriority.Entity, cb);
        return id;
    }

    public void HideEntity(int id)
    {
        if (id <= 0) return;
        var em = Framework.Entity;
        if (em == null) return;
        bool loading = em.IsLoadingEntity(id);
        if (em.HasEntity(id) || loading) em.HideEntity(id);
        if (loading && showing.Remove(id, out var cb)) ReferencePool.Release(cb);
    }

    public void HideEntity(EntityLogic entity)
    {
        if (entity is null) return;
        HideEntity(entity.Id);
    }

    void OnShowEntitySuccess(object sender, GameEventArgs e)
    {
        if (!(e is ShowEntitySuccessEventArgs ne) || !(ne.UserData is ShowEntityCallbacks cb)) return;
        showing.Remove(cb.entityId);
        try { cb.onShowComplete?.Invoke(ne.Entity); }
        finally { ReferencePool.Release(cb); }
    }

    void OnShowEntityFailure(object sender, GameEventArgs e)
    {
        if (!(e is ShowEntityFailureEventArgs ne) || !(ne.UserData is ShowEntityCallbacks cb)) return;
        showing.Remove(cb.entityId);
        // the entity manager leaves the log to its listeners
        LoadFailures.Report(ne.EntityAssetName, ne.ErrorMessage);
        try { cb.onShowFailure?.Invoke(); }
        finally { ReferencePool.Release(cb); }
    }
}
