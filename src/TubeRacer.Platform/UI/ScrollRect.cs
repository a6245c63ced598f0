/*
 * Moves a content rectangle behind a view rectangle in response to drags, the wheel, normalized
 * positions set by code and its own motion per frame. A press stops the motion, OnBeginDrag
 * records the starting positions, OnDrag places the content relative to them, and OnEndDrag only
 * clears the flag, after which LateUpdate glides or springs. During a drag LateUpdate moves
 * nothing and just measures velocity. CalculateOffset supplies the correction back to the edge,
 * which callers apply at once, soften or spread over frames.
 */
namespace TubeRacer.Platform.UI;

/// <summary>A scroll view: dragging moves the content inside the viewport; released, it glides on with
/// inertia and springs back inside the bounds. Runs on unscaled time so it scrolls while the game is paused.</summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform content;
    /// <summary>The visible window; this object's rectangle when unset.</summary>
    public RectTransform viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the spring takes to pull overscrolled content back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 30f;
    /// <summary>
    /// Units per second of the content's anchoredPosition; measured while dragging, then used up by
    /// the glide.
    /// </summary>
    public Vector2 velocity;
    public ScrollRectEvent onValueChanged = new ScrollRectEvent();

    Vector2 pointerStartLocal;
    Vector2 contentStartPosition;
    /// <summary>
    /// Content position at the end of the last LateUpdate, the base for measuring drag velocity.
    /// </summary>
    Vector2 prevPosition;
    bool dragging;
    /// <summary>
    /// Speed of the spring itself, kept between frames because SmoothDamp needs its previous value;
    /// separate from the glide's velocity.
    /// </summary>
    Vector2 springVelocity;

    RectTransform viewRect => viewport != null ? viewport : transform as RectTransform;

    protected internal override void OnCloned()
    {
        // Swaps in a new event filled from the current one, so this copy does not go on using the
        // same event object as its source.
        var e = new ScrollRectEvent(); e.CopyFrom(onValueChanged); onValueChanged = e;
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    public void StopMovement() { velocity = Vector2.Zero; springVelocity = Vector2.Zero; }

    /// <summary>
    /// Runs on the press, before any drag is certain, so touching a gliding list halts it.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) { velocity = Vector2.Zero; springVelocity = Vector2.Zero; }

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || !isActiveAndEnabled) return;
        // If the pointer can't be projected, dragging stays false and OnDrag ignores the rest of
        // the gesture.
        if (!PointerInContentParent(e, out pointerStartLocal)) return;
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        if (!PointerInContentParent(e, out var local)) return;
        // Works from the start of the drag rather than adding up deltas, so rubber-band softening
        // in one call does not build up in the next.
        var pos = contentStartPosition + (local - pointerStartLocal);
        // pull back what goes past the edges so overscroll feels like rubber
        var offset = CalculateOffset(pos - content.anchoredPosition);
        // Puts the content exactly on the edge; the elastic branch then lets it out again by a
        // reduced amount.
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = viewRect.rect.size;
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) { dragging = false; }

    public void OnScroll(PointerEventData e)
    {
        if (content == null || !isActiveAndEnabled) return;
        var d = e.scrollDelta;
        // the wheel moves the content up when turned toward the user (negative y)
        d.Y *= -1f;
        var pos = content.anchoredPosition + d * scrollSensitivity;
        // Only Clamped is limited here; Elastic content may pass the edge and LateUpdate springs
        // it back.
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContentPosition(pos);
    }

    bool PointerInContentParent(PointerEventData e, out Vector2 local)
    {
        local = Vector2.Zero;
        // The parent's space stays put while the content scrolls, so the pointer's movement can be
        // added directly to anchoredPosition.
        var space = content.parent as RectTransform ?? viewRect;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(space, e.position, e.pressEventCamera, out local);
    }

    void SetContentPosition(Vector2 pos)
    {
        // A locked axis keeps its current value, and an unchanged position returns before the
        // event is raised.
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        if (pos == content.anchoredPosition) return;
        content.anchoredPosition = pos;
        onValueChanged.Invoke(normalizedPosition);
    }

    static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return overStretching;
        // Grows ever more slowly and stays below viewSize: 100 units of overscroll in a 200 unit
        // view give (1 - 1/1.275) * 200, about 43.
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    // content bounds and view bounds in the content's parent space
    void Bounds(out Rect view, out Rect contentRect)
    {
        var space = content.parent as RectTransform;
        var v = viewRect;
        // When the view is itself the content's parent, its own rect is already in the right space
        // and needs no conversion.
        view = space != null && v != space ? ToSpace(v, space) : v.rect;
        if (space == null) view = v.rect;
        contentRect = space != null ? ToSpace(content, space) : content.rect;
    }

    static Rect ToSpace(RectTransform r, RectTransform space)
    {
        var rr = r.rect;
        var m = r.localToWorldMatrix * space.worldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(rr.xMin, rr.yMin, 0f), m);
        var b = Vector3.Transform(new Vector3(rr.xMax, rr.yMax, 0f), m);
        // Sorting the corners again keeps width and height positive if a negative scale has
        // flipped them.
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>How far the content (moved by 'delta') must move back to sit inside the view. Content
    /// smaller than the view is pinned to the view's top (and left).</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        // The delta lets callers test a position before applying it. With a view from 0 to 300 and
        // taller content whose top would land at 250, off.Y is 50.
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        Bounds(out var view, out var c);
        float cMinX = c.xMin + delta.X, cMaxX = c.xMax + delta.X, cMinY = c.yMin + delta.Y, cMaxY = c.yMax + delta.Y;
        var off = Vector2.Zero;
        if (horizontal)
        {
            if (c.width <= view.width || cMinX > view.xMin) off.X = view.xMin - cMinX;
            else if (cMaxX < view.xMax) off.X = view.xMax - cMaxX;
        }
        if (vertical)
        {
            if (c.height <= view.height || cMaxY < view.yMax) off.Y = view.yMax - cMaxY;
            else if (cMinY > view.yMin) off.Y = view.yMin - cMinY;
        }
        return off;
    }

    /// <summary>0 at the bottom of the content, 1 at the top (and 0 left, 1 right).</summary>
    public Vector2 normalizedPosition
    {
        get => new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(vertical: true);
        set => SetNormalized(value, vertical: true);
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(vertical: false);
        set => SetNormalized(value, vertical: false);
    }

    // 0 with the content's low edge at the view's, 1 with its high edge there; one axis at a time
    float GetNormalized(bool vertical)
    {
        if (content == null) return 0f;
        Bounds(out var view, out var c);
        float viewMin = vertical ? view.yMin : view.xMin, contentMin = vertical ? c.yMin : c.xMin;
        float range = vertical ? c.height - view.height : c.width - view.width;
        // Content that fits has no scroll range, so the result is just 1 or 0 and the division by
        // zero is avoided.
        if (range <= 0f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / range;
    }

    void SetNormalized(float value, bool vertical)
    {
        if (content == null) return;
        Bounds(out var view, out var c);
        float range = vertical ? c.height - view.height : c.width - view.width;
        if (range <= 0f) return;
        float viewMin = vertical ? view.yMin : view.xMin, contentMin = vertical ? c.yMin : c.xMin;
        // With the view's low edge at 0, the content's at -200 and a range of 200, a value of 0.5
        // wants the content at -100, so shift is 100.
        float shift = viewMin - Mathf.Clamp01(value) * range - contentMin;
        var p = content.anchoredPosition;
        if (vertical) p.Y += shift; else p.X += shift;
        content.anchoredPosition = p;
        // Raised even when the shift is zero, and regardless of the horizontal and vertical flags,
        // unlike SetContentPosition.
        onValueChanged.Invoke(normalizedPosition);
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        // Must come before the position and bounds are read, so that they reflect the updated
        // canvases.
        Canvas.ForceUpdateCanvases();
        var pos = content.anchoredPosition;
        if (dragging)
        {
            if (inertia)
            {
                var v = (pos - prevPosition) / dt;
                // Blending evens out jerky pointer input: a frame of 0.02 s moves velocity 20% of
                // the way to the new measurement.
                velocity = Vector2.Lerp(velocity, v, MathF.Min(1f, dt * 10f));
            }
            prevPosition = pos;
            return;
        }
        var offset = CalculateOffset(Vector2.Zero);
        if (offset == Vector2.Zero && velocity == Vector2.Zero) { prevPosition = pos; return; }
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? offset.X : offset.Y;
            float vel = axis == 0 ? velocity.X : velocity.Y;
            float p = axis == 0 ? pos.X : pos.Y;
            float sv = axis == 0 ? springVelocity.X : springVelocity.Y;
            // Each axis is handled alone, so one can spring back while the other still glides.
            if (movementType == MovementType.Elastic && off != 0f)
            {
                // spring back to the edge
                if (MathF.Abs(off) < 0.5f) { p += off; sv = 0f; }
                else p = SmoothDamp(p, p + off, ref sv, elasticity, dt);
                vel = 0f;
            }
            else if (inertia)
            {
                // Raising the rate to dt makes the slowdown independent of frame rate: at 0.135,
                // half a second leaves about 37% of the speed.
                vel *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(vel) < 1f) vel = 0f;
                p += vel * dt;
                sv = 0f;
            }
            else { vel = 0f; sv = 0f; }
            if (axis == 0) { pos.X = p; velocity.X = vel; springVelocity.X = sv; }
            else { pos.Y = p; velocity.Y = vel; springVelocity.Y = sv; }
        }
        if (movementType == MovementType.Clamped)
        {
            // Checks the position about to be set, and stops the glide on an axis that hit its
            // edge.
            var clamp = CalculateOffset(pos - content.anchoredPosition);
            if (clamp.X != 0f) velocity.X = 0f;
            if (clamp.Y != 0f) velocity.Y = 0f;
            pos += clamp;
        }
        SetContentPosition(pos);
        // Read back from the content, since SetContentPosition may have held a locked axis.
        prevPosition = content.anchoredPosition;
    }

    /// <summary>
    /// Damped spring step that approximates exponential decay with a polynomial. From 0 to 100 at
    /// rest, with smoothTime 0.1 and dt 0.02, it returns about 6.2 and leaves vel near 536 for the
    /// next call.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float vel, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Stops at the target if the step would overshoot it, so the content doesn't swing around
        // the edge.
        if ((target - current > 0f) == (result > target)) { result = target; vel = 0f; }
        return result;
    }
}
