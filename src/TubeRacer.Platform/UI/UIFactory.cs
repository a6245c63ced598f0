namespace TubeRacer.Platform.UI;

/// <summary>Short-hands for building UI trees in code (form and item prefabs).</summary>
public static class UIFactory
{
    /// <summary>A new object with a rectangle transform under 'parent' (centred, 100 × 100).</summary>
    public static RectTransform Create(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent != null) rt.SetParent(parent, false);
        go.layer = 5;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform CreateStretched(string name, Transform parent)
    {
        var rt = Create(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>A root canvas object sorted at 'sortingOrder'.</summary>
    public static Canvas CreateCanvas(string name, Transform parent, int sortingOrder = 0)
    {
        var rt = Create(name, parent);
        var c = rt.gameObject.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, Sprite sprite = null)
    {
        var rt = Create(name, parent);
        rt.sizeDelta = size;
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        if (sprite != null && sprite.border != Vector4.Zero) img.type = Image.Type.Sliced;
        return img;
    }

    public static Text CreateText(string name, Transform parent, Vector2 size, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Create(name, parent);
        rt.sizeDelta = size;
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>An image with a button on it and an optional centred label child named "Text".</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, Color color, string label = null, int fontSize = 48, Sprite sprite = null)
    {
        var img = CreateImage(name, parent, size, color, sprite);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label != null)
        {
            var t = CreateText("Text", img.transform, Vector2.Zero, label, fontSize, Color.white);
            t.rectTransform.Stretch();
        }
        return b;
    }
}
