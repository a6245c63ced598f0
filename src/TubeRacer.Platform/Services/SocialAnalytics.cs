namespace TubeRacer.Platform.Services;

/// <summary>The social network's app-event logger, run locally.</summary>
public static class SocialAnalytics
{
    public const string FileName = "social-events.jsonl";

    public static bool IsInitialized { get; private set; }

    static Action pendingInitComplete;
    static int initFrame = -1;
    static bool hooked;
    static readonly Action tick = Tick;

    static SocialAnalytics()
    {
        Engine.WorldReset += () => { IsInitialized = false; pendingInitComplete = null; initFrame = -1; hooked = false; };
    }

    /// <summary>Starts the logger. Like the real one it answers on a later frame: initialised from the next
    /// frame on, when onInitComplete runs.</summary>
    public static void Init(Action onInitComplete)
    {
        if (IsInitialized) { onInitComplete?.Invoke(); return; }
        pendingInitComplete += onInitComplete;
        if (initFrame < 0) initFrame = Time.frameCount;
        // the hook stays for the world's life: a stage must not leave its list while the list runs
        if (!hooked) { hooked = true; Engine.AddStage(FrameStage.Framework, tick); }
    }

    static void Tick()
    {
        if (initFrame < 0 || Time.frameCount <= initFrame) return;
        initFrame = -1;
        IsInitialized = true;
        var done = pendingInitComplete;
        pendingInitComplete = null;
        done?.Invoke();
    }

    public static void LogAppEvent(string eventName, double? valueToSum, Dictionary<string, string> parameters) =>
        AnalyticsLog.Append(FileName, eventName, valueToSum, parameters);
}
