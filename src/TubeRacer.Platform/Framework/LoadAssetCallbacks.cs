namespace TubeRacer.Platform.Framework;

/// <summary>What to call when a load ends. Either may be null.</summary>
public sealed class LoadAssetCallbacks
{
    public readonly LoadAssetSuccessCallback success;
    public readonly LoadAssetFailureCallback failure;
    public LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback failure = null)
    {
        this.success = success; this.failure = failure;
    }
}
