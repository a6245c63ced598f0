namespace TubeRacer.Platform.Services;

/// <summary>How the local ad service behaves ("Setting/AdServiceSetting.asset"). Lets a developer try the
/// slow, failing and silent cases of a real ad network without one.</summary>
public sealed class AdServiceSetting
{
    /// <summary>Seconds from a load request to its answer.</summary>
    [Range(0f, 60f)] public float loadDelay = 1f;
    /// <summary>Share of load requests that fail.</summary>
    [Range(0f, 1f)] public float loadFailureRate = 0.1f;
    /// <summary>Share of show requests that fail to display.</summary>
    [Range(0f, 1f)] public float displayFailureRate;
    /// <summary>Seconds an interstitial runs before it closes by itself.</summary>
    [Range(0.5f, 60f)] public float interstitialSeconds = 4f;
    /// <summary>Seconds a rewarded ad must be watched to earn its reward.</summary>
    [Range(0.5f, 60f)] public float rewardedSeconds = 5f;
    /// <summary>The ad shows and closes but the service never reports hidden or reward.</summary>
    public bool neverCallsBack;
    /// <summary>A show request is swallowed: no ad comes up and nothing is reported.</summary>
    public bool neverComesUp;
    public bool showBanner = true;
}
