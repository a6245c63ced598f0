/*
 * Starts scene loads and routes the framework's load events back to the caller. LoadScene packs
 * the caller's action into a pooled record and sends it along as user data; the event handlers
 * find it again there, so loads need no list of their own. Success and failure end a load and
 * release its record.
 */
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
        // Without an event component OnEnable subscribed nothing, so there is nothing to take
        // back.
        if (eventComponent == null) return;
        subscriptions.Clear();
        eventComponent = null;
    }

    public void LoadScene(string sceneName, Action onComplete)
    {
        var scene = Framework.Scene;
        if (scene == null) { Log.Error("no scene loader: cannot load scene " + sceneName); return; }
        // Taken only after the loader check, so the early return leaves no record out of the pool.
        var cb = ReferencePool.Acquire<LoadSceneCallbacks>();
        cb.onLoadComplete = onComplete;
        scene.LoadScene(AssetPathUtility.GetSceneAssetPath(sceneName), AssetPriority.Scene, cb);
    }

    void OnLoadSceneSuccess(object sender, GameEventArgs e)
    {
        // Events whose user data is not such a record belong to loads started elsewhere and are
        // passed over.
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
        // The record is not released here, as the success or failure event still needs it.
        cb.onLoadUpdate?.Invoke(ne.Progress);
    }
}
