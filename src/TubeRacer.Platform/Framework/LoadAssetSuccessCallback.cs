namespace TubeRacer.Platform.Framework;

/// <summary>Called on a later frame with the loaded asset.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object userData);
