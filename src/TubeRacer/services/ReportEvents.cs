/*
 * Holds the event names as compile-time constants, so an assembly built against them keeps the old
 * text until it is rebuilt.
 */
namespace TubeRacer.Services;

/// <summary>Names of the analytics events.</summary>
public static class ReportEvents
{
    public const string SignIn = "SignIn";
    public const string Login = "Login";
    public const string Victory = "Victory";
    public const string Fail = "Fail";
    /// <summary>
    /// From here on the value differs from the constant's name, so search for both.
    /// </summary>
    public const string PlayInterstitialAd = "WebAdShow";
    public const string CloseInterstitialAd = "WebAdClose";
    public const string ShowRewardAd = "VideoAdShow";
    public const string ClickRewardAd = "VideoAdClick";
    public const string PlayRewardAd = "VideoAdPlay";
    public const string CloseRewardAd = "VideoAdClose";
    public const string PurchaseGoods = "BuySkin";
}
