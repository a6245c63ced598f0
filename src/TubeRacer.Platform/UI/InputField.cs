/*
 * Edits a single line of text while the box is selected. Selecting it calls ActivateInputField,
 * which claims the shared KeyboardText; OnUpdateSelected then takes the typed keys and passes the
 * result through the text property. Enter, deselection, disabling or DeactivateInputField leads to
 * EndEdit, which gives the keyboard back and raises onEndEdit.
 */
namespace TubeRacer.Platform.UI;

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
            // Control characters go before the limit is applied, so they do not use it up: with a
            // limit of 3, "a\tbcd" becomes "abc".
            var v = Limit(Sanitize(value ?? ""));
            // An unchanged value raises no event, so a listener that sets the same text again does
            // not loop.
            if (v == _text) { Refresh(); return; }
            _text = v;
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    protected internal override void OnCloned()
    {
        // Gives the clone event objects of its own, so listeners added to it later do not land on
        // the source field.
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
        // The caret is added to the display alone, so read the value from text and not from
        // textComponent.
        if (textComponent != null) textComponent.text = isFocused ? _text + "|" : _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        isFocused = true;
        // Drops keys typed before the focus, which would otherwise land in this field.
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
        // Cleared first, so Refresh draws no caret and a deselect that follows finds the edit over
        // and does not raise onEndEdit again.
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
        // Deletions apply before the new characters: "abcd" with 2 back and "x" typed gives "abx".
        // Deleting more than there is leaves an empty string.
        if (back > 0) s = back >= s.Length ? "" : s.Substring(0, s.Length - back);
        if (typed != null) s += typed;
        text = s;
        // Comes after the text is stored, so onEndEdit carries what was typed along with enter.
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
