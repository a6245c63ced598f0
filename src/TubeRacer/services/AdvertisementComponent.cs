using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Services;
using TubeRacer.Platform.Tween;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Services;

/// <summary>Drives the ad network: keeps one interstitial and one rewarded ad loaded (reloading 2 s after
/// every failure or use), shows the bottom banner, spaces interstitials by a cool-down, blocks input while
/// an ad is up, turns the network's callbacks into game events, and recovers when the network never brings
/// the ad up or never answers.</summary>
public sealed class AdvertisementComponent : FrameworkComponent
{
    public const float ReloadDelay = 2f;
    public const float CallbackDelay = 0.5f;
    public const float RecoverTimeout = 2f;
    public const string NotInForegroundMessage = "广告系统异常，尝试恢复. fail reason: 广告无法/太慢进入前台播放";
    public const string NoCallbackMessage = "广告系统异常，尝试恢复. fail reason: 广告系统没有执行相关回调";

    public string key;
    public string interstitialKey;
    public string rewardAdKey;
    public string bannerKey;
    public float interstitialAdCoolDown = 30f;

    int interstitialADDisplayCount;
    float interstitialAdTimer;
    Sequence rewardLoadSequence;
    Sequence interstitialLoadSequence;
    Action onInterstitialClosed;
    Action<bool> onRewardAdPlayComplete;
    // one rewarded ad at a time, from the show to its answer: the answer of an ad that has ended waits for
    // the focus and a delay, and a second show in that gap took the first one's reward
    bool isRewardAdPending;
    int rewardRequest, rewardStepRequest, dismissStepRequest;
    Routine recoverRoutine;
    AdMediationService sdk;

    // made once: the reload and callback paths run again and again
    Action loadInterstitial, loadRewardAd, closeStep, rewardEndFalse, rewardEndTrue;
    readonly Func<bool> isFocused = () => Application.isFocused;

    public int InterstitialADDisplayCount => interstitialADDisplayCount;
    public float InterstitialAdTimer => interstitialAdTimer;
    /// <summary>The ad network; null on a development machine without one.</summary>
    public AdMediationService Service => sdk;
    public bool IsRecovering => recoverRoutine != null && !recoverRoutine.IsDone;

    protected override void Awake()
    {
        base.Awake();
        loadInterstitial = LoadInterstitial;
        loadRewardAd = LoadRewardAd;
        closeStep = CloseInterstitialStep;
        rewardEndFalse = () => EndRewardAd(false);
        rewardEndTrue = () => EndRewardAd(true);
        var setting = ServiceSetting.Load<ServiceSetting>(ServiceSetting.AssetPath);
        key ??= setting.adSdkKey;
        interstitialKey ??= setting.interstitialKey;
        rewardAdKey ??= setting.rewardAdKey;
        bannerKey ??= setting.bannerKey;
        interstitialAdCoolDown = setting.interstitialAdCoolDown;
        if (setting.useAdService) sdk = new AdMediationService(ServiceSetting.Load<AdServiceSetting>(ServiceSetting.AdServiceAssetPath));
    }

    protected override void Start() => StartCoroutine(StartRoutine());

    protected override void OnDestroy()
    {
        base.OnDestroy();
        rewardLoadSequence.Kill();
        interstitialLoadSequence.Kill();
        sdk?.Dispose();
    }

    IEnumerator StartRoutine()
    {
        if (sdk == null) yield break;
        sdk.OnInterstitialLoaded += _ => Fire<InterstitialAdLoadComponentEventArgs>();
        sdk.OnInterstitialLoadFailed += _ => { Fire<InterstitialAdLoadFailedEventArgs>(); TryLoadInterstitialAd(); };
        sdk.OnInterstitialDisplayFailed += _ => { Fire<InterstitialAdDisplayFailedEventArgs>(); TryLoadInterstitialAd(); };
        sdk.OnInterstitialHidden += _ => OnInterstitialHidden();
        sdk.OnRewardedAdLoaded += _ => Fire<RewardAdLoadCompleteEventArgs>();
        sdk.OnRewardedAdLoadFailed += _ => { Fire<RewardAdLoadFailedEventArgs>(); TryLoadRewardAd(); };
        sdk.OnRewardedAdDisplayFailed += _ => { Fire<RewardAdDisplayFailedEventArgs>(); TryLoadRewardAd(); };
        sdk.OnRewardedAdDisplayed += _ => { Fire<RewardAdDisplaySuccessEventArgs>(); TryLoadRewardAd(); };
        sdk.OnRewardedAdClicked += _ => { Fire<RewardAdClickedEventArgs>(); TryLoadRewardAd(); };
        sdk.OnRewardedAdHidden += _ => OnRewardAdEnded(false);
        sdk.OnRewardedAdReceivedReward += _ => OnRewardAdEnded(true);
        sdk.OnBannerLoaded += id => sdk.ShowBanner(id);
        sdk.SetSdkKey(key);
        sdk.InitializeSdk(OnSdkInitialized);
    }

    void OnSdkInitialized()
    {
        sdk.CreateBanner(bannerKey, BannerPosition.BottomCenter);
        TryLoadRewardAd();
        TryLoadInterstitialAd();
    }

    protected override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        if (interstitialAdTimer > 0f) interstitialAdTimer -= MathF.Min(1f, realElapsed);
    }

    static void Fire<T>() where T : GameEventArgs, new() => Framework.Event?.Fire(null, ReferencePool.Acquire<T>());

    // ---- loading ----

    /// <summary>Replaces a pending reload of the interstitial with one 2 s from now.</summary>
    public void TryLoadInterstitialAd()
    {
        interstitialLoadSequence.Kill();
        interstitialLoadSequence = Tweener.Sequence().AppendInterval(ReloadDelay).AppendCallback(loadInterstitial).SetUpdate(true);
    }

    /// <summary>Replaces a pending reload of the rewarded ad with one 2 s from now.</summary>
    public void TryLoadRewardAd()
    {
        rewardLoadSequence.Kill();
        rewardLoadSequence = Tweener.Sequence().AppendInterval(ReloadDelay).AppendCallback(loadRewardAd).SetUpdate(true);
    }

    public void LoadInterstitial() => sdk?.LoadInterstitial(interstitialKey);
    void LoadRewardAd() => sdk?.LoadRewardedAd(rewardAdKey);

    // ---- interstitials ----

    public bool CanShowInterstitialAd() => interstitialAdTimer <= 0f && (sdk == null || sdk.IsInterstitialReady(interstitialKey));

    /// <summary>Shows an interstitial when the cool-down allows and one is ready; otherwise does nothing and
    /// never calls back. onAdClosed runs once the player is back in the game.</summary>
    public void TryShowInterstitial(Action onAdClosed)
    {
        if (!CanShowInterstitialAd()) return;
        interstitialADDisplayCount++;
        if (sdk == null)
        {
            // nothing to show on a development machine: closed at once
            Fire<InterstitialAdHiddenEventArgs>();
            onAdClosed?.Invoke();
            return;
        }
        // the caller reports the play and the close of an interstitial: reported here too, each would count twice
        EnableBlockMask(true);
        TryRecoverIfAdvertisementMiddlewareError(() =>
        {
            EnableBlockMask(false);
            onInterstitialClosed = null;
            onAdClosed?.Invoke();
            interstitialAdTimer = interstitialAdCoolDown;
        });
        onInterstitialClosed = onAdClosed;
        interstitialAdTimer = interstitialAdCoolDown;
        sdk.ShowInterstitial(interstitialKey);
    }

    void OnInterstitialHidden()
    {
        Fire<InterstitialAdHiddenEventArgs>();
        TryLoadInterstitialAd();
        StopTryRecoverAdvertisementError();
        ExecuteAdvertisementCallback(closeStep, CallbackDelay);
    }

    void CloseInterstitialStep()
    {
        EnableBlockMask(false);
        var done = onInterstitialClosed;
        onInterstitialClosed = null;
        done?.Invoke();
    }

    // ---- rewarded ads ----

    public bool CanShowRewardAd() => sdk != null && !isRewardAdPending && sdk.IsRewardedAdReady(rewardAdKey);

    /// <summary>Shows a rewarded ad; onComplete(true) only when it was watched to its reward. With none
    /// ready nothing happens and onComplete is not called.</summary>
    public void ShowRewardAd(Action<bool> onComplete)
    {
        if (!CanShowRewardAd())
        {
            // the ad still waiting for its answer keeps its caller
            if (!isRewardAdPending) onRewardAdPlayComplete = null;
            return;
        }
        int request = ++rewardRequest;
        isRewardAdPending = true;
        EnableBlockMask(true);
        TryRecoverIfAdvertisementMiddlewareError(() =>
        {
            if (!isRewardAdPending || request != rewardRequest) return;
            isRewardAdPending = false;
            EnableBlockMask(false);
            onRewardAdPlayComplete = null;
            onComplete?.Invoke(false);
        });
        onRewardAdPlayComplete = onComplete;
        sdk.ShowRewardedAd(rewardAdKey);
    }

    void OnRewardAdEnded(bool rewarded)
    {
        if (rewarded) Fire<RewardAdReceivedRewardEventArgs>();
        else Fire<RewardAdDismissedEventArgs>();
        TryLoadRewardAd();
        StopTryRecoverAdvertisementError();
        if (rewarded) rewardStepRequest = rewardRequest;
        else dismissStepRequest = rewardRequest;
        // the reward and the close both end the ad: whichever step finishes first delivers
        ExecuteAdvertisementCallback(rewarded ? rewardEndTrue : rewardEndFalse, CallbackDelay);
    }

    void EndRewardAd(bool rewarded)
    {
        // the answer belongs to the ad that ended; a later show is not answered by it
        if (!isRewardAdPending || (rewarded ? rewardStepRequest : dismissStepRequest) != rewardRequest) return;
        isRewardAdPending = false;
        EnableBlockMask(false);
        var done = onRewardAdPlayComplete;
        onRewardAdPlayComplete = null;
        done?.Invoke(rewarded);
    }

    // ---- steps after the ad ----

    /// <summary>The network answers while its ad still covers the game: wait for the focus, then the delay.</summary>
    public void ExecuteAdvertisementCallback(Action fun, float delay)
    {
        if (fun == null) return;
        StartCoroutine(DelayedStep(fun, delay));
    }

    IEnumerator DelayedStep(Action fun, float delay)
    {
        if (!Application.isFocused) yield return new WaitUntil(isFocused);
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        fun();
    }

    /// <summary>Starts the watchdog of the ad being shown (stopping a running one): after more than 2 s of
    /// focused frames the ad never came up; after losing and regaining the focus, 2 s more without an
    /// answer mean the network never called back. Either way recoverCallback runs.</summary>
    public void TryRecoverIfAdvertisementMiddlewareError(Action recoverCallback)
    {
        StopTryRecoverAdvertisementError();
        recoverRoutine = StartCoroutine(Watchdog(recoverCallback));
    }

    public void StopTryRecoverAdvertisementError()
    {
        if (recoverRoutine != null) StopCoroutine(recoverRoutine);
        recoverRoutine = null;
    }

    IEnumerator Watchdog(Action recoverCallback)
    {
        float timer = 0f;
        while (Application.isFocused)
        {
            yield return null;
            if (!Application.isFocused) break;
            timer += MathF.Min(0.5f, Time.unscaledDeltaTime);
            if (timer > RecoverTimeout)
            {
                Log.Error(NotInForegroundMessage);
                recoverRoutine = null;
                recoverCallback?.Invoke();
                yield break;
            }
        }
        yield return new WaitUntil(isFocused);
        yield return new WaitForSecondsRealtime(RecoverTimeout);
        Log.Error(NoCallbackMessage);
        recoverRoutine = null;
        recoverCallback?.Invoke();
    }

    /// <summary>Switches the mask form's input-blocking mask, when that form is open.</summary>
    public void EnableBlockMask(bool isEnable)
    {
        if (!UIUtility.IsFormOpened(FormType.MaskForm)) return;
        if (isEnable) UIUtility.EnableBlockMask();
        else UIUtility.DisableBlockMask();
    }
}
