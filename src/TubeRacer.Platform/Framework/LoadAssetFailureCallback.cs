namespace TubeRacer.Platform.Framework;

/// <summary>Called on a later frame when the asset could not be loaded.</summary>
public delegate void LoadAssetFailureCallback(string assetName, AssetLoadStatus status, string errorMessage, object userData);
