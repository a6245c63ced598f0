using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>A soft dark patch on the track under a rider, so it sits on the surface instead of floating
/// over it. It looks down the track's up axis each frame, lies flat on what it finds, and thins out and
/// grows as the rider rises; over a hole or off the track it is not drawn. Only the picture uses it.</summary>
public class ContactShadow : Behaviour
{
    /// <summary>The flat patch (a child of the rider, but placed in world space each frame).</summary>
    public Transform shadowTrans;
    public MeshRenderer shadowRenderer;
    public float size = 1.9f;
    /// <summary>Height over the surface at which the patch has faded out.</summary>
    public float fadeHeight = 5f;
    /// <summary>Kept off the surface so it never fights the floor for the same depth.</summary>
    public float surfaceOffset = 0.04f;
    public float strength = 0.65f;

    TrackDetector detector;
    MaterialPropertyBlock block;
    float shownAlpha = -1f;

    const int SurfaceMask = GameLayerMask.Track | GameLayerMask.Block;

    protected override void Awake()
    {
        detector = GetComponent<TrackDetector>();
        block = new MaterialPropertyBlock();
    }

    protected override void LateUpdate()
    {
        if (shadowTrans == null || shadowRenderer == null) return;
        var up = detector != null ? detector.TrackUpDirection : Vector3.UnitY;
        var origin = transform.position + up * 1f;
        float alpha = 0f;
        if (Physics.Raycast(origin, -up, out var hit, 1f + fadeHeight, SurfaceMask, QueryTriggerInteraction.Ignore) && IsSolid(hit.collider))
        {
            float height = MathF.Max(0f, hit.distance - 1f);
            float t = Mathf.Clamp01(height / fadeHeight);
            alpha = strength * (1f - t) * (1f - t);
            var forward = Mathf.ProjectOnPlane(transform.forward, hit.normal);
            if (forward.LengthSquared() < 1e-6f) forward = Mathf.ProjectOnPlane(transform.up, hit.normal);
            shadowTrans.SetPositionAndRotation(hit.point + hit.normal * surfaceOffset, Mathf.LookRotation(forward, hit.normal));
            float s = size * (1f + 0.5f * t);
            shadowTrans.localScale = new Vector3(s, 1f, s * 1.25f);
        }
        bool visible = alpha > 0.01f;
        if (shadowRenderer.enabled != visible) shadowRenderer.enabled = visible;
        if (!visible || MathF.Abs(alpha - shownAlpha) < 0.01f) return;
        shownAlpha = alpha;
        block.SetFloat("_Alpha", alpha);
        shadowRenderer.SetPropertyBlock(block);
    }

    /// <summary>A missing floor part keeps its collider (riders fall through it by rule): no shadow on it.</summary>
    static bool IsSolid(Collider c)
    {
        var part = c.GetComponent<TrackSegmentPart>();
        return part == null || part.IsGround;
    }
}
