using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Stops the race while open: play goes on, exit saves and quits.</summary>
public sealed class PauseForm : UIFormBase
{
    public const int PlayButtonIndex = 0;
    public const int ExitButtonIndex = 1;

    Button playButton;
    Button exitButton;

    /// <summary>Opens the pause form during a race (Esc or the HUD's pause button).</summary>
    public static void Pause()
    {
        if (!CommonUtility.IsMatchStarted || UIUtility.IsFormOpenedOrOpening(FormType.PauseForm)) return;
        // a fallen rider waits on the fall screen, a finished one on the board: a pause over them hides
        // the buttons that go on
        if (CommonUtility.CurrentGameProcedure?.IsEvaluation == true || UIUtility.IsFormOpenedOrOpening(FormType.RetryForm)) return;
        var player = CommonUtility.GetLocalPlayer();
        if (player && player.GetComponent<TubeRacer.Character.DropOutTrackMovement>() != null) return;
        if (GameSystem.GetSystem<TubeRacer.Match.RetrySystem>()?.IsPlayerDown == true) return;
        UIUtility.OpenForm(FormType.PauseForm, onPauseOpened);
    }

    // a form still opening cannot be closed: a race that ended while the pause form was on its way
    // closes it as soon as it is up, or it would stand over the board with time stopped
    static readonly Action<UIFormLogic> onPauseOpened = _ =>
    {
        if (!CommonUtility.IsMatchStarted || CommonUtility.CurrentGameProcedure?.IsEvaluation == true) Resume();
    };

    /// <summary>Esc: pauses a running race, or resumes when paused.</summary>
    public static void TogglePause()
    {
        if (UIUtility.IsFormOpened(FormType.PauseForm)) Resume();
        else Pause();
    }

    public static void Resume()
    {
        Time.timeScale = 1f;
        UIUtility.CloseForm(FormType.PauseForm);
    }

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        playButton = childObjectFinder.GetObject<Button>(PlayButtonIndex);
        exitButton = childObjectFinder.GetObject<Button>(ExitButtonIndex);
        // play also closes the form: a paused screen that stays up after resuming would hide the race
        playButton?.onClick.AddListener(Resume);
        exitButton?.onClick.AddListener(() => { CommonUtility.SaveGame(); Application.Quit(); });
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        Time.timeScale = 0f;
        if (playButton == null) return;
        var t = playButton.transform;
        t.localScale = Vector3.One;
        t.TweenScale(1.2f, 1f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        if (playButton != null) { playButton.transform.KillTweens(); playButton.transform.localScale = Vector3.One; }
        Time.timeScale = 1f;
        base.OnClose(isShutdown, userData);
    }
}
