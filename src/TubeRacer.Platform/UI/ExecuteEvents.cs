/*
 * Delivers UI events to components by matching an event kind to the handler interface a component
 * implements. ExecuteHierarchy climbs from an object through its parents with GetEventHandler,
 * which asks CanHandle at each step, and then runs Execute on the first match. Receives is the
 * shared test behind both the search and the delivery, so they agree on which components count.
 * The class keeps no state between calls, and which object gets an event depends on what is active
 * and enabled at that moment.
 */
namespace TubeRacer.Platform.UI;

/// <summary>Sends events to the handlers on an object, or on the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Checks the interface alone, without regard to enabled state; a null component or an unlisted
    /// kind gives false. Its cases must stay in step with Invoke: a kind listed here but missing
    /// there would be reported as handled although no handler ran.
    /// </summary>
    public static bool Handles(Component c, EventTriggerType kind)
    {
        switch (kind)
        {
            case EventTriggerType.PointerEnter: return c is IPointerEnterHandler;
            case EventTriggerType.PointerExit: return c is IPointerExitHandler;
            case EventTriggerType.PointerDown: return c is IPointerDownHandler;
            case EventTriggerType.PointerUp: return c is IPointerUpHandler;
            case EventTriggerType.PointerClick: return c is IPointerClickHandler;
            case EventTriggerType.Drag: return c is IDragHandler;
            case EventTriggerType.Drop: return c is IDropHandler;
            case EventTriggerType.Scroll: return c is IScrollHandler;
            case EventTriggerType.UpdateSelected: return c is IUpdateSelectedHandler;
            case EventTriggerType.Select: return c is ISelectHandler;
            case EventTriggerType.Deselect: return c is IDeselectHandler;
            case EventTriggerType.Move: return c is IMoveHandler;
            case EventTriggerType.InitializePotentialDrag: return c is IInitializePotentialDragHandler;
            case EventTriggerType.BeginDrag: return c is IBeginDragHandler;
            case EventTriggerType.EndDrag: return c is IEndDragHandler;
            case EventTriggerType.Submit: return c is ISubmitHandler;
            case EventTriggerType.Cancel: return c is ICancelHandler;
        }
        return false;
    }

    /// <summary>
    /// The casts throw if the component lacks the interface, so Receives must have accepted the
    /// same component and kind first.
    /// </summary>
    static void Invoke(Component c, EventTriggerType kind, BaseEventData data)
    {
        // Gives null when the data is null or not pointer data, and the pointer handlers are then
        // called with that null. Callers must therefore pair pointer kinds with PointerEventData,
        // and Move with AxisEventData.
        var p = data as PointerEventData;
        switch (kind)
        {
            case EventTriggerType.PointerEnter: ((IPointerEnterHandler)c).OnPointerEnter(p); break;
            case EventTriggerType.PointerExit: ((IPointerExitHandler)c).OnPointerExit(p); break;
            case EventTriggerType.PointerDown: ((IPointerDownHandler)c).OnPointerDown(p); break;
            case EventTriggerType.PointerUp: ((IPointerUpHandler)c).OnPointerUp(p); break;
            case EventTriggerType.PointerClick: ((IPointerClickHandler)c).OnPointerClick(p); break;
            case EventTriggerType.Drag: ((IDragHandler)c).OnDrag(p); break;
            case EventTriggerType.Drop: ((IDropHandler)c).OnDrop(p); break;
            case EventTriggerType.Scroll: ((IScrollHandler)c).OnScroll(p); break;
            case EventTriggerType.UpdateSelected: ((IUpdateSelectedHandler)c).OnUpdateSelected(data); break;
            case EventTriggerType.Select: ((ISelectHandler)c).OnSelect(data); break;
            case EventTriggerType.Deselect: ((IDeselectHandler)c).OnDeselect(data); break;
            case EventTriggerType.Move: ((IMoveHandler)c).OnMove(data as AxisEventData); break;
            case EventTriggerType.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(p); break;
            case EventTriggerType.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(p); break;
            case EventTriggerType.EndDrag: ((IEndDragHandler)c).OnEndDrag(p); break;
            case EventTriggerType.Submit: ((ISubmitHandler)c).OnSubmit(data); break;
            case EventTriggerType.Cancel: ((ICancelHandler)c).OnCancel(data); break;
        }
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled flag to test, so the interface and not
    /// being destroyed are enough for it.
    /// </summary>
    static bool Receives(Component c, EventTriggerType kind) =>
        Handles(c, kind) && !c.IsDestroyed && (!(c is Behaviour b) || b.isActiveAndEnabled);

    /// <summary>Whether an enabled component on the object handles the kind.</summary>
    public static bool CanHandle(GameObject go, EventTriggerType kind)
    {
        if (go == null || !go.activeInHierarchy) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (Receives(comps[i], kind)) return true;
        return false;
    }

    /// <summary>Runs the handlers for the kind on the object itself; false when it has none.</summary>
    public static bool Execute(GameObject target, BaseEventData data, EventTriggerType kind)
    {
        if (target == null || !target.activeInHierarchy) return false;
        bool any = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Tested just before each call, not once up front, so a component that an earlier
            // handler disabled or destroyed is skipped.
            if (!Receives(c, kind)) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event.
            any = true;
            // Caught per handler, so one failing component does not keep the rest from getting the
            // event.
            try { Invoke(c, kind, data); }
            catch (Exception e) { Log.Error(kind + " handler on '" + target.name + "': " + e); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor that handles the kind, or null.</summary>
    public static GameObject GetEventHandler(GameObject root, EventTriggerType kind)
    {
        if (root == null) return null;
        // Inactive objects fail CanHandle, so the climb passes over them and goes on to their
        // parents.
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandle(t.gameObject, kind)) return t.gameObject;
        return null;
    }

    /// <summary>Sends the event to the first object from 'root' upward that handles it; returns that object.</summary>
    public static GameObject ExecuteHierarchy(GameObject root, BaseEventData data, EventTriggerType kind)
    {
        var h = GetEventHandler(root, kind);
        // Delivery stops at this object: ancestors above it that handle the same kind are not
        // told. The object is returned even if its handler threw.
        if (h != null) Execute(h, data, kind);
        return h;
    }
}
