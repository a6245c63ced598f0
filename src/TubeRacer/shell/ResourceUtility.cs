/*
 * Passes asset requests on to AssetLoadSystem after turning short names into full paths. A load
 * returns the system's id, which StopLoadingAsset takes, or −1 when the completion action or the
 * system is missing; the action is then not called, so nothing should wait for it.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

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

    /// <summary>
    /// Null is ignored, so a callback can hand on an empty result. Without the system the asset
    /// goes to the framework's loader, which lets it be returned after the system has gone.
    /// </summary>
    public static void UnLoadAsset(object asset)
    {
        if (asset == null) return;
        var s = GameSystem.GetSystem<AssetLoadSystem>();
        if (s != null) s.UnloadAsset(asset);
        else Framework.Resource?.UnloadAsset(asset);
    }
}
