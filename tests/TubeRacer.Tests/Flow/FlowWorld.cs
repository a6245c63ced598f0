using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Flow;

/// <summary>The real game booted headless from the launch procedure with a fresh data folder; the bot
/// or the test drives it through the pointer only.</summary>
public sealed class FlowWorld : IDisposable
{
    public readonly GameHost host;
    public readonly BotPlayer bot = new BotPlayer();
    public readonly string dataDir;

    /// <summary>Leave the data folder for a later run to pick up.</summary>
    public bool keepDataDir;

    public FlowWorld(int seed = 7, int level = 0, string dataDir = null)
    {
        this.dataDir = dataDir ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-flow-" + Guid.NewGuid().ToString("N"));
        Log.StartCapture();
        LaunchArguments.level = level;
        LaunchArguments.bot = false;
        host = LaunchScene.StartHeadless(new GameHostOptions
        {
            DataDir = this.dataDir,
            AssetsRoot = AppContext.BaseDirectory,
            Seed = seed,
        });
    }

    public ProcedureGame Game => CommonUtility.CurrentGameProcedure;
    public GameFlowState? State => Game?.State;

    /// <summary>Steps frames without touching the pointer until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames) => host.StepUntil(condition, maxFrames);

    /// <summary>Steps frames with the bot on the pointer until the condition holds.</summary>
    public bool BotUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            BotStep();
        }
        return condition();
    }

    public void BotStep()
    {
        bot.Update();
        if (bot.Pressed) host.PointerDown(bot.Pointer);
        else host.PointerUp(bot.Pointer);
        host.Step();
    }

    public bool ReachWaitingForStart() => StepUntil(() => State == GameFlowState.WaitingForStart, 60 * 30);

    /// <summary>Above level 5 the rating request comes up once over the menu: the player says "later".</summary>
    public void DismissRatingRequest()
    {
        StepUntil(() => UIUtility.IsFormOpened(FormType.EvaluationAppForm), 10);
        var rating = Form<EvaluationAppForm>(FormType.EvaluationAppForm);
        if (rating == null || rating.cancelObject == null) return;
        StepUntil(() => rating.windowRoot == null || rating.windowRoot.localScale.X > 0.99f, 60);
        TapControl(rating.cancelObject.transform);
        StepUntil(() => !UIUtility.IsFormOpenedOrOpening(FormType.EvaluationAppForm), 10);
    }

    /// <summary>A tap in the middle of a control, in window pixels.</summary>
    public void TapControl(Component c)
    {
        var corners = new Vector3[4];
        ((TubeRacer.Platform.UI.RectTransform)c.transform).GetWorldCorners(corners);
        host.Tap(new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f));
    }

    public T Form<T>(int formType) where T : TubeRacer.Platform.UI.UIFormLogic => UIUtility.GetForm<T>(formType);

    public void Dispose()
    {
        host.Dispose();
        LaunchArguments.level = 0;
        if (!keepDataDir) try { System.IO.Directory.Delete(dataDir, true); } catch (System.IO.IOException) { }
    }
}
