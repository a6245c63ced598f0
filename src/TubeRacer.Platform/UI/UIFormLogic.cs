namespace TubeRacer.Platform.UI;

/// <summary>Base of a form's logic: the behaviour on the root of a form instance. The manager initialises an
/// instance once, then opens and closes it many times (a closed instance waits for the next opening).</summary>
public abstract class UIFormLogic : Behaviour
{
    public UIForm UIForm { get; internal set; }
    /// <summary>True from open until close.</summary>
    public bool Available { get; private set; }
    public Transform CachedTransform { get; private set; }
    public int OriginalLayer { get; private set; }
    /// <summary>The sorting order of the form's canvas: group depth × 100 + depth inside the group.</summary>
    public int SortingOrder { get; private set; }
    internal bool initialized;

    public bool Visible
    {
        get => Available && gameObject.activeSelf;
        set { if (Available) gameObject.SetActive(value); }
    }

    protected internal virtual void OnInit(object userData)
    {
        CachedTransform = transform;
        OriginalLayer = gameObject.layer;
    }

    protected internal virtual void OnOpen(object userData)
    {
        Available = true;
        gameObject.SetActive(true);
    }

    protected internal virtual void OnClose(bool isShutdown, object userData)
    {
        gameObject.SetActive(false);
        Available = false;
    }

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    /// <summary>The form moved inside the group stack: the form's canvas is re-sorted here.</summary>
    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        SortingOrder = uiGroupDepth * 100 + depthInUIGroup;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = SortingOrder;
    }
}
