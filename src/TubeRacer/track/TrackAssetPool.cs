namespace TubeRacer.Track;

/// <summary>Copies of the part models, pooled by asset id and reused last in, first out, so a rebuilt
/// track only makes the copies the pool lacks.</summary>
public sealed class TrackAssetPool
{
    readonly Dictionary<int, GameObject> modelMap;
    readonly Dictionary<int, List<GameObject>> trackAssetPool = new Dictionary<int, List<GameObject>>();
    readonly Transform poolParent;
    // copies handed back for a rebuild that may take them again at once, still switched on where they stood
    readonly List<GameObject> parked = new List<GameObject>();
    readonly HashSet<GameObject> parkedSet = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
    // per model: nothing under it notices being switched off and on (see GameObject.SwitchesQuietly)
    readonly Dictionary<int, bool> quietModels = new Dictionary<int, bool>();

    /// <summary>How many copies of the models were ever made (a steady rebuild makes none).</summary>
    public int CreatedCount { get; private set; }

    public Transform PoolParent => poolParent;

    public TrackAssetPool(Dictionary<int, GameObject> modelMap)
    {
        this.modelMap = modelMap ?? new Dictionary<int, GameObject>();
        poolParent = new GameObject("Track Asset Pool Parent").transform;
    }

    public int IdleCount(int assetId) => trackAssetPool.TryGetValue(assetId, out var list) ? list.Count : 0;

    public TrackAsset GetTrackAsset(int assetId)
    {
        if (trackAssetPool.TryGetValue(assetId, out var idle) && idle.Count > 0)
        {
            var go = idle[idle.Count - 1];
            idle.RemoveAt(idle.Count - 1);
            // a parked copy is on already: switching it off and on again would change nothing but cost a walk
            // over its thousands of objects
            if (!parkedSet.Remove(go)) go.SetActive(true);
            return TrackAsset.Create(go, assetId);
        }
        if (modelMap.TryGetValue(assetId, out var model) && model != null)
        {
            var copy = Object.Instantiate(model);
            copy.name = model.name;
            CreatedCount++;
            return TrackAsset.Create(copy, assetId);
        }
        Log.Error(string.Format("没有载入asset id {0} 的预制", assetId));
        return null;
    }

    public void PutTrackAsset(TrackAsset trackAsset) => Put(trackAsset, false);

    /// <summary>Returns an object that the build under way may take again at once. A copy whose model switches
    /// quietly stays on where it is, in the idle list as any returned copy; taken again it needs no switching,
    /// and <see cref="StoreParked"/> switches off and stores those left over. Everything else is returned as
    /// by <see cref="PutTrackAsset"/>.</summary>
    public void ParkTrackAsset(TrackAsset trackAsset) => Put(trackAsset, true);

    void Put(TrackAsset trackAsset, bool park)
    {
        if (trackAsset == null) return;
        var go = trackAsset.assetObject;
        if (go != null && poolParent != null)
        {
            if (park && go.activeInHierarchy && IsQuiet(trackAsset.assetId))
            {
                parked.Add(go);
                parkedSet.Add(go);
            }
            else Store(go);
            if (!trackAssetPool.TryGetValue(trackAsset.assetId, out var idle))
            {
                idle = new List<GameObject>();
                trackAssetPool[trackAsset.assetId] = idle;
            }
            idle.Add(go);
        }
        TubeRacer.Platform.Framework.ReferencePool.Release(trackAsset);
    }

    void Store(GameObject go)
    {
        go.SetActive(false);
        // pattern parents and the pool parent all sit at the origin unturned: local is world
        go.transform.SetParent(poolParent, false);
    }

    /// <summary>Switches off and stores, in the order they were parked, the parked copies no build took again.
    /// Runs before the frame ends: the patterns they hang under are destroyed then.</summary>
    public void StoreParked()
    {
        for (int i = 0; i < parked.Count; i++)
        {
            var go = parked[i];
            if (parkedSet.Remove(go) && go != null) Store(go);
        }
        parked.Clear();
    }

    bool IsQuiet(int assetId)
    {
        if (quietModels.TryGetValue(assetId, out bool quiet)) return quiet;
        quiet = modelMap.TryGetValue(assetId, out var model) && model != null && model.SwitchesQuietly();
        quietModels[assetId] = quiet;
        return quiet;
    }

    /// <summary>Destroys the pool parent with every idle copy under it.</summary>
    public void OnDispose()
    {
        StoreParked();
        if (poolParent != null) Object.Destroy(poolParent.gameObject);
        trackAssetPool.Clear();
    }
}
