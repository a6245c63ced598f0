using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Services;
using TubeRacer.Platform.UI;

namespace TubeRacer.Services;

/// <summary>Starts the attribution service. Also owns the back key: it sends the game to the background
/// (the window is minimised) and never quits it.</summary>
public sealed class AttributionComponent : FrameworkComponent
{
    public const string ProductName = "TubeRacer";

    public string devKey;
    public string appIdPrefix;

    /// <summary>The package prefix followed by the product name in lower case.</summary>
    public string AppId => (appIdPrefix ?? "") + ProductName.ToLowerInvariant();

    protected override void Awake()
    {
        base.Awake();
        var setting = ServiceSetting.Load<ServiceSetting>(ServiceSetting.AssetPath);
        devKey ??= setting.attributionDevKey;
        appIdPrefix ??= setting.appIdPrefix;
    }

    protected override void Start()
    {
        AttributionAnalytics.SetDevKey(devKey);
        AttributionAnalytics.GetConversionData();
        AttributionAnalytics.TrackAppLaunch();
        AttributionAnalytics.SetAppId(AppId);
        AttributionAnalytics.InitSdk();
    }

    protected override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        // the back key while typing a name is the text's backspace
        if (Input.GetKeyDown(KeyCode.Back) && !KeyboardText.wantsText) Application.Minimize?.Invoke();
    }
}
