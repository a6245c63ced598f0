/*
 * Listens to one touch object and republishes its pointer down, drag and up as framework events
 * with a null sender. OnInit finds the object and keeps the handlers as delegates; OnOpen attaches
 * them and OnClose takes them off, so touches count only while the form is open.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>The full-screen touch area under every other form: the finger becomes control events.</summary>
public sealed class SlideForm : UIFormBase
{
    public const int TouchAreaIndex = 0;

    GameObject touchArea;
    Action<BaseEventData> onDown, onDrag, onUp;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        touchArea = childObjectFinder.GetObject<GameObject>(TouchAreaIndex);
        onDown = OnTouchDown;
        onDrag = OnTouchDrag;
        onUp = OnTouchUp;
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        UIUtility.AddEventListener(touchArea, EventTriggerType.PointerDown, onDown);
        UIUtility.AddEventListener(touchArea, EventTriggerType.Drag, onDrag);
        UIUtility.AddEventListener(touchArea, EventTriggerType.PointerUp, onUp);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        // OnOpen adds the listeners on each opening; without this removal a reopened form would
        // fire every event twice.
        UIUtility.RemoveAllEventListener(touchArea);
        base.OnClose(isShutdown, userData);
    }

    static void OnTouchDown(BaseEventData data)
    {
        // Data without a pointer position is dropped before an args object is taken from the pool.
        if (!(data is PointerEventData p)) return;
        var e = ReferencePool.Acquire<ControlTouchDownEventArgs>();
        e.touchDownScreenPos = p.position;
        Framework.Event?.Fire(null, e);
    }

    static void OnTouchDrag(BaseEventData data)
    {
        if (!(data is PointerEventData p)) return;
        var e = ReferencePool.Acquire<ControlTouchMoveEventArgs>();
        e.touchScreenPos = p.position;
        e.touchMoveScreenDelta = p.delta;
        Framework.Event?.Fire(null, e);
    }

    /// <summary>
    /// The up event carries no position, so the kind of data is not checked.
    /// </summary>
    static void OnTouchUp(BaseEventData data)
    {
        Framework.Event?.Fire(null, ReferencePool.Acquire<ControlTouchUpEventArgs>());
    }
}
