using TubeRacer.Platform.Framework;

namespace TubeRacer.Services;

/// <summary>Keys and ids of the outside services ("Setting/ServiceSetting.asset").</summary>
public sealed class ServiceSetting
{
    public const string AssetPath = "Setting/ServiceSetting.asset";
    public const string AdServiceAssetPath = "Setting/AdServiceSetting.asset";

    /// <summary>The ad network's key and the ad unit ids of the three formats.</summary>
    public string adSdkKey = "tr-local-sdk-key";
    public string interstitialKey = "tr-interstitial";
    public string rewardAdKey = "tr-rewarded";
    public string bannerKey = "tr-banner";
    [Range(0f, 600f)] public float interstitialAdCoolDown = 30f;
    /// <summary>False runs the game as on a development machine: no ad network at all.</summary>
    public bool useAdService = true;
    /// <summary>Six bytes the analytics record file is scrambled with.</summary>
    public int[] reportDataKey = { 0x3A, 0x91, 0x5C, 0xE2, 0x07, 0xB4 };
    public string attributionDevKey = "tr-local-dev-key";
    /// <summary>The app id is this prefix and the product name in lower case.</summary>
    public string appIdPrefix = "com.tuberacer.";

    /// <summary>The six key bytes; a key of another length is a setting fault and falls back to the default.</summary>
    public byte[] ReportDataKeyBytes()
    {
        var key = reportDataKey;
        if (key == null || key.Length != 6)
        {
            Log.Error("ServiceSetting: reportDataKey needs 6 bytes");
            key = new ServiceSetting().reportDataKey;
        }
        var bytes = new byte[6];
        for (int i = 0; i < 6; i++) bytes[i] = (byte)key[i];
        return bytes;
    }

    /// <summary>Reads a setting asset at once (the service components need theirs when the launch scene is
    /// built, before any asynchronous load could answer); a missing or broken asset gives the class defaults.</summary>
    public static T Load<T>(string assetPath) where T : class, new()
    {
        var value = ResourceComponent.Produce(assetPath, typeof(T), out var status, out var error) as T;
        if (value != null) return value;
        // an assets folder without it (a test's own) is fine; a broken one is a content fault
        string message = assetPath + " not used (" + status + ": " + error + "), defaults apply";
        if (status == AssetLoadStatus.Missing) Log.Info(message);
        else Log.Warning(message);
        return new T();
    }
}
