/*
 * Polls the pointer once a frame and sends the resulting UI events through ExecuteEvents. Process
 * finds the front hit, then runs hover, press, drag and release in that order, then scroll and
 * selection. The steps share one pointer record: Press stores the pressed object, the drag target
 * and click eligibility, DragStep may cancel the click, and Release reads and clears them.
 * Selection is kept apart and uses its own record. Update does this only for the instance held in
 * current.
 */
namespace TubeRacer.Platform.UI;

/// <summary>Turns the pointer of <see cref="Input"/> (mouse = one finger) into UI events each frame:
/// enter/exit, down/up/click, potential drag, begin/drag/end with a threshold, drop, scroll, selection.</summary>
public sealed class EventSystem : Behaviour
{
    public static EventSystem current { get; private set; }

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>
    /// One record reused for each pointer event; a handler that keeps a reference will see it
    /// change on later frames.
    /// </summary>
    readonly PointerEventData pointer = new PointerEventData();
    readonly BaseEventData baseData = new BaseEventData();
    readonly List<RaycastResult> results = new List<RaycastResult>();
    readonly List<Graphic> drawList = new List<Graphic>();
    GameObject selected;
    GameObject lastPress;
    bool hasPosition;

    public GameObject currentSelectedGameObject => selected;

    protected override void OnEnable()
    {
        // The first system enabled wins; another one enabled meanwhile does not replace it and
        // stays idle.
        if (current == null) current = this;
        pointer.eventSystem = this;
        baseData.eventSystem = this;
    }

    protected override void OnDisable()
    {
        if (current == this) current = null;
    }

    /// <summary>Every graphic under the screen point, front first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> output)
    {
        output.Clear();
        Canvas.BuildDrawList(drawList);
        // The draw list runs back to front, so walking it from the end puts the topmost hit at
        // index 0.
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.raycastTarget) continue;
            if (!CanvasGroup.BlocksRaycasts(g.transform)) continue;
            var canvas = g.canvas;
            var cam = canvas != null ? canvas.rootCanvas.worldCamera : null;
            if (!g.Raycast(screenPosition, cam)) continue;
            output.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                graphic = g,
                screenPosition = screenPosition,
                sortingOrder = canvas != null ? canvas.renderOrder : 0,
                depth = i,
            });
        }
    }

    /// <summary>True when the pointer is over a UI object that takes hits.</summary>
    public bool IsPointerOverGameObject()
    {
        RaycastAll(Input.mousePosition, results);
        return results.Count > 0;
    }

    public void SetSelectedGameObject(GameObject go)
    {
        if (go == selected) return;
        // Deselect runs while selected still names the old object; Select runs after the switch.
        // Selecting the same object again sends nothing.
        if (selected != null) ExecuteEvents.Execute(selected, baseData, EventTriggerType.Deselect);
        selected = go;
        if (selected != null) ExecuteEvents.Execute(selected, baseData, EventTriggerType.Select);
    }

    protected override void Update()
    {
        if (current != this) return;
        Process();
    }

    /// <summary>One frame of pointer processing (Update calls it).</summary>
    public void Process()
    {
        var pos = Input.mousePosition;
        // The first frame has no earlier position, so delta is zero instead of a jump from the
        // origin.
        pointer.delta = hasPosition ? pos - pointer.position : Vector2.Zero;
        pointer.position = pos;
        pointer.scrollDelta = Input.mouseScrollDelta;
        hasPosition = true;
        pointer.Reset();

        RaycastAll(pos, results);
        pointer.pointerCurrentRaycast = results.Count > 0 ? results[0] : default;
        var hit = pointer.pointerCurrentRaycast.gameObject;
        var cam = EventCamera(pointer.pointerCurrentRaycast.graphic);

        UpdateHover(hit, cam);
        // Press, drag and release are tested in this order, so a tap that goes down and up within
        // one frame can still give a click.
        if (Input.GetMouseButtonDown(0)) Press(hit, cam);
        // Also runs on the release frame, so the last movement reaches the drag target before Drop
        // and EndDrag.
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) DragStep();
        if (Input.GetMouseButtonUp(0)) Release(hit);

        if (pointer.scrollDelta != Vector2.Zero && hit != null)
            ExecuteEvents.ExecuteHierarchy(hit, pointer, EventTriggerType.Scroll);

        // Execute ignores inactive objects, so this drops the selection without running a Deselect
        // handler.
        if (selected != null && !selected.activeInHierarchy) SetSelectedGameObject(null);
        if (selected != null)
        {
            baseData.Reset();
            ExecuteEvents.Execute(selected, baseData, EventTriggerType.UpdateSelected);
            if (selected != null && Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(selected, baseData, EventTriggerType.Submit);
            if (selected != null && Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(selected, baseData, EventTriggerType.Cancel);
        }
    }

    static Camera EventCamera(Graphic g)
    {
        var c = g != null ? g.canvas : null;
        return c != null ? c.rootCanvas.worldCamera : null;
    }

    void UpdateHover(GameObject hit, Camera cam)
    {
        // Moving between two buttons on one panel exits the first and enters the second; the
        // panel, an ancestor of both, gets neither event.
        var old = pointer.pointerEnter;
        if (old == hit) return;
        pointer.enterEventCamera = cam;
        // exit what is no longer under the pointer (old chain minus the shared ancestors), inner first
        if (old != null)
            for (var t = old.transform; t != null; t = t.parent)
                if (hit == null || !hit.transform.IsChildOf(t)) ExecuteEvents.Execute(t.gameObject, pointer, EventTriggerType.PointerExit);
        pointer.pointerEnter = hit;
        if (hit != null)
            for (var t = hit.transform; t != null; t = t.parent)
                if (old == null || !old.transform.IsChildOf(t)) ExecuteEvents.Execute(t.gameObject, pointer, EventTriggerType.PointerEnter);
    }

    void Press(GameObject hit, Camera cam)
    {
        pointer.eligibleForClick = true;
        // Keeps DragStep, which runs later in this frame, from sending a Drag for movement made
        // before the press.
        pointer.delta = Vector2.Zero;
        pointer.dragging = false;
        // Restored on each press; an InitializePotentialDrag handler may turn it off, and then the
        // drag begins in this same frame.
        pointer.useDragThreshold = true;
        pointer.pressPosition = pointer.position;
        pointer.pointerPressRaycast = pointer.pointerCurrentRaycast;
        pointer.pressEventCamera = cam;

        // selection follows the press; pressing empty space deselects
        SetSelectedGameObject(ExecuteEvents.GetEventHandler(hit, EventTriggerType.Select));

        var press = ExecuteEvents.ExecuteHierarchy(hit, pointer, EventTriggerType.PointerDown);
        if (press == null) press = ExecuteEvents.GetEventHandler(hit, EventTriggerType.PointerClick);
        float now = Time.unscaledTime;
        // Each press is compared with the one before: presses on one object at 1.0, 1.2 and 1.4 s
        // count 1, 2 and 3, while a longer pause or another object starts again at 1.
        if (press != null && press == lastPress && now - pointer.clickTime < 0.3f) pointer.clickCount++;
        else pointer.clickCount = 1;
        pointer.clickTime = now;
        lastPress = press;
        pointer.pointerPress = press;
        pointer.rawPointerPress = hit;

        pointer.pointerDrag = ExecuteEvents.GetEventHandler(hit, EventTriggerType.Drag);
        if (pointer.pointerDrag != null)
            ExecuteEvents.Execute(pointer.pointerDrag, pointer, EventTriggerType.InitializePotentialDrag);
    }

    void DragStep()
    {
        var drag = pointer.pointerDrag;
        if (drag == null) return;
        if (!pointer.dragging)
        {
            // Squared lengths are compared: with 10 pixels, a move of (6, 8) gives 100 and starts
            // the drag, while (6, 7) gives 85 and does not.
            float t = pixelDragThreshold;
            if (!pointer.useDragThreshold || (pointer.position - pointer.pressPosition).LengthSquared() >= t * t)
            {
                ExecuteEvents.Execute(drag, pointer, EventTriggerType.BeginDrag);
                pointer.dragging = true;
                // a press that turned into a drag is no tap, even when one object takes both
                pointer.eligibleForClick = false;
            }
        }
        if (!pointer.dragging) return;
        // a drag takes the press away from whatever was pressed
        if (pointer.pointerPress != null && pointer.pointerPress != drag)
        {
            // The pressed object gets its PointerUp now; clearing pointerPress below keeps Release
            // from sending a second one.
            ExecuteEvents.Execute(pointer.pointerPress, pointer, EventTriggerType.PointerUp);
            pointer.eligibleForClick = false;
            pointer.pointerPress = null;
            pointer.rawPointerPress = null;
        }
        if (pointer.delta != Vector2.Zero) ExecuteEvents.Execute(drag, pointer, EventTriggerType.Drag);
    }

    void Release(GameObject hit)
    {
        var press = pointer.pointerPress;
        if (press != null) ExecuteEvents.Execute(press, pointer, EventTriggerType.PointerUp);
        // A click needs press and release to resolve to the same object with no drag between them;
        // otherwise the pressed object gets PointerUp only.
        var clickHandler = ExecuteEvents.GetEventHandler(hit, EventTriggerType.PointerClick);
        if (press != null && press == clickHandler && pointer.eligibleForClick)
            ExecuteEvents.Execute(press, pointer, EventTriggerType.PointerClick);
        if (pointer.pointerDrag != null && pointer.dragging)
        {
            // Drop goes to whatever lies under the pointer, before EndDrag tells the dragged
            // object that the drag is over.
            ExecuteEvents.ExecuteHierarchy(hit, pointer, EventTriggerType.Drop);
            ExecuteEvents.Execute(pointer.pointerDrag, pointer, EventTriggerType.EndDrag);
        }
        pointer.eligibleForClick = false;
        pointer.pointerPress = null;
        pointer.rawPointerPress = null;
        pointer.pointerDrag = null;
        pointer.dragging = false;
    }
}
