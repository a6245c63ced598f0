/*
 * Defines the kinds and records of UI events and delivers them to components. A sender fills a
 * record and calls ExecuteEvents.Execute for one object, or ExecuteHierarchy to let the nearest
 * handling ancestor take it. Both rest on Receives, which joins the interface test in Handles with
 * a check that the component is alive and enabled; Invoke then casts to the interface and calls
 * it. Exceptions from handlers are logged and do not reach the sender. UIEvent and its generic
 * form stand apart: plain callback lists that their owners run themselves.
 */
namespace TubeRacer.Platform.UI;

/// <summary>The pointer and selection event kinds, numbered as event triggers store them.</summary>
public enum EventTriggerType
{
    /// <summary>
    /// A new kind needs its own interface and a case in both Handles and Invoke: without the first
    /// it is not delivered, without the second it counts as delivered although no method runs.
    /// </summary>
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>Base of the pointer and selection handler interfaces: the event system calls the matching one on each component of the object under the pointer that has it.</summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>The event record handed to selection handlers; <see cref="Use"/> marks it as handled.</summary>
public class BaseEventData
{
    public EventSystem eventSystem;
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    /// <summary>
    /// Read live from the event system, so the value can change between two handlers of one event;
    /// null when no system is attached.
    /// </summary>
    public GameObject selectedObject => eventSystem != null ? eventSystem.currentSelectedGameObject : null;
}

/// <summary>
/// None comes last, so an unset field of this type would mean Left (0); AxisEventData therefore
/// sets None itself.
/// </summary>
public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A move of the selection by arrow keys or stick.</summary>
public sealed class AxisEventData : BaseEventData
{
    public Vector2 moveVector;
    public MoveDirection moveDir = MoveDirection.None;
}

/// <summary>The UI object under a screen point and where it is drawn.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Graphic graphic;
    public Vector2 screenPosition;
    public int sortingOrder;
    /// <summary>Index in the draw list (larger = drawn later = in front).</summary>
    public int depth;
    /// <summary>
    /// A default result, which EventSystem stores when nothing is hit, has a null gameObject and so
    /// is not valid.
    /// </summary>
    public bool isValid => gameObject != null;
}

/// <summary>The state of the one pointer (mouse or finger) handed to handlers.</summary>
public sealed class PointerEventData : BaseEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public GameObject pointerEnter;
    /// <summary>
    /// The object that took PointerDown or, failing that, the nearest click handler;
    /// rawPointerPress is the front object hit, which may be a child of it.
    /// </summary>
    public GameObject pointerPress;
    public GameObject rawPointerPress;
    public GameObject pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    /// <summary>
    /// Presses in a row on one object, each within the time limit of the one before; a lone press
    /// gives 1.
    /// </summary>
    public int clickCount;
    /// <summary>
    /// Time of the latest press, not of its release, in unscaled time.
    /// </summary>
    public float clickTime;
    public Camera pressEventCamera;
    public Camera enterEventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

/// <summary>Sends events to the handlers on an object, or on the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// A pure type test: it ignores whether the component is enabled, which Receives adds. A value
    /// outside the enum gives false.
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

    static void Invoke(Component c, EventTriggerType kind, BaseEventData data)
    {
        // Null when the record is of another type, so a pointer handler called with a plain
        // BaseEventData receives null. The casts below throw unless Handles is true for the same
        // component and kind.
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
            // Tested right before each call, so a component that an earlier handler disabled or
            // destroyed is skipped. The used flag is not looked at: a handler that calls Use does
            // not stop the ones after it.
            if (!Receives(c, kind)) continue;
            // Set before the call, so a handler that throws still counts as having taken the
            // event.
            any = true;
            // One try per component: a failure is logged and the next component still gets the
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
        // The walk starts at the object itself. For a plain label inside a button, a click finds
        // no handler on the label and climbs to the button.
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandle(t.gameObject, kind)) return t.gameObject;
        return null;
    }

    /// <summary>Sends the event to the first object from 'root' upward that handles it; returns that object.</summary>
    public static GameObject ExecuteHierarchy(GameObject root, BaseEventData data, EventTriggerType kind)
    {
        // Only one object gets the event; handlers on ancestors further up do not see it. A null
        // root, or a chain without a handler, gives null.
        var h = GetEventHandler(root, kind);
        if (h != null) Execute(h, data, kind);
        return h;
    }
}

/// <summary>A list of callbacks without arguments (button clicks).</summary>
public class UIEvent
{
    Action listeners;
    /// <summary>
    /// Adding the same callback twice makes it run twice, and RemoveListener takes away one of
    /// them.
    /// </summary>
    public void AddListener(Action a) => listeners += a;
    public void RemoveListener(Action a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;
    public void Invoke()
    {
        // The try surrounds the whole list, so a callback that throws also ends the run for the
        // callbacks after it, while the caller sees no exception.
        try { listeners?.Invoke(); }
        catch (Exception e) { Log.Error("UI callback: " + e); }
    }
    /// <summary>
    /// Delegates are immutable, so both events start with the same callbacks but later additions or
    /// removals touch one side only. A null source clears the list.
    /// </summary>
    internal void CopyFrom(UIEvent other) => listeners = other?.listeners;
}

/// <summary>A list of callbacks taking one argument.</summary>
public class UIEvent<T>
{
    Action<T> listeners;
    public void AddListener(Action<T> a) => listeners += a;
    public void RemoveListener(Action<T> a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;
    public void Invoke(T value)
    {
        try { listeners?.Invoke(value); }
        catch (Exception e) { Log.Error("UI callback: " + e); }
    }
    internal void CopyFrom(UIEvent<T> other) => listeners = other?.listeners;
}
