/*
 * Animates up to four child transforms, each optional, from one clock. OnEnable restarts the clock
 * and records the rings' rotations, Update computes each pose from those starts, and OnDisable
 * puts them back. Shrink, called by ItemFlyToCharacterHelper, swaps the pulse for a shrink while
 * the rings keep turning.
 */
namespace TubeRacer.Track;

/// <summary>Look of magnets and shields: a rocking outer ring, two spinning rings and a pulsing view.
/// Animated here frame by frame; no allocation while it runs.</summary>
public class ItemWithOutlineView : Behaviour
{
    public Transform outsideRingXTrans;
    public Transform outsideRingZTrans;
    public Transform innerRingTrans;
    public Transform itemViewTrans;
    public float rotateOnceTime = 0.5f;
    public float outsideRingXAngle = 30f;
    public float viewMaxScale = 1.3f;
    public float viewScaleDuration = 0.5f;
    public float viewScaleStopDuration = 0.5f;

    Vector3 itemViewOriginScale = Vector3.One;
    Quaternion ringXStart = Quaternion.Identity, ringZStart = Quaternion.Identity, innerStart = Quaternion.Identity;
    float clock;
    bool shrinking;
    float shrinkTime, shrinkDuration;
    Vector3 shrinkViewFrom;

    public Vector3 ItemViewOriginScale => itemViewOriginScale;

    protected override void Awake()
    {
        // Taken once, before any pulse; both the pulse and OnDisable rely on it being the unscaled
        // size.
        if (itemViewTrans != null) itemViewOriginScale = itemViewTrans.localScale;
    }

    protected override void OnEnable()
    {
        clock = 0f;
        shrinking = false;
        // Relies on OnDisable having restored the rings; otherwise each enable would take a
        // half-turned ring as its new start.
        if (outsideRingXTrans != null) ringXStart = outsideRingXTrans.localRotation;
        if (outsideRingZTrans != null) ringZStart = outsideRingZTrans.localRotation;
        if (innerRingTrans != null) innerStart = innerRingTrans.localRotation;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        clock += dt;
        if (outsideRingXTrans != null && rotateOnceTime > 0f)
        {
            // there and back, eased in-out, forever
            float phase = clock / rotateOnceTime;
            // Runs 0 to 2: out below 1, back above it. With rotateOnceTime 0.5 and clock 0.6, leg
            // is 1.2, k is 0.8, and easing makes it 0.92.
            float leg = phase % 2f;
            float k = leg < 1f ? leg : 2f - leg;
            k = k < 0.5f ? 2f * k * k : 1f - 2f * (1f - k) * (1f - k);
            // The far end is a fixed local rotation, not an angle added to the start.
            outsideRingXTrans.localRotation = Quaternion.Slerp(ringXStart, Mathf.Euler(outsideRingXAngle, 0f, 0f), k);
        }
        // A full turn takes twice rotateOnceTime: at 0.5, clock 1.25 gives 90°. The two rings
        // below turn by it in opposite directions.
        float spin = rotateOnceTime > 0f ? (clock % (2f * rotateOnceTime)) / (2f * rotateOnceTime) * 360f : 0f;
        if (outsideRingZTrans != null) outsideRingZTrans.localRotation = ringZStart * Mathf.AngleAxis(-spin, Vector3.UnitZ);
        if (innerRingTrans != null) innerRingTrans.localRotation = innerStart * Mathf.AngleAxis(spin, Vector3.UnitZ);
        if (itemViewTrans == null) return;
        if (shrinking)
        {
            shrinkTime += dt;
            float t = shrinkDuration > 0f ? Mathf.Clamp01(shrinkTime / shrinkDuration) : 1f;
            itemViewTrans.localScale = shrinkViewFrom * (1f - t);
            return;
        }
        float cycle = viewScaleDuration + viewScaleStopDuration;
        // A zero cycle would make the remainder below NaN, so the scale is left alone.
        if (cycle <= 0f) return;
        float c = clock % cycle;
        float half = viewScaleDuration * 0.5f;
        float s = 1f;
        // Up, down, then rest at 1. With the default times and peak, c = 0.1 gives 1.12, the peak
        // 1.3 comes at 0.25, and the rest lasts from 0.5 to 1.
        if (half > 0f && c < viewScaleDuration)
            s = c < half ? Mathf.Lerp(1f, viewMaxScale, c / half) : Mathf.Lerp(viewMaxScale, 1f, (c - half) / half);
        itemViewTrans.localScale = itemViewOriginScale * s;
    }

    /// <summary>Stops the pulse and shrinks the view to nothing over the duration. The root's own scale
    /// is left to the fly-in, which shrinks it along its path.</summary>
    public void Shrink(float duration)
    {
        shrinking = true;
        shrinkTime = 0f;
        shrinkDuration = duration;
        // Starts from the current size, perhaps mid-pulse, so the view does not jump.
        shrinkViewFrom = itemViewTrans != null ? itemViewTrans.localScale : Vector3.One;
    }

    protected override void OnDisable()
    {
        shrinking = false;
        if (outsideRingXTrans != null) outsideRingXTrans.localRotation = ringXStart;
        if (outsideRingZTrans != null) outsideRingZTrans.localRotation = ringZStart;
        if (innerRingTrans != null) innerRingTrans.localRotation = innerStart;
        if (itemViewTrans != null) itemViewTrans.localScale = itemViewOriginScale;
        // Also undoes the root scale the flight brought to zero, as its completion deactivates the
        // object.
        transform.localScale = Vector3.One;
    }
}
