/*
 * Turns finger events and polled device controls into calls on the probe movement. Event handlers
 * change the shared finger count and pile up drag; Update turns that drag into a steering
 * fraction, then polls the devices, which press and lift through the same TouchDown and TouchUp.
 * Outside the race fingers are still counted, but isRacing keeps them from reaching the driver.
 * OnEntityInit must run before OnEntityShow, which subscribes the delegates made there.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Data;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>Turns the touch area's gestures into the driver's throttle and steering. Any touch means go;
/// only the horizontal drag steers, and only once it is longer than the dead zone.</summary>
public partial class InputComponent : EntityComponent<CharacterLogicEntity>
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    TrackDetectorProbeMovement probeMovement;
    CommonSetting commonSetting;
    internal Vector2 touchDownScreenPos;
    internal Vector2 currentTouchScreenPos;
    internal Vector2 currentTouchDelta;
    internal Vector2 accumulateTouchDelta;
    /// <summary>
    /// Fingers and a held throttle control share this count, so lifting one while the other is held
    /// keeps the throttle on.
    /// </summary>
    internal int touchCount;
    internal float minTouchMoveValidLength;
    internal float maxTouchMoveValidLength;
    internal float currentSideMoveDelta;
    internal bool isAutoThrottleEnable;
    // the touch area is open over the menu and the board too: the rider answers only between its race's
    // start and its finish
    internal bool isRacing;

    /// <summary>
    /// Created once in OnEntityInit, so each show subscribes the same delegate objects instead of
    /// allocating new ones.
    /// </summary>
    EventHandler<GameEventArgs> touchDownHandler, touchMoveHandler, touchUpHandler, reachFinishHandler, startMatchHandler, autoThrottleHandler;

    public bool IsTouching => touchCount > 0;
    public bool IsAutoThrottleEnable => isAutoThrottleEnable;
    public float CurrentSideMoveDelta => currentSideMoveDelta;

    protected internal override void OnEntityInit(object userData)
    {
        var settings = GameSystem.GetSystem<SettingSystem>();
        commonSetting = settings != null ? settings.CommonSetting : LogicEntity?.CommonSetting;
        probeMovement = LogicEntity != null ? LogicEntity.TrackDetectorProbeMovement : GetComponent<TrackDetectorProbeMovement>();
        touchDownHandler = OnTouchDown;
        touchMoveHandler = OnTouchMove;
        touchUpHandler = OnTouchUp;
        reachFinishHandler = OnReachFinish;
        startMatchHandler = OnStartMatch;
        autoThrottleHandler = OnAutoThrottleChanged;
    }

    protected internal override void OnEntityShow(object userData)
    {
        currentTouchDelta = Vector2.Zero;
        accumulateTouchDelta = Vector2.Zero;
        touchCount = 0;
        isRacing = false;
        // Forgets a control held during the previous showing; if it is still held, the next poll
        // counts it as a new press.
        ResetDevices();
        var bus = Framework.Event;
        if (bus != null)
        {
            subscriptions.Add(bus, GameEventIds.ControlTouchDown, touchDownHandler);
            subscriptions.Add(bus, GameEventIds.ControlTouchMove, touchMoveHandler);
            subscriptions.Add(bus, GameEventIds.ControlTouchUp, touchUpHandler);
            subscriptions.Add(bus, GameEventIds.CharacterReachFinish, reachFinishHandler);
            subscriptions.Add(bus, GameEventIds.PlayerStartMatch, startMatchHandler);
            subscriptions.Add(bus, GameEventIds.OnAutoThrottleEnableChanged, autoThrottleHandler);
        }
        isAutoThrottleEnable = DataUtility.IsAutoThrottleEnabled();
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        touchCount = 0;
        ResetDevices();
        subscriptions.Clear();
    }

    // the handlers stay subscribed while disabled: a touch down during a fall still presses the throttle
    protected override void OnDisable()
    {
        base.OnDisable();
        accumulateTouchDelta = Vector2.Zero;
    }

    internal void TouchDown(Vector2 screenPos)
    {
        touchCount++;
        // Only the first finger presses the throttle and restarts the drag; later ones just raise
        // the count.
        if (touchCount != 1) return;
        if (isRacing) probeMovement?.OnTouch();
        touchDownScreenPos = screenPos;
        currentTouchScreenPos = screenPos;
        accumulateTouchDelta = Vector2.Zero;
    }

    internal void TouchMove(Vector2 screenPos, Vector2 delta)
    {
        if (touchCount == 0 || !isRacing) return;
        currentTouchScreenPos = screenPos;
        currentTouchDelta = delta;
        accumulateTouchDelta += delta;
    }

    internal void TouchUp()
    {
        touchCount--;
        // With two down, the first lift leaves 1 and changes nothing else. A lift whose press was
        // already wiped, as at the finish, takes the count to -1, and the next line brings it back
        // to 0.
        if (touchCount >= 1) return;
        touchCount = 0;
        if (probeMovement == null || !isRacing) return;
        // With automatic throttle a lifted finger only ends the steering and the rider keeps
        // going; otherwise the lift stops the touch altogether.
        if (isAutoThrottleEnable) probeMovement.ClearSideTargetSpeed();
        else probeMovement.StopTouch();
    }

    void OnTouchDown(object sender, GameEventArgs e)
    {
        if (e is ControlTouchDownEventArgs a) TouchDown(a.touchDownScreenPos);
    }

    void OnTouchMove(object sender, GameEventArgs e)
    {
        if (e is ControlTouchMoveEventArgs a) TouchMove(a.touchScreenPos, a.touchMoveScreenDelta);
    }

    void OnTouchUp(object sender, GameEventArgs e) => TouchUp();

    void OnReachFinish(object sender, GameEventArgs e)
    {
        // Other riders finish through the same event, so only this rider's own finish ends its
        // input.
        if (e is not CharacterReachFinishEventArgs a || a.character != LogicEntity) return;
        touchCount = 0;
        isRacing = false;
        ResetDevices();
        probeMovement?.StopTouch();
    }

    void OnStartMatch(object sender, GameEventArgs e)
    {
        // Set before the throttle press below; drag left from before the start is dropped so it
        // cannot steer the first frame.
        isRacing = true;
        accumulateTouchDelta = Vector2.Zero;
        // a finger already down when the countdown ends is a finger on the throttle
        if (isAutoThrottleEnable || touchCount > 0) probeMovement?.OnTouch();
    }

    void OnAutoThrottleChanged(object sender, GameEventArgs e)
    {
        if (e is OnAutoThrottleEnableChangedEventArgs a) isAutoThrottleEnable = a.isEnable;
    }

    protected override void Update()
    {
        // The drag goes first, so a steering control held in the same frame replaces its side
        // target.
        PollSteering(Screen.width);
        PollDevices();
    }

    /// <summary>Sends the accumulated horizontal drag beyond the dead zone as a steering fraction of the
    /// full-steer length; a shorter drag keeps accumulating.</summary>
    internal void PollSteering(float screenWidth)
    {
        float minPercent = commonSetting != null ? commonSetting.ValidDragMinScreenPercent : 5f;
        float maxPercent = commonSetting != null ? commonSetting.ValidDragMaxScreenPercent : 50f;
        // Percent of screen width to pixels: at 5 percent and a width of 1000 the dead zone is 50.
        minTouchMoveValidLength = minPercent * 0.01f * screenWidth;
        maxTouchMoveValidLength = maxPercent * 0.01f * screenWidth;
        if (touchCount == 0 && !isAutoThrottleEnable) return;
        if (probeMovement == null || !isRacing) return;
        float x = accumulateTouchDelta.X;
        // A short drag stays in the accumulator, so slow movement still steers once it adds up.
        // The second test avoids dividing by zero.
        if (MathF.Abs(x) < minTouchMoveValidLength || maxTouchMoveValidLength <= 0f) return;
        // The dead zone is taken off first, so steering starts from 0 rather than with a jump.
        // With lengths 50 and 500, a drag of 300 gives (300 - 50) / 500 = 0.5, and -550 gives -1.
        float amount = Mathf.Clamp((x - Mathf.Sign(x) * minTouchMoveValidLength) / maxTouchMoveValidLength, -1f, 1f);
        currentSideMoveDelta = amount;
        probeMovement.TouchMove(amount);
        // Cleared once sent, so each stretch of drag steers only once.
        accumulateTouchDelta = Vector2.Zero;
    }
}
