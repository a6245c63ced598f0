/*
 * Holds mutable pointer state that input handlers read, such as position, wheel movement, press
 * targets and cameras.
 */
namespace TubeRacer.Platform.UI;

/// <summary>The state of the one pointer (mouse or finger) handed to handlers.</summary>
public sealed class PointerEventData : BaseEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public GameObject pointerEnter;
    public GameObject pointerPress;
    public GameObject rawPointerPress;
    public GameObject pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public Camera pressEventCamera;
    public Camera enterEventCamera;

    /// <summary>
    /// Compares the squared length, which needs no square root; even the smallest nonzero delta
    /// counts as movement, whatever useDragThreshold says.
    /// </summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
