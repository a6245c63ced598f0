/*
 * Turns clicks into changes of the saved flags and redraws the switches from those flags. OnInit
 * wires the listeners once, each handler changes the data and then calls RefreshLooks, and OnClose
 * saves. The widgets hold no state of their own that is read back: the save data decides what they
 * show.
 */
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Sound, vibration, automatic throttle and ghost switches and the steering sensitivity; saved on close.</summary>
public sealed class SettingForm : UIFormBase
{
    /// <summary>
    /// Indexes into childObjectFinder, so they must match the order of the objects listed in the
    /// layout.
    /// </summary>
    public const int WithdrawButton = 0, CloseButton = 1, MusicButton = 2, VibrationButton = 3, MainMenuButton = 4,
        MusicToggle = 5, VibrationToggle = 6, AutoThrottleArea = 7, AutoThrottleToggle = 8, GhostButton = 9, GhostToggle = 10;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        // The main menu button does the same as the close button: it only closes this form.
        childObjectFinder.GetObject<Button>(MainMenuButton)?.onClick.AddListener(Close);
        childObjectFinder.GetObject<Button>(CloseButton)?.onClick.AddListener(Close);
        childObjectFinder.GetObject<Button>(MusicButton)?.onClick.AddListener(() => { SystemUtility.GetGameDataSystem()?.ToggleSound(); RefreshLooks(); });
        childObjectFinder.GetObject<Button>(VibrationButton)?.onClick.AddListener(() => { SystemUtility.GetGameDataSystem()?.ToggleVibration(); RefreshLooks(); });
        // The slot may hold a game object or a component, and the listener needs the game object.
        var area = AsGameObject(childObjectFinder.GetObject<Object>(AutoThrottleArea));
        UIUtility.AddEventListener(area, EventTriggerType.PointerClick, _ => { SystemUtility.GetGameDataSystem()?.ToggleAutoThrottle(); RefreshLooks(); });
        // The ghost flag is flipped directly on the data, while the other switches go through
        // methods of the data system. Without save data the click only reaches RefreshLooks, which
        // returns early.
        childObjectFinder.GetObject<Button>(GhostButton)?.onClick.AddListener(() => { var d = SystemUtility.GetGameDataSystem()?.Data; if (d != null) d.ghostEnable = !d.ghostEnable; RefreshLooks(); });
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        RefreshLooks();
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        CommonUtility.SaveGame();
        base.OnClose(isShutdown, userData);
    }

    static void Close() => UIUtility.CloseForm(FormType.SettingForm);

    /// <summary>
    /// Gives null for an empty slot or an object that is neither kind.
    /// </summary>
    static GameObject AsGameObject(Object o) => o is GameObject g ? g : o is Component c ? c.gameObject : null;

    /// <summary>The buttons and switches show the saved flags (nothing to show before the save data exists).</summary>
    public void RefreshLooks()
    {
        var data = SystemUtility.GetGameDataSystem();
        if (data == null) return;
        var d = data.Data;
        // Gray means off, hence the negated flag here, while the toggle takes the flag as it is.
        UIUtility.GrayUI(childObjectFinder.GetObject<Button>(MusicButton)?.targetGraphic, !d.isSoundEnable);
        childObjectFinder.GetObject<ToggleButton>(MusicToggle)?.Toggle(d.isSoundEnable);
        UIUtility.GrayUI(childObjectFinder.GetObject<Button>(VibrationButton)?.targetGraphic, !d.isVibrationEnable);
        childObjectFinder.GetObject<ToggleButton>(VibrationToggle)?.Toggle(d.isVibrationEnable);
        childObjectFinder.GetObject<ToggleButton>(AutoThrottleToggle)?.Toggle(d.autoThrottleEnable);
        UIUtility.GrayUI(childObjectFinder.GetObject<Button>(GhostButton)?.targetGraphic, !d.ghostEnable);
        childObjectFinder.GetObject<ToggleButton>(GhostToggle)?.Toggle(d.ghostEnable);
    }
}
