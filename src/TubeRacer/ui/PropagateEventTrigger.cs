using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>An event trigger that handles the kinds it has entries for and passes every other kind up to
/// the first ancestor that handles it (a list item takes clicks while drags reach the scroll view).</summary>
public sealed class PropagateEventTrigger : EventTrigger
{
    public bool isStopAllEventPropagate;

    protected override void OnEvent(EventTriggerType kind, BaseEventData data)
    {
        if (HasEntry(kind)) { RunEntries(kind, data); return; }
        if (isStopAllEventPropagate) return;
        var parent = transform.parent;
        if (parent == null) return;
        ExecuteEvents.ExecuteHierarchy(parent.gameObject, data, kind);
    }
}
