using TubeRacer.Platform.Framework;

namespace TubeRacer.Track;

/// <summary>A pooled part object with the asset id it was made from.</summary>
public sealed class TrackAsset : IReference
{
    public GameObject assetObject;
    public int assetId = -1;

    public static TrackAsset Create(GameObject assetObject, int assetId)
    {
        var asset = ReferencePool.Acquire<TrackAsset>();
        asset.assetObject = assetObject;
        asset.assetId = assetId;
        return asset;
    }

    public void Clear()
    {
        assetObject = null;
        assetId = -1;
    }
}
