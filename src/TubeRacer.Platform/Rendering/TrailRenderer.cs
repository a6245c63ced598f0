namespace TubeRacer.Platform.Rendering;

/// <summary>A ribbon left behind a moving object: points recorded after the frame's movement, each living
/// <see cref="time"/> seconds. Colour and width run from the object (0) to the oldest end (1).</summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 5f;
    public float startWidth = 1f, endWidth;
    public float widthMultiplier = 1f;
    /// <summary>A new point is kept once the object has moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public Gradient colorGradient = new Gradient();

    Vector3[] points = new Vector3[32];
    float[] births = new float[32];
    int count;
    Bounds _bounds;

    public Color startColor
    {
        get => colorGradient.Evaluate(0f);
        set => colorGradient.SetStartEnd(value, colorGradient.Evaluate(1f));
    }

    public Color endColor
    {
        get => colorGradient.Evaluate(1f);
        set => colorGradient.SetStartEnd(colorGradient.Evaluate(0f), value);
    }

    /// <summary>Recorded points, oldest first; the object's current position is drawn after them.</summary>
    public int positionCount => count;
    public Vector3 GetPosition(int i) => points[i];
    /// <summary>0 for a point laid now, 1 for one about to expire.</summary>
    public float GetPointAge01(int i) => time > 0f ? Mathf.Clamp01((Time.time - births[i]) / time) : 1f;

    public void Clear() { count = 0; _bounds = new Bounds(transform.position, Vector3.Zero); }

    public void AddPosition(Vector3 p)
    {
        if (count == points.Length)
        {
            Array.Resize(ref points, points.Length * 2);
            Array.Resize(ref births, births.Length * 2);
        }
        points[count] = p; births[count] = Time.time; count++;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        var g = new Gradient(); g.SetKeys(colorGradient.colorKeys, colorGradient.alphaKeys); colorGradient = g;
        // at most one point a frame lives 'time' seconds: room for that at 60 frames a second, so a race
        // does not grow the buffers
        int capacity = Math.Clamp((int)MathF.Ceiling(time * 60f) + 8, 32, 4096);
        points = new Vector3[capacity]; births = new float[capacity]; count = 0;
    }

    protected override void LateUpdate()
    {
        // drop expired points from the old end
        float now = Time.time;
        int drop = 0;
        while (drop < count && now - births[drop] > time) drop++;
        if (drop > 0)
        {
            Array.Copy(points, drop, points, 0, count - drop);
            Array.Copy(births, drop, births, 0, count - drop);
            count -= drop;
        }
        var p = transform.position;
        if (emitting && (count == 0 || Vector3.DistanceSquared(points[count - 1], p) >= minVertexDistance * minVertexDistance))
            AddPosition(p);
        UpdateBounds(p);
    }

    void UpdateBounds(Vector3 head)
    {
        Vector3 mn = head, mx = head;
        for (int i = 0; i < count; i++) { mn = Vector3.Min(mn, points[i]); mx = Vector3.Max(mx, points[i]); }
        var b = Bounds.FromMinMax(mn, mx);
        b.Expand(Math.Max(startWidth, endWidth) * widthMultiplier);
        _bounds = b;
    }

    public override Bounds bounds => _bounds;
}
