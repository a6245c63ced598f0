namespace TubeRacer.Shell;

/// <summary>Plays whole levels on a headless host with the autopilot on the pointer: from the main menu of one
/// level to the main menu of the next. Long runs (the soak, the bot benchmark) are loops of this.</summary>
public sealed class BotLevelRunner
{
    readonly GameHost host;
    readonly BotPlayer bot = new BotPlayer();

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
        // leave the menu first, so the check below cannot see this level's own wait
        if (!Until(() => !IsWaitingForStart, maxFrames)) return false;
        return Until(() => data.Data.showLevel > level && IsWaitingForStart, maxFrames);
    }

    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            bot.Update();
            if (bot.Pressed) host.PointerDown(bot.Pointer);
            else host.PointerUp(bot.Pointer);
            host.Step();
            Frames++;
        }
        return condition();
    }
}
