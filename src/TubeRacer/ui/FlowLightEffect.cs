/*
 * Moves the light texture of a graphic's material from flowStartOffset towards flowEndOffset, a
 * step each frame. Enabled effects line up in the shared ActiveEffects list, and Step lets only
 * the one at its head move.
 */
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>Sweeps a light sheen across a graphic by moving the offset of its light texture; only the first
/// enabled sheen runs, so several on one screen never flash at once.</summary>
public sealed class FlowLightEffect : Behaviour
{
    public const string LightTextureId = "_LightTexture";
    public static readonly List<FlowLightEffect> ActiveEffects = new List<FlowLightEffect>();

    /// <summary>
    /// The list is static and would otherwise carry effects over a world reset.
    /// </summary>
    static FlowLightEffect() { Engine.WorldReset += () => ActiveEffects.Clear(); }

    public Graphic flowLightGraphic;
    public float flowStartOffset = -1f;
    public float flowEndOffset = 1f;
    public float flowTime = 0.5f;
    public float flowInterval = 0.5f;

    Material flowLightMaterial;
    float currentOffsetX, targetOffsetX, intervalTimer;

    public float CurrentOffsetX => currentOffsetX;
    public float IntervalTimer => intervalTimer;

    protected override void OnEnable()
    {
        flowLightMaterial = flowLightGraphic != null ? flowLightGraphic.material : null;
        ActiveEffects.Add(this);
        currentOffsetX = flowStartOffset;
        targetOffsetX = flowEndOffset;
    }

    /// <summary>
    /// When the head leaves, the turn passes to the effect enabled next after it.
    /// </summary>
    protected override void OnDisable() => ActiveEffects.Remove(this);

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the sweep.</summary>
    public void Step(float dt)
    {
        if (ActiveEffects.Count == 0 || ActiveEffects[0] != this || flowLightMaterial == null) return;
        if (intervalTimer > 0f)
        {
            intervalTimer -= dt;
            return;
        }
        // The largest change of offset for this frame, so flowTime is the seconds per unit of
        // offset: from -1 to 1 at 0.5 takes 1 s. A flowTime of zero or less jumps to the end in
        // one step.
        float speed = flowTime > 0f ? dt / flowTime : float.MaxValue;
        currentOffsetX = Mathf.MoveTowards(currentOffsetX, targetOffsetX, speed);
        flowLightMaterial.SetTextureOffset(LightTextureId, new Vector2(currentOffsetX, 0f));
        if (SignOf(targetOffsetX - currentOffsetX) == SignOf(flowStartOffset - flowEndOffset))
        {
            intervalTimer = flowInterval;
            currentOffsetX = flowStartOffset;
        }
    }

    static int SignOf(float v) => v >= 0f ? 1 : -1;
}
