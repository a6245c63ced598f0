namespace TubeRacer.Platform.UI;

/// <summary>A transform laid out as a rectangle inside its parent's rectangle.
/// The pivot sits at anchoredPosition from the anchor reference point, which is the pivot's
/// fraction of the way between the anchors in the parent's rect. Size = parent size × anchor span + sizeDelta.
/// localPosition stays the truth (tweens and the engine move it); anchoredPosition is derived from it, and when
/// a parent's rect changes the children move so their anchoredPosition is kept.</summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new Vector2(0.5f, 0.5f);
    Vector2 _anchorMax = new Vector2(0.5f, 0.5f);
    Vector2 _pivot = new Vector2(0.5f, 0.5f);
    Vector2 _sizeDelta = new Vector2(100f, 100f);
    // the anchor reference point (parent local space) the current localPosition was laid out against
    Vector2 _anchorRef;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Relayout(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Relayout(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Relayout(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Relayout(); } }

    public Vector2 anchoredPosition
    {
        get { var lp = localPosition; return new Vector2(lp.X - _anchorRef.X, lp.Y - _anchorRef.Y); }
        set { var lp = localPosition; localPosition = new Vector3(value.X + _anchorRef.X, value.Y + _anchorRef.Y, lp.Z); }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set => localPosition = new Vector3(value.X + _anchorRef.X, value.Y + _anchorRef.Y, value.Z);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            anchoredPosition += d * _pivot;
            Relayout();
        }
    }

    /// <summary>The rectangle in this transform's local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = ParentRect().size * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero;
        Relayout();
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets anchors, pivot, size and position in one go (for building prefabs).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta;
        Relayout();
        this.anchoredPosition = anchoredPosition;
    }

    public enum Axis { Horizontal, Vertical }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>Corners in world space (screen pixels for a screen canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetWorldCorners needs an array of four"); return; }
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetLocalCorners needs an array of four"); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The axis-aligned bounds of the world corners (screen pixels, y up, for a screen canvas).</summary>
    public Rect GetWorldRect()
    {
        var r = rect;
        var m = localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    Vector2 ComputeAnchorRef()
    {
        var pr = ParentRect();
        var t = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.min + pr.size * t;
    }

    /// <summary>Moves this rectangle so its anchoredPosition holds against the current parent rect, then its children.</summary>
    internal void Relayout()
    {
        var r = ComputeAnchorRef();
        if (r != _anchorRef)
        {
            var lp = localPosition;
            lp.X += r.X - _anchorRef.X;
            lp.Y += r.Y - _anchorRef.Y;
            _anchorRef = r;
            localPosition = lp;
        }
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform c) c.Relayout();
    }

    internal override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            // the world pose was kept: take the new reference without moving, then lay out the children
            _anchorRef = ComputeAnchorRef();
            for (int i = 0; i < childCount; i++)
                if (GetChild(i) is RectTransform c) c.Relayout();
        }
        else Relayout();
    }

    internal override void CopyLocalFrom(Transform src)
    {
        base.CopyLocalFrom(src);
        if (src is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot; _sizeDelta = r._sizeDelta; _anchorRef = r._anchorRef;
        }
    }
}
