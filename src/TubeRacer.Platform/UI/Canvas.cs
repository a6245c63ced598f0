namespace TubeRacer.Platform.UI;

/// <summary>Root of a UI tree. A root canvas scales the reference resolution to fit the window and
/// spans the whole window.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new Vector2(1080f, 1920f);

    static readonly List<Canvas> enabledCanvases = new List<Canvas>();
    static readonly List<Canvas> sortBuffer = new List<Canvas>();
    static int enableCounter;

    public Vector2 referenceResolution = DefaultReferenceResolution;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Camera handed to pointer events of this canvas (screen canvases map pixels directly).</summary>
    public Camera worldCamera;
    public int sortingOrder;
    public bool overrideSorting;

    static Canvas()
    {
        Engine.WorldReset += () => { enabledCanvases.Clear(); LayoutRegistry.Clear(); KeyboardText.Clear(); };
    }

    int enableSerial;
    int laidOutWidth = -1, laidOutHeight = -1;
    Vector2 laidOutReference;

    public RectTransform rectTransform => transform as RectTransform;

    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var c = p.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var c = p.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) root = c;
            }
            return root;
        }
    }

    /// <summary>The order this canvas sorts at: its own when it sorts on its own, else its parent canvas's.</summary>
    public int renderOrder
    {
        get
        {
            if (overrideSorting || isRootCanvas) return sortingOrder;
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var c = p.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled && (c.overrideSorting || c.isRootCanvas)) return c.sortingOrder;
            }
            return sortingOrder;
        }
    }

    /// <summary>Pixels per reference unit: the reference resolution fitted inside the window.</summary>
    public float scaleFactor
    {
        get
        {
            float sx = Screen.width / MathF.Max(1f, referenceResolution.X);
            float sy = Screen.height / MathF.Max(1f, referenceResolution.Y);
            float s = MathF.Min(sx, sy);
            return s > 0f ? s : 1f;
        }
    }

    public static IReadOnlyList<Canvas> All => enabledCanvases;

    protected override void Awake()
    {
        if (!(transform is RectTransform)) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        enableSerial = ++enableCounter;
        enabledCanvases.Add(this);
        laidOutWidth = -1;
        ApplyRootLayout();
    }

    protected override void OnDisable() { enabledCanvases.Remove(this); }

    // A root canvas spans the window: centred, scaled by scaleFactor, sized window / scaleFactor.
    void ApplyRootLayout()
    {
        if (!(transform is RectTransform rt) || !isRootCanvas) return;
        if (laidOutWidth == Screen.width && laidOutHeight == Screen.height && laidOutReference == referenceResolution) return;
        laidOutWidth = Screen.width; laidOutHeight = Screen.height; laidOutReference = referenceResolution;
        float s = scaleFactor;
        rt.localScale = new Vector3(s, s, 1f);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(Screen.width / s, Screen.height / s), rt.anchoredPosition);
        rt.position = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
    }

    /// <summary>Lays out root canvases (window size) and layout groups. Runs before drawing and hit-testing.</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < enabledCanvases.Count; i++) enabledCanvases[i].ApplyRootLayout();
        LayoutRegistry.Apply();
    }

    /// <summary>Fills 'output' with every graphic to draw, back to front (see the comment at the top of this file).</summary>
    public static void BuildDrawList(List<Graphic> output)
    {
        ForceUpdateCanvases();
        output.Clear();
        sortBuffer.Clear();
        for (int i = 0; i < enabledCanvases.Count; i++)
        {
            var c = enabledCanvases[i];
            if (c.isActiveAndEnabled && (c.overrideSorting || c.isRootCanvas)) sortBuffer.Add(c);
        }
        // insertion sort: stable, allocation-free, and the list is short
        for (int i = 1; i < sortBuffer.Count; i++)
        {
            var c = sortBuffer[i];
            int j = i - 1;
            while (j >= 0 && Before(c, sortBuffer[j])) { sortBuffer[j + 1] = sortBuffer[j]; j--; }
            sortBuffer[j + 1] = c;
        }
        for (int i = 0; i < sortBuffer.Count; i++) Walk(sortBuffer[i].transform, sortBuffer[i], output);
    }

    static bool Before(Canvas a, Canvas b)
    {
        int oa = a.renderOrder, ob = b.renderOrder;
        if (oa != ob) return oa < ob;
        return a.enableSerial < b.enableSerial;
    }

    static void Walk(Transform t, Canvas owner, List<Graphic> output)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // a nested canvas that sorts on its own is drawn in its own slot
            if (comp is Canvas nc && nc != owner && nc.isActiveAndEnabled && nc.overrideSorting) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.isActiveAndEnabled) output.Add(g);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), owner, output);
    }

}
