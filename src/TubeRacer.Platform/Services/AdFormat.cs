/*
 * Selects the callbacks, load counter and duration AdMediationService uses for an ad.
 */
namespace TubeRacer.Platform.Services;

public enum AdFormat { Interstitial, Rewarded }
