using TubeRacer.Platform.UI;
using TubeRacer.UI;

namespace TubeRacer.Content;

/// <summary>The shared look of the game's forms: big bold type with outlines, rounded panels and chunky
/// buttons with a darker lip underneath, on the 1080 × 1920 reference canvas.</summary>
public static class FormKit
{
    public static readonly Color Navy = Color.FromBytes(22, 30, 66, 225);
    public static readonly Color Gold = Color.FromBytes(255, 198, 42);
    public static readonly Color Green = Color.FromBytes(58, 204, 96);
    public static readonly Color Blue = Color.FromBytes(52, 142, 255);
    public static readonly Color Red = Color.FromBytes(238, 68, 74);
    public static readonly Color Purple = Color.FromBytes(150, 88, 245);
    public static readonly Color Ink = Color.FromBytes(12, 16, 40, 230);

    /// <summary>Anchors a rectangle at a point of its parent (0..1 each way) with its pivot there too.</summary>
    public static T At<T>(T c, float ax, float ay, Vector2 pos) where T : Component
    {
        var rt = (RectTransform)c.transform;
        var size = rt.sizeDelta;
        rt.Set(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(ax, ay), size, pos);
        return c;
    }

    /// <summary>A centred rectangle at a position of its parent's centre.</summary>
    public static T Centre<T>(T c, Vector2 pos) where T : Component
    {
        ((RectTransform)c.transform).anchoredPosition = pos;
        return c;
    }

    public static Text Label(string name, Transform parent, Vector2 size, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool outline = true)
    {
        var t = UIFactory.CreateText(name, parent, size, text, fontSize, color, alignment);
        t.fontStyle = FontStyle.Bold;
        if (outline)
        {
            var o = t.gameObject.AddComponent<Outline>();
            o.effectColor = Color.FromBytes(8, 12, 34, 210);
            o.effectDistance = new Vector2(Math.Max(2, fontSize / 22), -Math.Max(2, fontSize / 22));
        }
        return t;
    }

    public static Image Panel(string name, Transform parent, Vector2 size, Color color)
    {
        var p = UISprites.Panel(name, parent, size, color);
        return p;
    }

    /// <summary>A rounded button with a darker lip below it and a bold label child named "Text". It clicks
    /// when pressed; a button that answers with a sound of its own is made with <paramref name="click"/> false.</summary>
    public static Button Button(string name, Transform parent, Vector2 size, Color color, string label, int fontSize = 64, bool click = true)
    {
        var b = UIFactory.CreateButton(name, parent, size, color, null, fontSize, UISprites.RoundedRect);
        var img = (Image)b.targetGraphic;
        img.type = Image.Type.Sliced;
        // the lip: a darker copy just below, drawn first
        var lip = UISprites.Panel("Lip", b.transform, size, new Color(color.r * 0.55f, color.g * 0.55f, color.b * 0.55f, 1f));
        lip.raycastTarget = false;
        lip.rectTransform.anchoredPosition = new Vector2(0, -12);
        lip.transform.SetSiblingIndex(0);
        var face = UISprites.Panel("Face", b.transform, size, color);
        face.raycastTarget = false;
        var shine = UISprites.Panel("Shine", face.transform, new Vector2(size.X - 36, size.Y * 0.42f), new Color(1f, 1f, 1f, 0.22f));
        shine.raycastTarget = false;
        shine.rectTransform.anchoredPosition = new Vector2(0, size.Y * 0.22f);
        img.color = new Color(1f, 1f, 1f, 0f);
        b.targetGraphic = face;
        if (click) b.gameObject.AddComponent<ClickSound>();
        if (label != null)
        {
            var t = Label("Text", b.transform, size, label, fontSize, Color.white);
            t.rectTransform.Stretch();
        }
        return b;
    }

    /// <summary>A gold coin: a rim, a lighter face and a glint.</summary>
    public static Image Coin(string name, Transform parent, float size)
    {
        var rim = UIFactory.CreateImage(name, parent, new Vector2(size, size), Color.FromBytes(214, 140, 16), UISprites.Circle);
        var face = UIFactory.CreateImage("Face", rim.transform, new Vector2(size * 0.78f, size * 0.78f), Gold, UISprites.Circle);
        face.raycastTarget = false;
        var glint = UIFactory.CreateImage("Glint", face.transform, new Vector2(size * 0.26f, size * 0.26f), new Color(1f, 1f, 0.85f, 0.8f), UISprites.Circle);
        glint.raycastTarget = false;
        glint.rectTransform.anchoredPosition = new Vector2(-size * 0.14f, size * 0.14f);
        rim.raycastTarget = false;
        return rim;
    }

    /// <summary>A pill showing a coin and a number; returns the number's text.</summary>
    public static Text CoinCounter(string name, Transform parent, Vector2 size, out Image coin)
    {
        var pill = Panel(name, parent, size, Ink);
        pill.raycastTarget = false;
        coin = Coin("CoinIcon", pill.transform, size.Y + 14);
        At(coin, 0f, 0.5f, new Vector2(-14, 0));
        var t = Label("Count", pill.transform, new Vector2(size.X - size.Y - 20, size.Y), "0", (int)(size.Y * 0.62f), Color.white, TextAnchor.MiddleCenter);
        At(t, 1f, 0.5f, new Vector2(-10, 0));
        return t;
    }
}
