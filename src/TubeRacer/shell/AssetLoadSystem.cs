using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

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
