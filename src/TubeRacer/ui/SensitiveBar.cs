using TubeRacer.Data;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>The steering sensitivity slider: −1 at the left end, 0 at the neutral point, +1 at the right end.</summary>
public sealed class SensitiveBar : Behaviour
{
    public RectTransform rootRectTrans;
    public RectTransform barLeftRectTrans;
    public RectTransform barRightRectTrans;
    public RectTransform controlRectTrans;
    public RectTransform controlOriginTrans;

    protected override void OnEnable()
    {
        if (rootRectTrans == null || barLeftRectTrans == null || barRightRectTrans == null || controlRectTrans == null) return;
        PlaceKnob(DataUtility.GetSensitivity());
        UIUtility.AddEventListener(rootRectTrans.gameObject, EventTriggerType.PointerDown, OnPointer);
        UIUtility.AddEventListener(rootRectTrans.gameObject, EventTriggerType.Drag, OnPointer);
    }

    protected override void OnDisable()
    {
        if (rootRectTrans != null) UIUtility.RemoveAllEventListener(rootRectTrans.gameObject);
    }

    /// <summary>Puts the knob where the sensitivity sits between the two ends.</summary>
    public void PlaceKnob(float sensitivity)
    {
        float t = Mathf.Clamp01((sensitivity + 1f) * 0.5f);
        var p = controlRectTrans.position;
        float left = barLeftRectTrans.position.X, right = barRightRectTrans.position.X;
        controlRectTrans.position = new Vector3(left + (right - left) * t, p.Y, p.Z);
    }

    void OnPointer(BaseEventData e)
    {
        if (!(e is PointerEventData p)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rootRectTrans, p.position, p.pressEventCamera, out var local)) return;
        controlRectTrans.anchoredPosition = new Vector2(local.X, controlRectTrans.anchoredPosition.Y);
        float left = barLeftRectTrans.position.X, right = barRightRectTrans.position.X;
        var pos = controlRectTrans.position;
        float a = Math.Clamp(pos.X, MathF.Min(left, right), MathF.Max(left, right));
        controlRectTrans.position = new Vector3(a, pos.Y, pos.Z);
        DataUtility.SetSensitivity(Sensitivity(a, controlOriginTrans != null ? controlOriginTrans.position.X : (left + right) * 0.5f, left, right));
    }

    /// <summary>The value for a knob at x: each side of the neutral point is scaled to its own end, so an
    /// off-centre neutral point still reaches exactly −1 and +1.</summary>
    public static float Sensitivity(float x, float origin, float left, float right)
    {
        if (x < origin) return origin == left ? -1f : -(x - origin) / (left - origin);
        if (x > origin) return origin == right ? 1f : (x - origin) / (right - origin);
        return 0f;
    }
}
