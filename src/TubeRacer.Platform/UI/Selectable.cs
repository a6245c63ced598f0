namespace TubeRacer.Platform.UI;

/// <summary>Base of the controls the player presses: interactable state and the colour tint of the target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    public Graphic targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f);

    protected bool isPointerDown, isPointerInside, hasSelection;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; ApplyTint(); }
    }

    /// <summary>Interactable here and in every enclosing canvas group.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.IsInteractable(transform);

    public virtual bool isPressed => isPointerDown && isPointerInside;

    protected override void Awake()
    {
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        isPointerDown = isPointerInside = hasSelection = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (targetGraphic == null) return;
        Color c;
        if (!IsInteractable()) c = disabledColor;
        else if (isPressed) c = pressedColor;
        else if (isPointerInside) c = highlightedColor;
        else c = normalColor;
        targetGraphic.tintColor = c;
    }

    public virtual void OnPointerDown(PointerEventData e) { isPointerDown = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyTint(); }
    public virtual void OnSelect(BaseEventData e) { hasSelection = true; }
    public virtual void OnDeselect(BaseEventData e) { hasSelection = false; }
}

/// <summary>A pressable control: runs onClick on a click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick = new ButtonClickedEvent();

    protected internal override void OnCloned()
    {
        var e = new ButtonClickedEvent();
        e.CopyFrom(onClick);
        onClick = e;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>Typed text the host feeds (characters, backspace, enter); the focused input field takes it.</summary>
public static class KeyboardText
{
    static readonly System.Text.StringBuilder pending = new System.Text.StringBuilder();
    static int backspaces;
    static bool submit;

    /// <summary>True while an input field has the focus (hosts route typing here then).</summary>
    public static bool wantsText { get => Controls.suspended; internal set => Controls.suspended = value; }

    public static void Type(string characters) { if (!string.IsNullOrEmpty(characters)) pending.Append(characters); }
    public static void Type(char c) => pending.Append(c);
    public static void Backspace() { if (pending.Length > 0) pending.Length--; else backspaces++; }
    public static void Submit() => submit = true;

    internal static bool Take(out string typed, out int back, out bool enter)
    {
        typed = pending.Length > 0 ? pending.ToString() : null;
        back = backspaces;
        enter = submit;
        pending.Clear(); backspaces = 0; submit = false;
        return typed != null || back > 0 || enter;
    }

    internal static void Clear() { pending.Clear(); backspaces = 0; submit = false; wantsText = false; }
}

/// <summary>A one-line text box: focus by pressing it, type through <see cref="KeyboardText"/>, enter or
/// pressing elsewhere ends the edit (onEndEdit).</summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler
{
    public sealed class StringEvent : UIEvent<string> { }

    string _text = "";
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    public Text textComponent;
    public Graphic placeholder;
    public StringEvent onValueChanged = new StringEvent();
    public StringEvent onEndEdit = new StringEvent();

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            var v = Limit(Sanitize(value ?? ""));
            if (v == _text) { Refresh(); return; }
            _text = v;
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    protected internal override void OnCloned()
    {
        var a = new StringEvent(); a.CopyFrom(onValueChanged); onValueChanged = a;
        var b = new StringEvent(); b.CopyFrom(onEndEdit); onEndEdit = b;
    }

    protected override void OnEnable() { base.OnEnable(); Refresh(); }

    protected override void OnDisable()
    {
        if (isFocused) EndEdit();
        base.OnDisable();
    }

    string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s.Substring(0, characterLimit) : s;

    static string Sanitize(string s)
    {
        for (int i = 0; i < s.Length; i++)
            if (char.IsControl(s[i]))
            {
                var sb = new System.Text.StringBuilder(s.Length);
                foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch);
                return sb.ToString();
            }
        return s;
    }

    void Refresh()
    {
        if (textComponent != null) textComponent.text = isFocused ? _text + "|" : _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        isFocused = true;
        KeyboardText.Clear();
        KeyboardText.wantsText = true;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (isFocused) EndEdit();
    }

    void EndEdit()
    {
        isFocused = false;
        KeyboardText.wantsText = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e) { base.OnSelect(e); ActivateInputField(); }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        if (isFocused) EndEdit();
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!isFocused) return;
        if (!KeyboardText.Take(out var typed, out int back, out bool enter)) return;
        var s = _text;
        if (back > 0) s = back >= s.Length ? "" : s.Substring(0, s.Length - back);
        if (typed != null) s += typed;
        text = s;
        if (enter)
        {
            EndEdit();
            EventSystem.current?.SetSelectedGameObject(null);
        }
    }

    public void OnSubmit(BaseEventData e)
    {
        if (!isFocused) return;
        EndEdit();
        EventSystem.current?.SetSelectedGameObject(null);
    }
}
