/*
 * Holds a light's settings and keeps a shared list: OnEnable adds the light and OnDisable removes
 * it, so All follows the enabled state.
 */
namespace TubeRacer.Platform.Rendering;

public sealed class Light : Behaviour
{
    static readonly List<Light> all = new List<Light>();
    public static IReadOnlyList<Light> All => all;
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    protected override void OnEnable() { all.Add(this); }
    protected override void OnDisable() { all.Remove(this); }
}
