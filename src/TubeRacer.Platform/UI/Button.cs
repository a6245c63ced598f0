/*
 * Runs one callback list for both a click and a submit; a button that is not interactable still
 * takes the event but runs nothing.
 */
namespace TubeRacer.Platform.UI;

/// <summary>A pressable control: runs onClick on a click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick = new ButtonClickedEvent();

    protected internal override void OnCloned()
    {
        // A list of its own, filled with the same callbacks, keeps later changes on one button
        // from reaching the other.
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
