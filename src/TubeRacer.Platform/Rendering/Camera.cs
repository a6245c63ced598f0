namespace TubeRacer.Platform.Rendering;

public sealed class Camera : Behaviour
{
    static readonly List<Camera> all = new List<Camera>();
    public static IReadOnlyList<Camera> All => all;

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new Color(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = ~0;
    public RenderTexture targetTexture;
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Small objects nearer to the lens than this fade out and, much nearer, are not drawn, so that
    /// nothing passing the camera covers the picture. 0 draws everything as it is.</summary>
    public float nearFadeDistance;

    /// <summary>Things this big are the track or its walls: they never fade.</summary>
    public const float NearFadeMaxRadius = 3.5f;

    /// <summary>The alpha a small object keeps near the lens: none closer than 40% of the fade distance,
    /// all from the fade distance on, smoothly between. A coin or a rider passing the camera would
    /// otherwise cover a third of the picture.</summary>
    public static float NearFadeAlpha(in Bounds b, Vector3 eye, float fadeDistance)
    {
        if (fadeDistance <= 0f || b.extents.LengthSquared() > NearFadeMaxRadius * NearFadeMaxRadius) return 1f;
        float d = Vector3.Distance(b.center, eye);
        if (d >= fadeDistance) return 1f;
        float from = fadeDistance * 0.4f;
        float t = Math.Clamp((d - from) / (fadeDistance - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The enabled camera tagged "MainCamera" (or the deepest enabled camera without a target texture).</summary>
    public static Camera main
    {
        get
        {
            Camera best = null;
            foreach (var c in all)
            {
                if (c.targetTexture != null) continue;
                if (c.CompareTag("MainCamera")) return c;
                if (best == null || c.depth > best.depth) best = c;
            }
            return best;
        }
    }

    public float pixelWidth => targetTexture?.width ?? Screen.width;
    public float pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelHeight > 0 ? pixelWidth / pixelHeight : 1f;

    protected override void OnEnable() { all.Add(this); }
    protected override void OnDisable() { all.Remove(this); }

    /// <summary>x, y in 0..1 from the bottom-left, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = transform.InverseTransformPoint(world);
        if (orthographic)
        {
            float hh = orthographicSize, hw = hh * aspect;
            return new Vector3(p.X / hw * 0.5f + 0.5f, p.Y / hh * 0.5f + 0.5f, p.Z);
        }
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        return new Vector3(p.X / (z * t * aspect) * 0.5f + 0.5f, p.Y / (z * t) * 0.5f + 0.5f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3((v.X * 2f - 1f) * v.Z * t * aspect, (v.Y * 2f - 1f) * v.Z * t, v.Z);
        return transform.TransformPoint(local);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z));

    /// <summary>Ray from the camera through a screen pixel (origin, unit direction).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        var o = transform.position;
        return (o, Vector3.Normalize(far - o));
    }

    internal static void ClearAll() => all.Clear();
}
