namespace TubeRacer.Platform.UI;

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
