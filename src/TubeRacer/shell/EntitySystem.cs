using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>Loads scenes through the framework's scene loader, answering through pooled callback records.</summary>
public sealed class SceneSystem : GameSystemBase
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    public sealed class LoadSceneCallbacks : IReference
    {
        public Action onLoadComplete;
        public Action onLoadFailure;
        public Action<float> onLoadUpdate;
        public void Clear() { onLoadComplete = null; onLoadFailure = null; onLoadUpdate = null; }
    }

    EventComponent eventComponent;

    protected override void OnEnable()
    {
        eventComponent = Framework.Event;
        if (eventComponent == null) return;
        subscriptions.Add(eventComponent, FrameworkEventIds.LoadSceneSuccess, OnLoadSceneSuccess);
        subscriptions.Add(eventComponent, FrameworkEventIds.LoadSceneFailure, OnLoadSceneFailure);
        subscriptions.Add(eventComponent, FrameworkEventIds.LoadSceneUpdate, OnLoadSceneUpdate);
    }

    protected override void OnDisable()
    {
        if (eventComponent == null) return;
        subscriptions.Clear();
        eventComponent = null;
    }

    public void LoadScene(string sceneName, Action onComplete)
    {
        var scene = Framework.Scene;
        if (scene == null) { Log.Error("no scene loader: cannot load scene " + sceneName); return; }
        var cb = ReferencePool.Acquire<LoadSceneCallbacks>();
        cb.onLoadComplete = onComplete;
        scene.LoadScene(AssetPathUtility.GetSceneAssetPath(sceneName), AssetPriority.Scene, cb);
    }

    void OnLoadSceneSuccess(object sender, GameEventArgs e)
    {
        if (!(e is LoadSceneSuccessEventArgs ne) || !(ne.UserData is LoadSceneCallbacks cb)) return;
        try { cb.onLoadComplete?.Invoke(); }
        finally { ReferencePool.Release(cb); }
    }

    void OnLoadSceneFailure(object sender, GameEventArgs e)
    {
        if (!(e is LoadSceneFailureEventArgs ne) || !(ne.UserData is LoadSceneCallbacks cb)) return;
        LoadFailures.Report(ne.SceneAssetName, ne.ErrorMessage);
        try { cb.onLoadFailure?.Invoke(); }
        finally { ReferencePool.Release(cb); }
    }

    void OnLoadSceneUpdate(object sender, GameEventArgs e)
    {
        if (!(e is LoadSceneUpdateEventArgs ne) || !(ne.UserData is LoadSceneCallbacks cb)) return;
        cb.onLoadUpdate?.Invoke(ne.Progress);
    }
}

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

/// <summary>Loads single assets with cancellation: each request gets an identifier; a stopped request's
/// asset is given back on arrival and its caller is not told.</summary>
public sealed class AssetLoadSystem : GameSystemBase
{
    int nextAssetLoadingIdentifier;
    readonly HashSet<int> loadingAssetIdSet = new HashSet<int>();

    public int PendingCount => loadingAssetIdSet.Count;
    public bool IsLoading(int id) => loadingAssetIdSet.Contains(id);

    public int LoadAsset<T>(string assetPath, Action<T> onLoadComplete) where T : class =>
        LoadAsset(assetPath, typeof(T), onLoadComplete);

    /// <summary>Loads the full asset path as assetType and hands it to the caller cast to T (null when it is not a T).</summary>
    public int LoadAsset<T>(string assetPath, Type assetType, Action<T> onLoadComplete) where T : class
    {
        int id = ++nextAssetLoadingIdentifier;
        loadingAssetIdSet.Add(id);
        var res = Framework.Resource;
        if (res == null) { Log.Error("no resource loader: cannot load " + assetPath); return id; }
        res.LoadAsset(assetPath, assetType, new LoadAssetCallbacks((name, asset, duration, userData) =>
        {
            if (!loadingAssetIdSet.Remove(id))
            {
                Framework.Resource?.UnloadAsset(asset);
                return;
            }
            onLoadComplete?.Invoke(asset as T);
        }, (name, status, error, userData) =>
        {
            // the caller is not answered: its loading step learns of it through the failure record
            if (!loadingAssetIdSet.Remove(id)) return;
            // a missing picture leaves its image empty; nothing waits on it
            if (assetType == typeof(Sprite) || assetType == typeof(SpriteAtlas)) Log.Error(error);
            else LoadFailures.Report(name, error);
        }));
        return id;
    }

    public void StopLoadingAsset(int id) => loadingAssetIdSet.Remove(id);

    public void UnloadAsset(object asset)
    {
        if (asset == null) return;
        Framework.Resource?.UnloadAsset(asset);
    }
}

public static class SceneUtility
{
    public static void LoadScene(string sceneName, Action onComplete)
    {
        var s = GameSystem.GetSystem<SceneSystem>();
        if (s == null) { Log.Error("no scene system: cannot load scene " + sceneName); return; }
        s.LoadScene(sceneName, onComplete);
    }
}

public static class ResourceUtility
{
    /// <summary>Loads "Assets/Game/" + assetPath as T; −1 (and no load) without a completion action or system.</summary>
    public static int LoadAsset<T>(string assetPath, Action<T> onLoadComplete) where T : class
    {
        if (onLoadComplete == null) return -1;
        var s = GameSystem.GetSystem<AssetLoadSystem>();
        if (s == null) return -1;
        return s.LoadAsset(AssetPathUtility.GetCommonAssetPath(assetPath), onLoadComplete);
    }

    public static int LoadSpriteAtlas(string atlasPath, Action<SpriteAtlas> onLoadComplete)
    {
        if (onLoadComplete == null) return -1;
        var s = GameSystem.GetSystem<AssetLoadSystem>();
        if (s == null) return -1;
        return s.LoadAsset(AssetPathUtility.GetSpriteAtlasPath(atlasPath), onLoadComplete);
    }

    public static int LoadSprite(string spritePath, Action<Sprite> onLoadComplete)
    {
        if (onLoadComplete == null) return -1;
        var s = GameSystem.GetSystem<AssetLoadSystem>();
        if (s == null) return -1;
        return s.LoadAsset(AssetPathUtility.GetSpritePath(spritePath), onLoadComplete);
    }

    public static void StopLoadingAsset(int id) => GameSystem.GetSystem<AssetLoadSystem>()?.StopLoadingAsset(id);

    public static void UnLoadAsset(object asset)
    {
        if (asset == null) return;
        var s = GameSystem.GetSystem<AssetLoadSystem>();
        if (s != null) s.UnloadAsset(asset);
        else Framework.Resource?.UnloadAsset(asset);
    }
}

public static class EntityUtility
{
    /// <summary>Shows an entity (path relative to the entity folder); returns its id, or null when there is no
    /// entity system or the completion already ran before this returned.</summary>
    public static int? ShowEntity(string entityAssetPath, string groupName, Action<EntityLogic> onShowComplete) =>
        ShowEntity(entityAssetPath, null, groupName, onShowComplete);

    public static int? ShowEntity(string entityAssetPath, Type logicType, string groupName, Action<EntityLogic> onShowComplete)
    {
        var s = GameSystem.GetSystem<EntitySystem>();
        if (s == null) return null;
        int id = s.ShowEntity(entityAssetPath, logicType, groupName, onShowComplete);
        // an entity already registered has completed its show (no wrapping callback per show to tell)
        if (id < 0 || (onShowComplete != null && Framework.Entity != null && Framework.Entity.HasEntity(id))) return null;
        return id;
    }

    public static void HideEntity(int entityId) => GameSystem.GetSystem<EntitySystem>()?.HideEntity(entityId);

    public static void HideEntity(EntityLogic entity)
    {
        if (entity is null) return;
        GameSystem.GetSystem<EntitySystem>()?.HideEntity(entity);
    }
}

/// <summary>An entity logic with no behaviour of its own.</summary>
public class CommonEntityLogic : EntityLogic { }

/// <summary>The logic of one-shot particle-effect entities.</summary>
public class FxLogicEntity : EntityLogic
{
    public List<ParticleSystem> particles = new List<ParticleSystem>();

    public List<ParticleSystem> Particles => particles;

    public void Play()
    {
        for (int i = 0; i < particles.Count; i++) if (particles[i]) particles[i].Play();
    }

    /// <summary>Stops emitting; particles already out live their time. Children are not stopped separately.</summary>
    public void Stop()
    {
        for (int i = 0; i < particles.Count; i++)
            if (particles[i]) particles[i].Stop(false, ParticleSystemStopBehavior.StopEmitting);
    }
}

/// <summary>The logic of UI item entities: caches its own rectangle transform when initialised.</summary>
public class CommonUiEntityLogic : EntityLogic
{
    public TubeRacer.Platform.UI.RectTransform RectTransform { get; private set; }

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        RectTransform = transform as TubeRacer.Platform.UI.RectTransform;
    }
}
