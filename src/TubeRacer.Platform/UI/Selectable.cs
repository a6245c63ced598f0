/*
 * Tracks pointer, hover and selection flags for pressable controls and turns the state into one
 * tint on targetGraphic. The pointer handlers and the interactable setter change their flag first
 * and then call ApplyTint, which works the colour out afresh each time. Disabling clears the
 * flags, so no press or hover survives into the next enable.
 */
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

    /// <summary>
    /// A press dragged off the control stops counting and counts again when the pointer comes back
    /// still held.
    /// </summary>
    public virtual bool isPressed => isPointerDown && isPointerInside;

    protected override void Awake()
    {
        // Fills only an empty field; without any graphic ApplyTint does nothing.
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
        // The first match wins: disabled hides a press, and a press hides the hover.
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
