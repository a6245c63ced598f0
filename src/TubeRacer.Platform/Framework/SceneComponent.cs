/*
 * Turns a scene path into a live root object. LoadScene notes the path in loadingScenes and
 * requests the prefab from ResourceComponent; OnLoaded or OnFailed later removes the note, and
 * OnLoaded stores an instance in loaded. A path is in at most one of the two maps, which is how
 * repeated loads are refused. Load errors all go through Failed, while unloading an unknown scene
 * is only logged.
 */
namespace TubeRacer.Platform.Framework;

/// <summary>The scene loader: a scene is a prefab (e.g. "Assets/Game/Scenes/Game/Game.scene") instantiated
/// additively as a root object. Loads complete on a later frame and are announced on the event bus
/// (<see cref="LoadSceneUpdateEventArgs"/> then <see cref="LoadSceneSuccessEventArgs"/>, or
/// <see cref="LoadSceneFailureEventArgs"/>).</summary>
public sealed class SceneComponent : FrameworkComponent
{
    /// <summary>
    /// Travels through the resource loader as its userData and carries the caller's own userData
    /// inside.
    /// </summary>
    sealed class Request { public string scene; public object userData; public float start; }

    readonly Dictionary<string, GameObject> loaded = new Dictionary<string, GameObject>(StringComparer.Ordinal);
    readonly Dictionary<string, Request> loadingScenes = new Dictionary<string, Request>(StringComparer.Ordinal);
    readonly List<string> unloadingScenes = new List<string>();
    LoadAssetCallbacks callbacks;

    public override int UpdateOrder => -30;

    protected override void Awake()
    {
        base.Awake();
        // One callbacks object serves all loads, because what differs between them is in the
        // Request.
        callbacks = new LoadAssetCallbacks(OnLoaded, OnFailed);
    }

    public bool SceneIsLoaded(string scene) => scene != null && loaded.ContainsKey(scene);
    public bool SceneIsLoading(string scene) => scene != null && loadingScenes.ContainsKey(scene);
    public GameObject GetSceneRoot(string scene) => scene != null && loaded.TryGetValue(scene, out var g) ? g : null;

    public void GetLoadedSceneAssetNames(List<string> results)
    {
        results.Clear();
        results.AddRange(loaded.Keys);
    }

    public void LoadScene(string sceneAssetName, int priority = 0, object userData = null)
    {
        if (string.IsNullOrEmpty(sceneAssetName)) { Failed(sceneAssetName, "the scene path is empty", userData); return; }
        // A refused repeat raises a failure event for the same path but leaves the first load
        // running, so its success event can still follow. Listeners can tell the two apart by
        // userData.
        if (SceneIsLoaded(sceneAssetName) || SceneIsLoading(sceneAssetName))
        {
            Failed(sceneAssetName, "scene '" + sceneAssetName + "' is already loaded or loading", userData);
            return;
        }
        var res = FrameworkEntry.GetComponent<ResourceComponent>();
        if (res == null) { Failed(sceneAssetName, "no resource loader", userData); return; }
        var r = new Request { scene = sceneAssetName, userData = userData, start = Time.unscaledTime };
        loadingScenes[sceneAssetName] = r;
        res.LoadAsset(sceneAssetName, typeof(GameObject), priority, callbacks, r);
    }

    /// <summary>Destroys a loaded scene's objects (at the end of the frame) and announces it.</summary>
    public void UnloadScene(string sceneAssetName, object userData = null)
    {
        if (sceneAssetName == null || !loaded.TryGetValue(sceneAssetName, out var root))
        {
            Log.Error("scene '" + sceneAssetName + "' is not loaded");
            return;
        }
        // Removed before the event is raised, so the path already counts as unloaded and can be
        // loaded again.
        loaded.Remove(sceneAssetName);
        Object.Destroy(root);
        FrameworkEntry.GetComponent<EventComponent>()?.Fire(this, UnloadSceneSuccessEventArgs.Create(sceneAssetName, userData));
    }

    void OnLoaded(string assetName, object asset, float duration, object userData)
    {
        var r = (Request)userData;
        loadingScenes.Remove(r.scene);
        var template = (GameObject)asset;
        // The loader's prefab is a shared, cached object; only this copy is stored and later
        // destroyed by UnloadScene.
        var root = Object.Instantiate(template);
        root.name = template.name;
        // Stored before the events, so their listeners can already get the root from GetSceneRoot.
        loaded[r.scene] = root;
        var ev = FrameworkEntry.GetComponent<EventComponent>();
        ev?.FireNow(this, LoadSceneUpdateEventArgs.Create(r.scene, 1f, r.userData));
        // The time runs from the LoadScene call and includes the instantiation step, unlike the
        // duration passed in.
        ev?.FireNow(this, LoadSceneSuccessEventArgs.Create(r.scene, Time.unscaledTime - r.start, r.userData));
    }

    void OnFailed(string assetName, AssetLoadStatus status, string error, object userData)
    {
        var r = (Request)userData;
        // Frees the path before the failure is announced, so a listener may request the scene
        // again.
        loadingScenes.Remove(r.scene);
        Failed(r.scene, "scene '" + r.scene + "' failed to load (" + status + "): " + error, r.userData);
    }

    void Failed(string scene, string error, object userData)
    {
        var ev = FrameworkEntry.GetComponent<EventComponent>();
        // The error is logged only when no listener would receive it.
        if (ev == null || ev.Count(FrameworkEventIds.LoadSceneFailure) == 0) Log.Error(error);
        ev?.FireNow(this, LoadSceneFailureEventArgs.Create(scene, error, userData));
    }

    protected internal override void Shutdown()
    {
        // Only forgets the scenes; the root objects are not destroyed here.
        loaded.Clear();
        loadingScenes.Clear();
    }
}
