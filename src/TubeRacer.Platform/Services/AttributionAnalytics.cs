namespace TubeRacer.Platform.Services;

/// <summary>The attribution service, run locally: remembers its key and app id and logs every tracked event.</summary>
public static class AttributionAnalytics
{
    public const string FileName = "attribution-events.jsonl";

    public static string DevKey { get; private set; }
    public static string AppId { get; private set; }
    public static bool IsStarted { get; private set; }

    static AttributionAnalytics() { Engine.WorldReset += () => { DevKey = null; AppId = null; IsStarted = false; }; }

    public static void SetDevKey(string key) => DevKey = key;
    public static void SetAppId(string appId) => AppId = appId;
    /// <summary>No install campaign on a desktop: nothing comes back.</summary>
    public static void GetConversionData() { }
    public static void TrackAppLaunch() => AnalyticsLog.Append(FileName, "app_launch", null, null);

    public static void InitSdk()
    {
        if (string.IsNullOrEmpty(DevKey)) Log.Warning("attribution: started without a developer key");
        IsStarted = true;
    }

    public static void TrackEvent(string eventName, Dictionary<string, string> values) => AnalyticsLog.Append(FileName, eventName, null, values);
}
