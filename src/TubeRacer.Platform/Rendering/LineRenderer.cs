/*
 * Keeps a line's points, widths and colours and works out its world bounds. Points are stored as
 * given; GetWorldPosition applies the transform only when useWorldSpace is off, and bounds reads
 * them through it.
 */
namespace TubeRacer.Platform.Rendering;

/// <summary>A ribbon through given points (world space by default).</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = Array.Empty<Vector3>();
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Gradient colorGradient = new Gradient();

    public int positionCount
    {
        get => _positions.Length;
        // Resizing keeps the points that still fit and fills new slots with zero vectors.
        set { if (value < 0) value = 0; if (value != _positions.Length) Array.Resize(ref _positions, value); }
    }

    /// <summary>
    /// Setting either end rebuilds the gradient with two keys, so middle keys are lost.
    /// </summary>
    public Color startColor { get => colorGradient.Evaluate(0f); set => colorGradient.SetStartEnd(value, colorGradient.Evaluate(1f)); }
    public Color endColor { get => colorGradient.Evaluate(1f); set => colorGradient.SetStartEnd(colorGradient.Evaluate(0f), value); }

    /// <summary>
    /// The unsigned cast makes negative indexes huge, so one test ignores every index out of range.
    /// </summary>
    public void SetPosition(int i, Vector3 p) { if ((uint)i < (uint)_positions.Length) _positions[i] = p; }
    public Vector3 GetPosition(int i) => _positions[i];
    public void SetPositions(Vector3[] ps) { _positions = ps == null ? Array.Empty<Vector3>() : (Vector3[])ps.Clone(); }

    /// <summary>A point in world space.</summary>
    public Vector3 GetWorldPosition(int i) => useWorldSpace ? _positions[i] : transform.TransformPoint(_positions[i]);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        // Copies points and gradient so that edits here can't reach a renderer sharing them.
        _positions = (Vector3[])_positions.Clone();
        var g = new Gradient(); g.SetKeys(colorGradient.colorKeys, colorGradient.alphaKeys); colorGradient = g;
    }

    public override Bounds bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            Vector3 mn = GetWorldPosition(0), mx = mn;
            for (int i = 1; i < _positions.Length; i++) { var p = GetWorldPosition(i); mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
            var b = Bounds.FromMinMax(mn, mx);
            // Expand splits its amount between both sides, so a width of 0.2 adds 0.1 per side.
            b.Expand(Math.Max(startWidth, endWidth) * widthMultiplier);
            return b;
        }
    }
}
