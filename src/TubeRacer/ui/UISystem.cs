/*
 * Keeps the state of forms by type on top of the framework's form manager. OpenForm marks a type
 * as opening and sends a pooled OpenUIData along with the request; the success or failure event
 * brings that data back, and the handler clears the mark, runs the caller's callback and returns
 * the data to the pool. CloseForm works only on a type that has reached the opened dictionary.
 * OnEnable must have subscribed the handlers before a request can be tracked to its end.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Opens and closes forms by type and tracks which are opening and opened; a type is never
/// opened twice at the same time.</summary>
public sealed class UISystem : GameSystemBase
{
    public const string GrayMaterialPath = "Material/UI/Gray.mat";

    EventComponent eventComponent;
    /// <summary>
    /// A type sits here from the request until its success or failure event; success moves it on to
    /// openedUiFormDic.
    /// </summary>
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
        // Unsubscribes from the component kept since OnEnable, so the handlers leave the same one
        // they joined.
        if (eventComponent != null)
        {
            eventComponent.Unsubscribe(FrameworkEventIds.OpenUIFormSuccess, OnOpenUiFormSuccess);
            eventComponent.Unsubscribe(FrameworkEventIds.OpenUIFormFailure, OnOpenUiFormFailure);
        }
        // Must come before eventComponent is cleared, or the mask's closed event would not be
        // fired.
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
        // A repeated request is dropped without a word: its onOpenComplete is not called and its
        // userData is not passed on.
        if (openingFormTypeSet.Contains(formType) || openedUiFormDic.ContainsKey(formType)) return;
        if (!UIConfig.GetUiAssetNameAndDepth(formType, out string assetName, out int depth))
        {
            Log.Error(string.Format("无法打开UI: {0}", formType));
            return;
        }
        var ui = Framework.UI;
        if (ui == null) { Log.Error("no form manager: cannot open form " + assetName); return; }
        // Marked before the manager is called, so a result that arrives during the call still
        // finds the mark to clear.
        openingFormTypeSet.Add(formType);
        var data = ReferencePool.Acquire<OpenUIData>();
        data.formType = formType;
        data.openUserData = userData;
        data.onComplete = onOpenComplete;
        ui.OpenUIForm(AssetPathUtility.GetFormAssetPath(assetName), depth.ToString(System.Globalization.CultureInfo.InvariantCulture), AssetPriority.UI, data);
    }

    public void CloseForm(int formType)
    {
        // A type still opening has no form to close yet. The open callback may close it, because
        // by then the mark is gone and the form is registered.
        if (openingFormTypeSet.Contains(formType))
        {
            Log.Error(string.Format("正在打开的界面无法关闭 form type {0}, 可以在打开界面回调中关闭界面", formType));
            return;
        }
        if (!openedUiFormDic.TryGetValue(formType, out var form)) return;
        // Removed before the manager closes the form, so code that runs during the close already
        // sees the type as not opened.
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
        // Forms opened by other means carry other user data and are not tracked here.
        if (!(e is OpenUIFormSuccessEventArgs ne) || !(ne.UserData is OpenUIData data)) return;
        openingFormTypeSet.Remove(data.formType);
        // Registered before the callback, which can therefore use GetForm or CloseForm on this
        // type.
        openedUiFormDic[data.formType] = ne.UIForm;
        var logic = ne.UIForm?.Logic;
        try { data.onComplete?.Invoke(logic); }
        catch (Exception ex) { Log.Error("form open callback: " + ex); }
        var opened = ReferencePool.Acquire<OnFormOpenedEventArgs>();
        opened.openedForm = logic;
        opened.openedFormId = data.formType;
        eventComponent?.Fire(this, opened);
        // Released last, since the event above still reads formType; the catch around the callback
        // makes sure an exception there does not skip this.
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
