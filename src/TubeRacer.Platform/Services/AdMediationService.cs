namespace TubeRacer.Platform.Services;

/// <summary>The ad network as the game sees it, run locally: ad units load after a delay (some fail),
/// a shown ad is a full-window overlay that takes the application's focus until it closes, and every
/// answer comes back as a callback on the main thread in a later frame, as a real network's would.</summary>
public sealed class AdMediationService : IDisposable
{
    enum UnitState { Empty, Loading, Ready }

    sealed class Unit
    {
        public AdFormat format;
        public UnitState state;
        public float answerAt;
    }

    struct Pending
    {
        public Action<string> callback;
        public string adUnitId;
    }

    public readonly AdServiceSetting setting;
    readonly Dictionary<string, Unit> units = new Dictionary<string, Unit>();
    readonly List<Pending> queue = new List<Pending>();
    readonly List<Pending> delivering = new List<Pending>();
    System.Random roll;
    readonly Action tick;
    Action onInitialized;
    bool initializing;

    public event Action<string> OnInterstitialLoaded;
    public event Action<string> OnInterstitialLoadFailed;
    public event Action<string> OnInterstitialDisplayFailed;
    public event Action<string> OnInterstitialHidden;
    public event Action<string> OnRewardedAdLoaded;
    public event Action<string> OnRewardedAdLoadFailed;
    public event Action<string> OnRewardedAdDisplayFailed;
    public event Action<string> OnRewardedAdDisplayed;
    public event Action<string> OnRewardedAdClicked;
    public event Action<string> OnRewardedAdHidden;
    public event Action<string> OnRewardedAdReceivedReward;
    public event Action<string> OnBannerLoaded;
    public event Action<string> OnBannerLoadFailed;

    public string SdkKey { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>The ad on the screen now, or null.</summary>
    public AdOverlay Overlay { get; private set; }
    public AdBanner Banner { get; private set; }
    /// <summary>Show requests that put an ad on the screen.</summary>
    public int ShownCount { get; private set; }
    /// <summary>Load requests that went out to the network, per format.</summary>
    public int InterstitialLoadRequests { get; private set; }
    public int RewardedLoadRequests { get; private set; }

    public AdMediationService(AdServiceSetting setting, int? seed = null)
    {
        this.setting = setting ?? new AdServiceSetting();
        roll = seed.HasValue ? new System.Random(seed.Value) : new System.Random();
        tick = Tick;
        Engine.AddStage(FrameStage.Framework, tick);
    }

    public void Dispose()
    {
        Engine.RemoveStage(FrameStage.Framework, tick);
        if (Overlay != null) Overlay.Close(false);
        Overlay = null;
        if (Banner != null) Banner.Destroy();
        Banner = null;
        queue.Clear();
    }

    /// <summary>Restarts the network's dice (loads and shows that fail) from a seed, for a repeatable run.</summary>
    public void SeedRolls(int seed) => roll = new System.Random(seed);

    public void SetSdkKey(string key) => SdkKey = key;

    /// <summary>Answers on a later frame; without a key the service never starts.</summary>
    public void InitializeSdk(Action initialized)
    {
        if (string.IsNullOrEmpty(SdkKey))
        {
            Log.Warning("ad service: no sdk key, not starting");
            return;
        }
        onInitialized = initialized;
        initializing = true;
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!IsInitialized || string.IsNullOrEmpty(adUnitId)) { Post(OnBannerLoadFailed, adUnitId); return; }
        if (Banner == null && setting.showBanner) Banner = AdBanner.Create(position);
        if (Banner == null) { Post(OnBannerLoadFailed, adUnitId); return; }
        Post(OnBannerLoaded, adUnitId);
    }

    public void ShowBanner(string adUnitId) => Banner?.SetVisible(true);
    public void HideBanner(string adUnitId) => Banner?.SetVisible(false);

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, AdFormat.Interstitial);
    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdFormat.Rewarded);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);
    public void ShowInterstitial(string adUnitId) => Show(adUnitId, AdFormat.Interstitial);
    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, AdFormat.Rewarded);

    void Load(string adUnitId, AdFormat format)
    {
        if (string.IsNullOrEmpty(adUnitId) || !IsInitialized)
        {
            Post(format == AdFormat.Interstitial ? OnInterstitialLoadFailed : OnRewardedAdLoadFailed, adUnitId);
            return;
        }
        if (!units.TryGetValue(adUnitId, out var u)) units[adUnitId] = u = new Unit { format = format };
        if (u.state != UnitState.Empty) return;
        if (format == AdFormat.Interstitial) InterstitialLoadRequests++; else RewardedLoadRequests++;
        u.state = UnitState.Loading;
        u.answerAt = Time.unscaledTime + setting.loadDelay;
    }

    bool IsReady(string adUnitId, AdFormat format) =>
        adUnitId != null && units.TryGetValue(adUnitId, out var u) && u.format == format && u.state == UnitState.Ready;

    void Show(string adUnitId, AdFormat format)
    {
        var failed = format == AdFormat.Interstitial ? OnInterstitialDisplayFailed : OnRewardedAdDisplayFailed;
        if (!IsReady(adUnitId, format) || Overlay != null) { Post(failed, adUnitId); return; }
        units[adUnitId].state = UnitState.Empty;
        if (roll.NextDouble() < setting.displayFailureRate) { Post(failed, adUnitId); return; }
        if (setting.neverComesUp)
        {
            Log.Info("ad service: show of " + adUnitId + " swallowed");
            return;
        }
        ShownCount++;
        float seconds = format == AdFormat.Rewarded ? setting.rewardedSeconds : setting.interstitialSeconds;
        Overlay = AdOverlay.Open(adUnitId, format, seconds, this);
        // the ad takes the screen: the game loses the focus until it closes
        Engine.SetFocus(false);
        if (format == AdFormat.Rewarded) Post(OnRewardedAdDisplayed, adUnitId);
    }

    // the overlay reports back
    internal void Clicked(AdOverlay overlay)
    {
        if (overlay.format == AdFormat.Rewarded) Post(OnRewardedAdClicked, overlay.adUnitId);
    }

    internal void Watched(AdOverlay overlay)
    {
        if (overlay.format == AdFormat.Rewarded && !setting.neverCallsBack) Post(OnRewardedAdReceivedReward, overlay.adUnitId);
    }

    internal void Closed(AdOverlay overlay)
    {
        if (Overlay == overlay) Overlay = null;
        Engine.SetFocus(true);
        if (setting.neverCallsBack) return;
        Post(overlay.format == AdFormat.Rewarded ? OnRewardedAdHidden : OnInterstitialHidden, overlay.adUnitId);
    }

    void Post(Action<string> callback, string adUnitId) => queue.Add(new Pending { callback = callback, adUnitId = adUnitId });

    void Tick()
    {
        float now = Time.unscaledTime;
        if (initializing)
        {
            initializing = false;
            IsInitialized = true;
            Log.Info("ad service: initialised");
            var done = onInitialized;
            onInitialized = null;
            done?.Invoke();
        }
        foreach (var pair in units)
        {
            var u = pair.Value;
            if (u.state != UnitState.Loading || now < u.answerAt) continue;
            bool fail = roll.NextDouble() < setting.loadFailureRate;
            u.state = fail ? UnitState.Empty : UnitState.Ready;
            if (u.format == AdFormat.Interstitial) Post(fail ? OnInterstitialLoadFailed : OnInterstitialLoaded, pair.Key);
            else Post(fail ? OnRewardedAdLoadFailed : OnRewardedAdLoaded, pair.Key);
        }
        if (Overlay != null)
        {
            // the window coming back to the front does not end the ad: it keeps the focus while it is up
            if (Engine.HasFocus) Engine.SetFocus(false);
            Overlay.Tick(now);
        }
        if (queue.Count == 0) return;
        // callbacks may ask for more: what they post waits for the next frame
        delivering.AddRange(queue);
        queue.Clear();
        for (int i = 0; i < delivering.Count; i++)
        {
            var p = delivering[i];
            try { p.callback?.Invoke(p.adUnitId); }
            catch (Exception e) { Log.Error("ad service callback failed: " + e); }
        }
        delivering.Clear();
    }
}
