/*
 * Forwards form, mask and tip calls to the UI system or to the opened form concerned, and adds
 * helpers for event triggers, greying and canvas positions. The system and the forms are looked up
 * on each call and not cached, so calls made before they exist, or after they are gone, do nothing
 * or return null or false. Callers therefore get no sign that a request was dropped.
 */
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Static access to the UI system and small UI helpers; everything tolerates a missing system.</summary>
public static class UIUtility
{
    public static readonly Vector2 ReferenceResolution = new Vector2(1080f, 1920f);

    static UISystem System => GameSystem.GetSystem<UISystem>();

    public static void OpenForm(int formType) => System?.OpenForm(formType, null, null);
    public static void OpenForm(int formType, object openData) => System?.OpenForm(formType, null, openData);
    public static void OpenForm(int formType, Action<UIFormLogic> onComplete) => System?.OpenForm(formType, onComplete, null);
    public static void OpenForm(int formType, Action<UIFormLogic> onComplete, object openData) => System?.OpenForm(formType, onComplete, openData);

    public static UIFormLogic GetForm(int formType) => System?.GetForm(formType);
    public static T GetForm<T>(int formType) where T : UIFormLogic => System?.GetForm<T>(formType);
    public static void CloseForm(int formType) => System?.CloseForm(formType);
    public static bool IsFormOpened(int formType) => System != null && System.IsFormOpened(formType);
    public static bool IsFormOpenedOrOpening(int formType) => System != null && System.IsFormOpenedOrOpening(formType);

    /// <summary>Adds a callback for one event kind to the object's event trigger (added when missing).</summary>
    public static void AddEventListener(GameObject targetUiObject, EventTriggerType eventType, Action<BaseEventData> callback)
    {
        if (targetUiObject == null) return;
        var trigger = targetUiObject.GetComponent<EventTrigger>() ?? targetUiObject.AddComponent<EventTrigger>();
        AddEntry(trigger, eventType, callback);
    }

    /// <summary>The same with a propagating trigger (kinds without an entry go on to the parents).</summary>
    public static void AddPropagateEventListener(GameObject targetUiObject, EventTriggerType eventType, Action<BaseEventData> callback)
    {
        if (targetUiObject == null) return;
        var trigger = targetUiObject.GetComponent<PropagateEventTrigger>() ?? targetUiObject.AddComponent<PropagateEventTrigger>();
        AddEntry(trigger, eventType, callback);
    }

    /// <summary>
    /// Adds a new entry even if the kind already has one, so callbacks pile up instead of replacing
    /// each other. Adding the same callback on every open of a form would make it run several times
    /// per event.
    /// </summary>
    static void AddEntry(EventTrigger trigger, EventTriggerType eventType, Action<BaseEventData> callback)
    {
        var entry = new EventTrigger.Entry { eventID = eventType };
        // A null callback still leaves an entry without a listener; on a propagating trigger, that
        // entry keeps the kind from going on to the parents.
        if (callback != null) entry.callback.AddListener(callback);
        trigger.triggers.Add(entry);
    }

    /// <summary>
    /// Clears the entries of all kinds, whoever added them, and leaves the trigger component in
    /// place.
    /// </summary>
    public static void RemoveAllEventListener(GameObject targetUiObject)
    {
        if (targetUiObject == null) return;
        var trigger = targetUiObject.GetComponent<EventTrigger>();
        if (trigger != null) trigger.triggers.Clear();
    }

    /// <summary>
    /// Null until the mask form has opened; a form still opening does not count.
    /// </summary>
    static MaskForm Mask => GetForm<MaskForm>(FormType.MaskForm);

    public static void EnableBlockMask() => Mask?.EnableBlockMask();
    public static void DisableBlockMask() => Mask?.DisableBlockMask();
    /// <summary>
    /// Without an opened mask form the call is dropped and onComplete does not run, so a flow that
    /// waits for it must have the mask open first.
    /// </summary>
    public static void ShowBlackMask(float duration, float delay, Action onComplete) => Mask?.EnableBlackMask(duration, delay, onComplete);
    public static void HideBlackMask(float duration, float delay, Action onComplete) => Mask?.DisableBlackMask(duration, delay, onComplete);

    /// <summary>Greys a graphic out (the grey material) or gives it its normal look back.</summary>
    public static void GrayUI(Graphic uiGraphic, bool isGray)
    {
        if (uiGraphic == null) return;
        // A null material means the default look. Until the system has loaded GrayMaterial,
        // greying also assigns null and the graphic looks normal.
        uiGraphic.material = isGray ? System?.GrayMaterial : null;
    }

    public static Camera GetUICamera() => Framework.UI != null ? Framework.UI.uiCamera : null;

    /// <summary>Where a world point appears on the reference canvas, in canvas units from the bottom-left corner.</summary>
    public static Vector2 GetUIPositionFromWorldPosition(Vector3 worldPosition, Camera camera)
    {
        if (camera == null) { Log.Error("GetUIPositionFromWorldPosition needs a camera"); return Vector2.Zero; }
        // Viewport coordinates run from 0 to 1 across the view: (0.5, 0.25) becomes (540, 480).
        // Points outside the view are not clamped and give values beyond the canvas.
        var vp = camera.WorldToViewportPoint(worldPosition);
        return new Vector2(vp.X * ReferenceResolution.X, vp.Y * ReferenceResolution.Y);
    }

    public static void ShowPopUpTip(string tip)
    {
        // The type test also fails on null, so the tip is dropped when the form is not open.
        if (GetForm(FormType.TipForm) is IPopUpTipForm f) f.ShowPopUpTip(tip);
    }
}
