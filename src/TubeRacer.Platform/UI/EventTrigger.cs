/*
 * Routes UI events that reach its object to the entries registered for their kind. The interface
 * methods pass their kind to OnEvent, whose default runs the matching entries; a subclass can
 * override OnEvent to treat the kinds in one place. Because the type has the handler interface for
 * each kind, an ancestor search in ExecuteEvents stops at this object even when no entry matches,
 * and handlers further up do not get the event.
 */
namespace TubeRacer.Platform.UI;

/// <summary>Runs registered callbacks for any of the seventeen event kinds. It receives every kind, so
/// an object with a trigger takes all pointer events, also those it has no entry for.</summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler,
    IMoveHandler, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, ISubmitHandler, ICancelHandler
{
    public sealed class TriggerEvent : UIEvent<BaseEventData> { }

    public sealed class Entry
    {
        /// <summary>
        /// An entry whose kind is not set reacts to clicks.
        /// </summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new TriggerEvent();
    }

    public List<Entry> triggers = new List<Entry>();

    /// <summary>True when at least one entry is registered for the kind.</summary>
    public bool HasEntry(EventTriggerType kind)
    {
        for (int i = 0; i < triggers.Count; i++) if (triggers[i].eventID == kind) return true;
        return false;
    }

    protected void RunEntries(EventTriggerType kind, BaseEventData data)
    {
        // Entries of the same kind run in list order. TriggerEvent catches exceptions itself, so a
        // failing entry does not stop the next one. The count is read again on each pass, so an
        // entry that a callback appends for this kind runs in the same event.
        for (int i = 0; i < triggers.Count; i++)
        {
            var e = triggers[i];
            if (e.eventID == kind) e.callback?.Invoke(data);
        }
    }

    /// <summary>Handles one event kind; the event-kind methods all come here.</summary>
    protected virtual void OnEvent(EventTriggerType kind, BaseEventData data) => RunEntries(kind, data);

    protected internal override void OnCloned()
    {
        // entries hold callbacks of this instance only
        var copy = new List<Entry>(triggers.Count);
        foreach (var e in triggers)
        {
            // A new Entry with its own TriggerEvent lets the two triggers gain or lose callbacks
            // separately, though the copied callbacks still call the same targets. A null callback
            // in the source becomes an empty one here.
            var n = new Entry { eventID = e.eventID };
            n.callback.CopyFrom(e.callback);
            copy.Add(n);
        }
        triggers = copy;
    }

    public void OnPointerEnter(PointerEventData e) => OnEvent(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => OnEvent(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => OnEvent(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => OnEvent(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => OnEvent(EventTriggerType.PointerClick, e);
    public void OnDrag(PointerEventData e) => OnEvent(EventTriggerType.Drag, e);
    public void OnDrop(PointerEventData e) => OnEvent(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => OnEvent(EventTriggerType.Scroll, e);
    public void OnUpdateSelected(BaseEventData e) => OnEvent(EventTriggerType.UpdateSelected, e);
    public void OnSelect(BaseEventData e) => OnEvent(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => OnEvent(EventTriggerType.Deselect, e);
    public void OnMove(AxisEventData e) => OnEvent(EventTriggerType.Move, e);
    public void OnInitializePotentialDrag(PointerEventData e) => OnEvent(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => OnEvent(EventTriggerType.BeginDrag, e);
    public void OnEndDrag(PointerEventData e) => OnEvent(EventTriggerType.EndDrag, e);
    public void OnSubmit(BaseEventData e) => OnEvent(EventTriggerType.Submit, e);
    public void OnCancel(BaseEventData e) => OnEvent(EventTriggerType.Cancel, e);
}
