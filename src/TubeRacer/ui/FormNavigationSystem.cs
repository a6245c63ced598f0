using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Works the forms from the keyboard or a pad. Confirm presses the top screen's main button (or the
/// highlighted control), back presses its way out, the arrows move a highlight over its live controls.
/// Every press is a tap at the control's centre, so it goes exactly where a click there would: a mask or a
/// window over the control takes it instead, as it would take the mouse's.</summary>
public sealed class FormNavigationSystem : GameSystemBase
{
    /// <summary>Sorting order of the highlight's own canvas: above every form group.</summary>
    const int RingSortingOrder = 5000;
    const float RingThickness = 12f;
    static readonly Color RingColor = Color.FromBytes(255, 214, 64);

    // screens a player works; the other forms (touch area, coin labels, tips, mask, loading) sit around them
    static readonly int[] Screens =
    {
        FormType.MainForm, FormType.MatchForm, FormType.ShopForm, FormType.SettingForm, FormType.VictoryForm,
        FormType.RetryForm, FormType.PauseForm, FormType.SkinPopUpForm, FormType.CoinPurchaseForm,
        FormType.UnlockProgressForm, FormType.EvaluationAppForm, FormType.FirstLevelCompleteForm,
    };

    readonly List<GameObject> candidates = new List<GameObject>();
    readonly List<Button> buttons = new List<Button>();
    readonly List<EventTrigger> triggers = new List<EventTrigger>();
    readonly List<RaycastResult> hits = new List<RaycastResult>();
    UIFormLogic top;
    int topType = -1;
    GameObject highlight;
    Image[] ring;
    Canvas ringCanvas;

    /// <summary>The control the arrows have moved to, or none.</summary>
    public GameObject Highlight => highlight;
    /// <summary>The screen that takes the keys now, or none.</summary>
    public UIFormLogic TopForm => top;

    protected override void Update()
    {
        FindTop();
        if (highlight != null && (!highlight.activeInHierarchy || !IsLive(highlight))) highlight = null;
        if (topType == FormType.MatchForm)
        {
            // in the race the arrows steer and Space rides: only pausing is the HUD's
            highlight = null;
            if (Controls.pause) PauseForm.Pause();
        }
        else if (top != null)
        {
            if (Controls.navigateX != 0 || Controls.navigateY != 0) Move(new Vector2(Controls.navigateX, Controls.navigateY));
            if (Controls.confirm) Confirm();
            else if (Controls.back || Controls.pause) Back();
        }
        ShowRing();
    }

    protected override void OnDestroy()
    {
        if (ringCanvas != null) Destroy(ringCanvas.gameObject);
        base.OnDestroy();
    }

    void FindTop()
    {
        UIFormLogic best = null;
        int bestType = -1;
        for (int i = 0; i < Screens.Length; i++)
        {
            var f = UIUtility.GetForm(Screens[i]);
            if (f == null || !f.Visible || !f.gameObject.activeInHierarchy) continue;
            if (best == null || f.SortingOrder > best.SortingOrder) { best = f; bestType = Screens[i]; }
        }
        if (best != top) highlight = null;
        top = best;
        topType = bestType;
    }

    void Confirm()
    {
        var target = highlight != null ? InnerButton(highlight) ?? highlight : MainControl();
        if (target != null) Press(target);
    }

    void Back()
    {
        if (topType == FormType.PauseForm) { PauseForm.Resume(); return; }
        if (!Controls.back) return;
        var target = BackControl();
        if (target != null) Press(target);
    }

    /// <summary>The button a player means by "go on" on this screen.</summary>
    GameObject MainControl()
    {
        switch (top)
        {
            case MainForm m: return Live(m.startGameButton);
            case VictoryForm v: return Live(v.collectButton);
            case RetryForm r: return Live(r.reviveObject);
            case PauseForm: return Live(Finder()?.GetObject<Button>(PauseForm.PlayButtonIndex));
            case SkinPopUpForm s: return Live(s.equipButton);
            case CoinPurchaseForm c: return Live(c.purchaseCoinByADButton != null ? c.purchaseCoinByADButton.button : null);
            case UnlockProgressForm u: return Live(u.playButton);
            case EvaluationAppForm e: return Live(e.submitObject);
            case FirstLevelCompleteForm: return Live(Finder()?.GetObject<Button>(FirstLevelCompleteForm.ContinueButton));
            default: return null;
        }
    }

    /// <summary>The control that leaves this screen without taking anything.</summary>
    GameObject BackControl()
    {
        switch (top)
        {
            case ShopForm s: return Live(s.closeButton);
            case VictoryForm v: return Live(v.watchBackButton);
            case SettingForm: return Live(Finder()?.GetObject<Button>(SettingForm.CloseButton));
            case RetryForm r: return Live(r.cancelButton);
            case SkinPopUpForm s: return Live(s.justGetItText);
            case CoinPurchaseForm c: return Live(c.closeButton);
            case UnlockProgressForm u: return Live(u.closeButton);
            case EvaluationAppForm e: return Live(e.cancelObject);
            default: return null;
        }
    }

    ChildObjectFinder Finder() => top != null ? top.GetComponent<ChildObjectFinder>() : null;

    GameObject Live(Component c) => c != null ? Live(c.gameObject) : null;
    GameObject Live(GameObject g) => g != null && g.activeInHierarchy && IsLive(g) ? g : null;

    /// <summary>Active, interactable and not covered: a tap at its centre lands on it.</summary>
    bool IsLive(GameObject g)
    {
        var b = g.GetComponent<Button>();
        if (b != null && (!b.isActiveAndEnabled || !b.IsInteractable())) return false;
        var es = EventSystem.current;
        if (es == null || g.transform is not RectTransform rt) return false;
        var c = Centre(rt);
        if (c.X < 0f || c.Y < 0f || c.X > Screen.width || c.Y > Screen.height) return false;
        es.RaycastAll(c, hits);
        return hits.Count > 0 && hits[0].gameObject.transform.IsChildOf(g.transform);
    }

    static Vector2 Centre(RectTransform rt)
    {
        var r = rt.GetWorldRect();
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }

    static void Press(GameObject g)
    {
        if (g.transform is RectTransform rt) Input.QueueTap(Centre(rt));
    }

    /// <summary>The live controls of the top screen: buttons and objects that take clicks.</summary>
    void Collect()
    {
        candidates.Clear();
        if (top == null) return;
        top.GetComponentsInChildren(false, buttons);
        for (int i = 0; i < buttons.Count; i++)
            if (IsLive(buttons[i].gameObject)) candidates.Add(buttons[i].gameObject);
        top.GetComponentsInChildren(false, triggers);
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.HasEntry(EventTriggerType.PointerClick) && !t.HasEntry(EventTriggerType.PointerUp)) continue;
            if (!candidates.Contains(t.gameObject) && IsLive(t.gameObject)) candidates.Add(t.gameObject);
        }
    }

    /// <summary>A live button inside the highlighted control (a shop icon's buy button once it is selected).</summary>
    GameObject InnerButton(GameObject g)
    {
        g.GetComponentsInChildren(false, buttons);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i].gameObject;
            if (b != g && IsLive(b)) return b;
        }
        return null;
    }

    /// <summary>The nearest live control in the direction, favouring ones in line with the highlight.</summary>
    void Move(Vector2 dir)
    {
        Collect();
        if (candidates.Count == 0) return;
        if (highlight == null)
        {
            highlight = MainControl() ?? candidates[0];
            return;
        }
        Vector2 from = Centre((RectTransform)highlight.transform);
        GameObject best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == highlight || c.transform.IsChildOf(highlight.transform)) continue;
            Vector2 v = Centre((RectTransform)c.transform) - from;
            float along = Vector2.Dot(v, dir);
            if (along < 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) highlight = best;
        else if (dir.Y != 0f) Scroll(dir.Y);
    }

    /// <summary>At the end of a list: the screen's scroll view moves half a view on, bringing more controls in.</summary>
    void Scroll(float up)
    {
        var sr = top.GetComponentInChildren<ScrollRect>();
        if (sr == null || sr.content == null || !sr.isActiveAndEnabled) return;
        float view = sr.viewport != null ? sr.viewport.rect.height : 600f;
        var p = sr.content.anchoredPosition;
        float max = MathF.Max(0f, sr.content.rect.height - view);
        sr.StopMovement();
        sr.content.anchoredPosition = new Vector2(p.X, Math.Clamp(p.Y - up * view * 0.5f, 0f, max));
    }

    /// <summary>The highlight shows only while keys or a pad are in use: the mouse points for itself.</summary>
    void ShowRing()
    {
        bool show = highlight != null && Controls.lastDevice != InputDevice.Pointer;
        if (!show) { if (ringCanvas != null && ringCanvas.gameObject.activeSelf) ringCanvas.gameObject.SetActive(false); return; }
        if (ringCanvas == null) BuildRing();
        if (!ringCanvas.gameObject.activeSelf) ringCanvas.gameObject.SetActive(true);
        var r = ((RectTransform)highlight.transform).GetWorldRect();
        float s = ringCanvas.scaleFactor, t = RingThickness * s, pad = 6f * s;
        float x0 = r.x - pad, y0 = r.y - pad, x1 = r.xMax + pad, y1 = r.yMax + pad;
        Place(ring[0], x0 - t, y1, x1 + t, y1 + t, s);
        Place(ring[1], x0 - t, y0 - t, x1 + t, y0, s);
        Place(ring[2], x0 - t, y0, x0, y1, s);
        Place(ring[3], x1, y0, x1 + t, y1, s);
    }

    static void Place(Image bar, float x0, float y0, float x1, float y1, float scale)
    {
        var rt = bar.rectTransform;
        rt.sizeDelta = new Vector2((x1 - x0) / scale, (y1 - y0) / scale);
        rt.position = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
    }

    void BuildRing()
    {
        ringCanvas = UIFactory.CreateCanvas("FocusRing", null, RingSortingOrder);
        ring = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var bar = UIFactory.CreateImage("Edge", ringCanvas.transform, new Vector2(10, 10), RingColor);
            bar.raycastTarget = false;
            var rt = bar.rectTransform;
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
            ring[i] = bar;
        }
    }
}
