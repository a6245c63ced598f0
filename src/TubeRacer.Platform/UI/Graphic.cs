namespace TubeRacer.Platform.UI;

/// <summary>Base of everything drawn on a canvas and hit by the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>False: the pointer passes through this graphic.</summary>
    public bool raycastTarget = true;
    /// <summary>Null draws normally; a material with shader "Grey" draws in greyscale.</summary>
    public Material material;
    /// <summary>Multiplied into the colour by buttons (pressed, disabled tint).</summary>
    public Color tintColor = Color.white;

    public RectTransform rectTransform => transform as RectTransform;
    public Canvas canvas => GetComponentInParent<Canvas>();

    protected override void Awake()
    {
        if (!(transform is RectTransform)) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Colour to draw with: colour × tint, alpha × the alpha of the enclosing canvas groups.</summary>
    public Color GetDrawColor()
    {
        var c = color * tintColor;
        c.a *= CanvasGroup.GetAlpha(transform);
        return c;
    }

    /// <summary>The pixel rectangle this graphic is clipped to by ClipToRect parents; false when unclipped.</summary>
    public bool TryGetClipRect(out Rect clip)
    {
        clip = default;
        bool any = false;
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var m = p.gameObject.GetComponent<ClipToRect>();
            if (m == null || !m.isActiveAndEnabled || !(p is RectTransform prt)) continue;
            var r = prt.GetWorldRect();
            clip = any ? Rect.Intersect(clip, r) : r;
            any = true;
        }
        return any;
    }

    /// <summary>Whether a screen point hits this graphic: inside its rectangle and its clip.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera eventCamera)
    {
        var rt = rectTransform;
        if (rt == null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local)) return false;
        if (!rt.rect.Contains(local)) return false;
        if (TryGetClipRect(out var clip) && !clip.Contains(screenPoint)) return false;
        return true;
    }

    public void CrossFadeAlpha(float alpha) { color.a = alpha; }
}
