using TubeRacer.Data;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Sound, vibration, automatic throttle and ghost switches and the steering sensitivity; saved on close.</summary>
public sealed class SettingForm : UIFormBase
{
    public const int WithdrawButton = 0, CloseButton = 1, MusicButton = 2, VibrationButton = 3, MainMenuButton = 4,
        MusicToggle = 5, VibrationToggle = 6, AutoThrottleArea = 7, AutoThrottleToggle = 8, GhostButton = 9, GhostToggle = 10;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        childObjectFinder.GetObject<Button>(MainMenuButton)?.onClick.AddListener(Close);
        childObjectFinder.GetObject<Button>(CloseButton)?.onClick.AddListener(Close);
        childObjectFinder.GetObject<Button>(MusicButton)?.onClick.AddListener(() => { SystemUtility.GetGameDataSystem()?.ToggleSound(); RefreshLooks(); });
        childObjectFinder.GetObject<Button>(VibrationButton)?.onClick.AddListener(() => { SystemUtility.GetGameDataSystem()?.ToggleVibration(); RefreshLooks(); });
        var area = AsGameObject(childObjectFinder.GetObject<Object>(AutoThrottleArea));
        UIUtility.AddEventListener(area, EventTriggerType.PointerClick, _ => { SystemUtility.GetGameDataSystem()?.ToggleAutoThrottle(); RefreshLooks(); });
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

    static GameObject AsGameObject(Object o) => o is GameObject g ? g : o is Component c ? c.gameObject : null;

    /// <summary>The buttons and switches show the saved flags (nothing to show before the save data exists).</summary>
    public void RefreshLooks()
    {
        var data = SystemUtility.GetGameDataSystem();
        if (data == null) return;
        var d = data.Data;
        UIUtility.GrayUI(childObjectFinder.GetObject<Button>(MusicButton)?.targetGraphic, !d.isSoundEnable);
        childObjectFinder.GetObject<ToggleButton>(MusicToggle)?.Toggle(d.isSoundEnable);
        UIUtility.GrayUI(childObjectFinder.GetObject<Button>(VibrationButton)?.targetGraphic, !d.isVibrationEnable);
        childObjectFinder.GetObject<ToggleButton>(VibrationToggle)?.Toggle(d.isVibrationEnable);
        childObjectFinder.GetObject<ToggleButton>(AutoThrottleToggle)?.Toggle(d.autoThrottleEnable);
        UIUtility.GrayUI(childObjectFinder.GetObject<Button>(GhostButton)?.targetGraphic, !d.ghostEnable);
        childObjectFinder.GetObject<ToggleButton>(GhostToggle)?.Toggle(d.ghostEnable);
    }
}

/// <summary>A switch with an "on" look and an "off" look.</summary>
public sealed class ToggleButton : Behaviour
{
    public GameObject onObject;
    public GameObject offObject;

    public bool IsOn { get; private set; }

    public void Toggle(bool isOn)
    {
        IsOn = isOn;
        if (onObject) onObject.SetActive(isOn);
        if (offObject) offObject.SetActive(!isOn);
    }
}

/// <summary>The steering sensitivity slider: −1 at the left end, 0 at the neutral point, +1 at the right end.</summary>
public sealed class SensitiveBar : Behaviour
{
    public RectTransform rootRectTrans;
    public RectTransform barLeftRectTrans;
    public RectTransform barRightRectTrans;
    public RectTransform controlRectTrans;
    public RectTransform controlOriginTrans;

    protected override void OnEnable()
    {
        if (rootRectTrans == null || barLeftRectTrans == null || barRightRectTrans == null || controlRectTrans == null) return;
        PlaceKnob(DataUtility.GetSensitivity());
        UIUtility.AddEventListener(rootRectTrans.gameObject, EventTriggerType.PointerDown, OnPointer);
        UIUtility.AddEventListener(rootRectTrans.gameObject, EventTriggerType.Drag, OnPointer);
    }

    protected override void OnDisable()
    {
        if (rootRectTrans != null) UIUtility.RemoveAllEventListener(rootRectTrans.gameObject);
    }

    /// <summary>Puts the knob where the sensitivity sits between the two ends.</summary>
    public void PlaceKnob(float sensitivity)
    {
        float t = Mathf.Clamp01((sensitivity + 1f) * 0.5f);
        var p = controlRectTrans.position;
        float left = barLeftRectTrans.position.X, right = barRightRectTrans.position.X;
        controlRectTrans.position = new Vector3(left + (right - left) * t, p.Y, p.Z);
    }

    void OnPointer(BaseEventData e)
    {
        if (!(e is PointerEventData p)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rootRectTrans, p.position, p.pressEventCamera, out var local)) return;
        controlRectTrans.anchoredPosition = new Vector2(local.X, controlRectTrans.anchoredPosition.Y);
        float left = barLeftRectTrans.position.X, right = barRightRectTrans.position.X;
        var pos = controlRectTrans.position;
        float a = Math.Clamp(pos.X, MathF.Min(left, right), MathF.Max(left, right));
        controlRectTrans.position = new Vector3(a, pos.Y, pos.Z);
        DataUtility.SetSensitivity(Sensitivity(a, controlOriginTrans != null ? controlOriginTrans.position.X : (left + right) * 0.5f, left, right));
    }

    /// <summary>The value for a knob at x: each side of the neutral point is scaled to its own end, so an
    /// off-centre neutral point still reaches exactly −1 and +1.</summary>
    public static float Sensitivity(float x, float origin, float left, float right)
    {
        if (x < origin) return origin == left ? -1f : -(x - origin) / (left - origin);
        if (x > origin) return origin == right ? 1f : (x - origin) / (right - origin);
        return 0f;
    }
}
