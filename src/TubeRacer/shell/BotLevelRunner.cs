using TubeRacer.Platform.UI;
using TubeRacer.Services;
using TubeRacer.UI;

namespace TubeRacer.Shell;

/// <summary>Plays whole levels on a headless host with the autopilot on the pointer: from the main menu of one
/// level to the main menu of the next. Long runs (the soak, the bot benchmark) are loops of this. A level the
/// autopilot has lost twice is ridden on with a watched revive ad after each fall, as a stuck player would.</summary>
public sealed class BotLevelRunner
{
    readonly GameHost host;
    readonly BotPlayer bot = new BotPlayer();
    readonly Vector3[] corners = new Vector3[4];
    int restarts;
    bool reloading;

    public BotLevelRunner(GameHost host) { this.host = host; }

    public BotPlayer Bot => bot;

    /// <summary>Frames run so far by this runner.</summary>
    public int Frames { get; private set; }

    public static bool IsWaitingForStart =>
        CommonUtility.CurrentGameProcedure is ProcedureGame g && g.State == GameFlowState.WaitingForStart;

    /// <summary>Steps with the bot until the game waits on the main menu; false when the frame budget runs out.</summary>
    public bool UntilWaitingForStart(int maxFrames) => Until(() => IsWaitingForStart, maxFrames);

    /// <summary>Plays from the main menu until the saved level has moved on and the next level waits for its
    /// start (retries after a fall included); false when the frame budget runs out first.</summary>
    public bool PlayLevel(int maxFrames)
    {
        var data = SystemUtility.GetGameDataSystem();
        if (data == null) return false;
        int level = data.Data.showLevel;
        restarts = 0;
        // leave the menu first, so the check below cannot see this level's own wait
        if (!Until(() => !IsWaitingForStart, maxFrames)) return false;
        return Until(() => data.Data.showLevel > level && IsWaitingForStart, maxFrames);
    }

    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames++;
            bool nowReloading = CommonUtility.CurrentGameProcedure?.State == GameFlowState.Reloading;
            if (nowReloading && !reloading) restarts++;
            reloading = nowReloading;
            // an ad on the screen runs to its end with the finger off the glass
            if (!Application.isFocused) { host.PointerUp(); host.Step(); continue; }
            if (restarts >= 2 && TapRevive()) continue;
            bot.Update();
            if (bot.Pressed) host.PointerDown(bot.Pointer);
            else host.PointerUp(bot.Pointer);
            host.Step();
        }
        return condition();
    }

    bool TapRevive()
    {
        var retry = UIUtility.GetForm<RetryForm>(FormType.RetryForm);
        if (retry == null || retry.reviveObject == null || !retry.reviveObject.activeInHierarchy || !AdvertisementUtility.CanShowRewardAd()) return false;
        if (!(retry.reviveObject.transform is RectTransform rt)) return false;
        rt.GetWorldCorners(corners);
        host.Tap(new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f));
        Frames += 2;
        return true;
    }
}
