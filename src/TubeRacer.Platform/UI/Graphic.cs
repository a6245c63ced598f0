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

/// <summary>Fades and blocks a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Stops the walk up: groups above this one have no effect below it.</summary>
    public bool ignoreParentGroups;

    /// <summary>Product of the alphas of the enabled groups on t and its ancestors.</summary>
    public static float GetAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    public static bool IsInteractable(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public static bool BlocksRaycasts(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Clips the graphics below it to its rectangle (drawing and pointer hits); scroll views use it.</summary>
public sealed class ClipToRect : Behaviour { }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Where a <see cref="TextAnchor"/> puts text in its rectangle, as fractions.</summary>
public static class TextAnchorUtility
{
    /// <summary>Horizontal fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float X(TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>Vertical fraction from the bottom: 1 upper, 0.5 middle, 0 lower.</summary>
    public static float Y(TextAnchor a) => 1f - (int)a / 3 * 0.5f;
}

/// <summary>A sprite drawn in the rectangle.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: OriginHorizontal, OriginVertical or Origin360 as an int.</summary>
    public int fillOrigin;
    float _fillAmount = 1f;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Sliced: draw the centre of the 9-slice.</summary>
    public bool fillCenter = true;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>Sets the size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null || rectTransform == null) return;
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, sprite.width);
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, sprite.height);
    }

    /// <summary>The local rectangle drawn: the full rect, or the sprite's aspect fitted inside it.</summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite == null || sprite.width <= 0 || sprite.height <= 0 || type == Type.Sliced) return r;
        float sa = sprite.width / sprite.height;
        if (r.height <= 0f) return r;
        float ra = r.width / r.height;
        var piv = rectTransform.pivot;
        if (sa > ra)
        {
            float h = r.width / sa;
            return new Rect(r.x, r.y + (r.height - h) * piv.Y, r.width, h);
        }
        float w = r.height * sa;
        return new Rect(r.x + (r.width - w) * piv.X, r.y, w, r.height);
    }

    /// <summary>World corners of the drawn rectangle (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetDrawCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetDrawCorners needs an array of four"); return; }
        var r = GetDrawRect();
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }
}

/// <summary>A texture (or a camera's render texture) drawn in the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D texture;
    /// <summary>Drawn instead of 'texture' when set (3D models shown inside a form).</summary>
    public RenderTexture renderTexture;
    public Rect uvRect = new Rect(0f, 0f, 1f, 1f);
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Measures text for layout; the desktop host installs one backed by its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in canvas units of the text at the font size (lines split at '\n').</summary>
    Vector2 Measure(string text, int fontSize, FontStyle style, float lineSpacing);
}

/// <summary>Rough measure without a font: wide glyphs (CJK) are square, others a little over half the size.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, int fontSize, FontStyle style, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float widest = 0f, line = 0f;
        int lines = 1;
        float narrow = style == FontStyle.Bold || style == FontStyle.BoldAndItalic ? 0.6f : 0.55f;
        foreach (char ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0f; lines++; continue; }
            line += fontSize * (ch >= 0x2E80 ? 1f : ch == ' ' ? 0.3f : narrow);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, fontSize * (1.15f + (lines - 1) * 1.15f * lineSpacing));
    }
}

/// <summary>A single- or multi-line label.</summary>
public sealed class Text : Graphic
{
    static ITextMeasurer s_measurer = new ApproximateTextMeasurer();

    /// <summary>The measurer used for preferred sizes (the host replaces the approximation).</summary>
    public static ITextMeasurer measurer
    {
        get => s_measurer;
        set => s_measurer = value ?? new ApproximateTextMeasurer();
    }

    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public int fontSize = 40;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public float lineSpacing = 1f;
    /// <summary>Shrinking to fit is not supported: text keeps its font size and may overflow its rectangle.</summary>
    public bool resizeTextForBestFit;

    public Text() { raycastTarget = false; }

    public float preferredWidth => s_measurer.Measure(_text, fontSize, fontStyle, lineSpacing).X;
    public float preferredHeight => s_measurer.Measure(_text, fontSize, fontStyle, lineSpacing).Y;

    /// <summary>Font size in window pixels (canvas units × the canvas scale).</summary>
    public float GetPixelFontSize() => fontSize * MathF.Abs(transform.lossyScale.Y);
}

/// <summary>Draws a text (or image) again offset behind itself, in effectColor.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new Color(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units (y up).</summary>
    public Vector2 effectDistance = new Vector2(1f, -1f);
}

/// <summary>Draws the text four times around itself (±x, ±y of effectDistance) for an outline.</summary>
public sealed class Outline : Shadow { }
