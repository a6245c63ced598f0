namespace TubeRacer.Platform.UI;

/// <summary>Conversions between screen pixels and rectangles. Screen canvases place their world space in
/// screen pixels, so a null camera (or the UI camera of a screen canvas) maps pixels straight through.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point on the rectangle's plane, in its local space. False when the plane is edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect == null) return false;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        if (float.IsNaN(l.X) || float.IsNaN(l.Y)) return false;
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Where the line through the screen point, along the view direction (+z), meets the rectangle's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (rect == null) return false;
        var n = rect.TransformDirection(Vector3.UnitZ);
        var o = rect.position;
        if (MathF.Abs(n.Z) < 1e-6f) return false;
        // point (sx, sy, z) on the plane: dot(p - o, n) = 0
        float z = o.Z - ((screenPoint.X - o.X) * n.X + (screenPoint.Y - o.Y) * n.Y) / n.Z;
        worldPoint = new Vector3(screenPoint.X, screenPoint.Y, z);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam = null)
    {
        return ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p) && rect.rect.Contains(p);
    }

    /// <summary>A world point of a screen canvas in screen pixels (z dropped).</summary>
    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
