/*
 * Build makes one canvas and hangs the widgets on it through Add, which pins a graphic to one
 * point of its parent. The sprites are painted pixel by pixel at build time, white with the shape
 * held in alpha, so that a widget's colour tints them. The Showcase passed in must already hold
 * its preview texture, since the framed picture in the corner shows it. Once the overlay is built,
 * Sweep keeps changing the dial's fill amount from frame to frame.
 */
using System;
using System.Numerics;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.Rendering;
using TubeRacer.Platform.UI;
using Color = TubeRacer.Platform.Core.Color;
using Image = TubeRacer.Platform.UI.Image;
using Texture2D = TubeRacer.Platform.Rendering.Texture2D;
using Material = TubeRacer.Platform.Rendering.Material;

namespace TubeRacer.Desktop;

/// <summary>The render test's UI overlay: a 9-slice panel with text, a radial and a bar fill, a render
/// texture of a 3D model, an outlined label and a greyed icon, on the 1080×1920 reference canvas.</summary>
static class TestSceneUi
{
    /// <summary>
    /// Run this after TestScenes.BuildRenderTest, whose result it takes. Only the preview texture
    /// is read from it, so the overlay does not depend on the rider or the main camera.
    /// </summary>
    public static void Build(TestScenes.Showcase sc)
    {
        // The object is created with a RectTransform, which is what makes the cast below valid.
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var root = (RectTransform)canvas.transform;
        var round = RoundedSprite();

        // Anchor and pivot are both top centre, so the offset is the gap to the top edge: the
        // panel covers 40 to 230 units below it. The progress bar starts at 260, which leaves 30
        // units between them.
        var panel = Add<Image>(root, "Panel", new Vector2(0.5f, 1f), new Vector2(980, 190), new Vector2(0, -40), new Vector2(0.5f, 1f));
        panel.sprite = round; panel.type = Image.Type.Sliced; panel.color = new Color(0.08f, 0.1f, 0.25f, 0.75f);
        var title = Add<Text>(panel.rectTransform, "Title", new Vector2(0.5f, 0.5f), new Vector2(940, 90), new Vector2(0, 36), new Vector2(0.5f, 0.5f));
        title.text = "LEVEL 7  \u2022  RENDER TEST"; title.fontSize = 64; title.fontStyle = FontStyle.Bold; title.color = Color.white;
        var sub = Add<Text>(panel.rectTransform, "Sub", new Vector2(0.5f, 0.5f), new Vector2(940, 60), new Vector2(0, -44), new Vector2(0.5f, 0.5f));
        sub.text = "fog, sky, trail, particles, render texture"; sub.fontSize = 40; sub.color = new Color(0.75f, 0.85f, 1f);

        var bar = Add<Image>(root, "Progress", new Vector2(0.5f, 1f), new Vector2(900, 34), new Vector2(0, -260), new Vector2(0.5f, 1f));
        bar.sprite = round; bar.type = Image.Type.Sliced; bar.color = new Color(0, 0, 0, 0.45f);
        // The fill is 8 units smaller than the bar each way, a rim of 4 units all round. At 0.62
        // it covers about 553 of its 892 units.
        var fill = Add<Image>(bar.rectTransform, "Fill", new Vector2(0.5f, 0.5f), new Vector2(892, 26), Vector2.Zero, new Vector2(0.5f, 0.5f));
        fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Horizontal; fill.fillAmount = 0.62f; fill.color = new Color(1f, 0.8f, 0.1f);

        var dial = Add<Image>(root, "Dial", new Vector2(0f, 0f), new Vector2(260, 260), new Vector2(170, 190), new Vector2(0.5f, 0.5f));
        dial.sprite = Disc(); dial.color = new Color(0, 0, 0, 0.5f);
        var ring = Add<Image>(dial.rectTransform, "Radial", new Vector2(0.5f, 0.5f), new Vector2(240, 240), Vector2.Zero, new Vector2(0.5f, 0.5f));
        ring.sprite = Ring(); ring.type = Image.Type.Filled; ring.fillMethod = Image.FillMethod.Radial360;
        // This amount holds only until Sweep's first Update replaces it.
        ring.fillOrigin = (int)Image.Origin360.Top; ring.fillAmount = 0.7f; ring.color = new Color(0.3f, 1f, 0.5f);
        ring.gameObject.AddComponent<Sweep>();
        var speed = Add<Text>(dial.rectTransform, "Speed", new Vector2(0.5f, 0.5f), new Vector2(240, 100), Vector2.Zero, new Vector2(0.5f, 0.5f));
        speed.text = "128"; speed.fontSize = 76; speed.fontStyle = FontStyle.Bold; speed.color = Color.white;

        // The pivot is the centre here, so half the size comes off the offsets: 190 - 165 leaves
        // 25 units to the right edge and 200 - 165 leaves 35 to the bottom.
        var frame = Add<Image>(root, "Preview Frame", new Vector2(1f, 0f), new Vector2(330, 330), new Vector2(-190, 200), new Vector2(0.5f, 0.5f));
        frame.sprite = round; frame.type = Image.Type.Sliced; frame.color = new Color(1f, 1f, 1f, 0.9f);
        var preview = Add<RawImage>(frame.rectTransform, "Preview", new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero, new Vector2(0.5f, 0.5f));
        // This is the same texture the showcase's preview camera draws into, so the turning model
        // shows here without any copying.
        preview.renderTexture = sc.preview;

        var label = Add<Text>(root, "Label", new Vector2(0.5f, 0f), new Vector2(700, 90), new Vector2(0, 430), new Vector2(0.5f, 0.5f));
        label.text = "GO!"; label.fontSize = 96; label.fontStyle = FontStyle.Bold; label.color = new Color(1f, 0.9f, 0.2f);
        var outline = label.gameObject.AddComponent<Outline>(); outline.effectColor = new Color(0.5f, 0.1f, 0f, 1f); outline.effectDistance = new Vector2(4, -4);

        var lockIcon = Add<Image>(root, "Greyed", new Vector2(0.5f, 0f), new Vector2(150, 150), new Vector2(0, 200), new Vector2(0.5f, 0.5f));
        lockIcon.sprite = Disc(); lockIcon.color = new Color(1f, 0.3f, 0.2f);
        // The icon gets a material of its own, and its tint is a strong red, so a look that failed
        // to grey it would be plain to see.
        lockIcon.material = new Material("Grey");
        var group = lockIcon.gameObject.AddComponent<CanvasGroup>(); group.alpha = 0.8f;
    }

    /// <summary>
    /// Makes a child object with its RectTransform first, then the graphic. The anchor is passed
    /// twice, for both corners of the anchor area, so the widget keeps the given size instead of
    /// stretching with its parent.
    /// </summary>
    static T Add<T>(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Vector2 pivot) where T : Graphic, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.Set(anchor, anchor, pivot, size, pos);
        return go.AddComponent<T>();
    }

    /// <summary>A white rounded square with a 24-pixel border for 9-slicing.</summary>
    static Sprite RoundedSprite()
    {
        const int n = 64, rad = 24;
        var t = new Texture2D(n, n) { name = "rounded", repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Clamping finds the nearest point of the inner square from 24 to 40, and the
                // distance to it rounds the corners. Pixel (0, 0) is about 33.2 away and gets
                // alpha 0; pixel (32, 0) is 23.5 away and gets 0.5, a soft edge; inside the square
                // the distance is 0 and alpha is 1.
                float cx = Math.Clamp(x + 0.5f, rad, n - rad), cy = Math.Clamp(y + 0.5f, rad, n - rad);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(rad - d, 0f, 1f)));
            }
        t.Apply();
        var s = Sprite.Create(t, "rounded");
        // The border equals the corner radius, so the curves lie wholly in the corner slices and
        // the 16 pixels between them are what stretches.
        s.border = new Vector4(rad, rad, rad, rad);
        return s;
    }

    static Sprite Disc() => Circle("disc", 0f);
    /// <summary>
    /// The hole reaches 0.72 of the radius, about 46 of 64 pixels, which leaves a band some 18
    /// pixels wide.
    /// </summary>
    static Sprite Ring() => Circle("ring", 0.72f);

    /// <summary>
    /// Paints a white circle whose alpha fades over one pixel at its edges; inner is the hole's
    /// radius as a share of the outer one.
    /// </summary>
    static Sprite Circle(string name, float inner)
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = name, repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / (n / 2f) - 1f, dy = (y + 0.5f) / (n / 2f) - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Multiplying by n / 2 turns shares of the radius into pixels, so each factor is a
                // ramp one pixel wide. At r = 0.995 the outer factor is 0.005 * 64 = 0.32; beyond
                // r = 1 it is 0.
                float a = Math.Clamp((1f - r) * n / 2f, 0f, 1f) * Math.Clamp((r - inner) * n / 2f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return Sprite.Create(t, name);
    }
}

/// <summary>Turns the radial fill round and round, so the pie is seen at every amount.</summary>
sealed class Sweep : Behaviour
{
    /// <summary>
    /// Needs an Image on the same object, as the ring has.
    /// </summary>
    protected override void Update()
    {
        var img = GetComponent<Image>();
        // The sine is first brought into 0 to 1, so the amount swings between 0.35 and 0.95 and
        // back in about 4.8 seconds.
        img.fillAmount = 0.35f + 0.6f * (0.5f + 0.5f * MathF.Sin(Time.time * 1.3f));
    }
}
