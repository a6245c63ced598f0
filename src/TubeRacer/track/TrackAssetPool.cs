namespace TubeRacer.Track;

/// <summary>Copies of the part models, pooled by asset id and reused last in, first out, so a rebuilt
/// track only makes the copies the pool lacks.</summary>
public sealed class TrackAssetPool
{
    readonly Dictionary<int, GameObject> modelMap;
    readonly Dictionary<int, List<GameObject>> trackAssetPool = new Dictionary<int, List<GameObject>>();
    readonly Transform poolParent;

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
            go.SetActive(true);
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

    public void PutTrackAsset(TrackAsset trackAsset)
    {
        if (trackAsset == null) return;
        var go = trackAsset.assetObject;
        if (go != null && poolParent != null)
        {
            go.SetActive(false);
            // pattern parents and the pool parent all sit at the origin unturned: local is world
            go.transform.SetParent(poolParent, false);
            if (!trackAssetPool.TryGetValue(trackAsset.assetId, out var idle))
            {
                idle = new List<GameObject>();
                trackAssetPool[trackAsset.assetId] = idle;
            }
            idle.Add(go);
        }
        TubeRacer.Platform.Framework.ReferencePool.Release(trackAsset);
    }

    /// <summary>Destroys the pool parent with every idle copy under it.</summary>
    public void OnDispose()
    {
        if (poolParent != null) Object.Destroy(poolParent.gameObject);
        trackAssetPool.Clear();
    }
}
