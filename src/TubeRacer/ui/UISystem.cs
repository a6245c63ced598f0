using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>One open request, from the reference pool: the caller's parameter and completion.</summary>
public sealed class OpenUIData : IReference, IOpenFormRequest
{
    public object openUserData;
    public int formType = -1;
    public Action<UIFormLogic> onComplete;
    public Action onFailure;

    object IOpenFormRequest.OpenUserData => openUserData;

    public void Clear()
    {
        formType = -1;
        openUserData = null;
        onComplete = null;
        onFailure = null;
    }
}

/// <summary>Opens and closes forms by type and tracks which are opening and opened; a type is never
/// opened twice at the same time.</summary>
public sealed class UISystem : GameSystemBase
{
    public const string GrayMaterialPath = "Material/UI/Gray.mat";

    EventComponent eventComponent;
    readonly HashSet<int> openingFormTypeSet = new HashSet<int>();
    readonly Dictionary<int, UIForm> openedUiFormDic = new Dictionary<int, UIForm>();

    public Material GrayMaterial { get; private set; }
    public bool IsResourcesLoaded => GrayMaterial != null;

    protected override void OnEnable()
    {
        eventComponent = Framework.Event;
        var ui = Framework.UI;
        if (ui != null)
        {
            ui.enableOpenUIFormSuccessEvent = true;
            ui.enableOpenUIFormFailureEvent = true;
        }
        if (eventComponent == null) return;
        eventComponent.Subscribe(FrameworkEventIds.OpenUIFormSuccess, OnOpenUiFormSuccess);
        eventComponent.Subscribe(FrameworkEventIds.OpenUIFormFailure, OnOpenUiFormFailure);
    }

    protected override void OnDisable()
    {
        if (eventComponent != null)
        {
            eventComponent.Unsubscribe(FrameworkEventIds.OpenUIFormSuccess, OnOpenUiFormSuccess);
            eventComponent.Unsubscribe(FrameworkEventIds.OpenUIFormFailure, OnOpenUiFormFailure);
        }
        CloseForm(FormType.MaskForm);
        eventComponent = null;
        if (GrayMaterial != null)
        {
            ResourceUtility.UnLoadAsset(GrayMaterial);
            GrayMaterial = null;
        }
    }

    /// <summary>Loads the grey material; onComplete runs when it has arrived.</summary>
    public void ResourceLoad(Action onComplete)
    {
        int id = ResourceUtility.LoadAsset<Material>(GrayMaterialPath, m =>
        {
            GrayMaterial = m;
            onComplete?.Invoke();
        });
        if (id < 0) Log.Error("no asset loader: cannot load " + GrayMaterialPath);
    }

    public void OpenForm(int formType, Action<UIFormLogic> onOpenComplete, object userData)
    {
        if (openingFormTypeSet.Contains(formType) || openedUiFormDic.ContainsKey(formType)) return;
        if (!UIConfig.GetUiAssetNameAndDepth(formType, out string assetName, out int depth))
        {
            Log.Error(string.Format("无法打开UI: {0}", formType));
            return;
        }
        var ui = Framework.UI;
        if (ui == null) { Log.Error("no form manager: cannot open form " + assetName); return; }
        openingFormTypeSet.Add(formType);
        var data = ReferencePool.Acquire<OpenUIData>();
        data.formType = formType;
        data.openUserData = userData;
        data.onComplete = onOpenComplete;
        ui.OpenUIForm(AssetPathUtility.GetFormAssetPath(assetName), depth.ToString(System.Globalization.CultureInfo.InvariantCulture), AssetPriority.UI, data);
    }

    public void CloseForm(int formType)
    {
        if (openingFormTypeSet.Contains(formType))
        {
            Log.Error(string.Format("正在打开的界面无法关闭 form type {0}, 可以在打开界面回调中关闭界面", formType));
            return;
        }
        if (!openedUiFormDic.TryGetValue(formType, out var form)) return;
        openedUiFormDic.Remove(formType);
        Framework.UI?.CloseUIForm(form);
        var e = ReferencePool.Acquire<OnFormClosedEventArgs>();
        e.closedFormId = formType;
        eventComponent?.Fire(this, e);
    }

    public bool IsFormOpened(int formType) => openedUiFormDic.ContainsKey(formType);

    public bool IsFormOpenedOrOpening(int formType) => openedUiFormDic.ContainsKey(formType) || openingFormTypeSet.Contains(formType);

    public UIFormLogic GetForm(int formType) => openedUiFormDic.TryGetValue(formType, out var f) ? f.Logic : null;

    public T GetForm<T>(int formType) where T : UIFormLogic => GetForm(formType) as T;

    void OnOpenUiFormSuccess(object sender, GameEventArgs e)
    {
        if (!(e is OpenUIFormSuccessEventArgs ne) || !(ne.UserData is OpenUIData data)) return;
        openingFormTypeSet.Remove(data.formType);
        openedUiFormDic[data.formType] = ne.UIForm;
        var logic = ne.UIForm?.Logic;
        try { data.onComplete?.Invoke(logic); }
        catch (Exception ex) { Log.Error("form open callback: " + ex); }
        var opened = ReferencePool.Acquire<OnFormOpenedEventArgs>();
        opened.openedForm = logic;
        opened.openedFormId = data.formType;
        eventComponent?.Fire(this, opened);
        ReferencePool.Release(data);
    }

    void OnOpenUiFormFailure(object sender, GameEventArgs e)
    {
        if (!(e is OpenUIFormFailureEventArgs ne) || !(ne.UserData is OpenUIData data)) return;
        openingFormTypeSet.Remove(data.formType);
        try { data.onFailure?.Invoke(); }
        catch (Exception ex) { Log.Error("form failure callback: " + ex); }
        ReferencePool.Release(data);
    }
}

/// <summary>A form that shows floating tips (the tip form implements it).</summary>
public interface IPopUpTipForm
{
    void ShowPopUpTip(string tip);
}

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

    static void AddEntry(EventTrigger trigger, EventTriggerType eventType, Action<BaseEventData> callback)
    {
        var entry = new EventTrigger.Entry { eventID = eventType };
        if (callback != null) entry.callback.AddListener(callback);
        trigger.triggers.Add(entry);
    }

    public static void RemoveAllEventListener(GameObject targetUiObject)
    {
        if (targetUiObject == null) return;
        var trigger = targetUiObject.GetComponent<EventTrigger>();
        if (trigger != null) trigger.triggers.Clear();
    }

    static MaskForm Mask => GetForm<MaskForm>(FormType.MaskForm);

    public static void EnableBlockMask() => Mask?.EnableBlockMask();
    public static void DisableBlockMask() => Mask?.DisableBlockMask();
    public static void ShowBlackMask(float duration, float delay, Action onComplete) => Mask?.EnableBlackMask(duration, delay, onComplete);
    public static void HideBlackMask(float duration, float delay, Action onComplete) => Mask?.DisableBlackMask(duration, delay, onComplete);

    /// <summary>Greys a graphic out (the grey material) or gives it its normal look back.</summary>
    public static void GrayUI(Graphic uiGraphic, bool isGray)
    {
        if (uiGraphic == null) return;
        uiGraphic.material = isGray ? System?.GrayMaterial : null;
    }

    public static Camera GetUICamera() => Framework.UI != null ? Framework.UI.uiCamera : null;

    /// <summary>Where a world point appears on the reference canvas, in canvas units from the bottom-left corner.</summary>
    public static Vector2 GetUIPositionFromWorldPosition(Vector3 worldPosition, Camera camera)
    {
        if (camera == null) { Log.Error("GetUIPositionFromWorldPosition needs a camera"); return Vector2.Zero; }
        var vp = camera.WorldToViewportPoint(worldPosition);
        return new Vector2(vp.X * ReferenceResolution.X, vp.Y * ReferenceResolution.Y);
    }

    public static void ShowPopUpTip(string tip)
    {
        if (GetForm(FormType.TipForm) is IPopUpTipForm f) f.ShowPopUpTip(tip);
    }
}
