/*
 * Builds the settings form, the rating form, the tip form and the floating tip in code, each tied
 * to an asset path by its Prefab attribute. Settings and rating start alike: Root makes the canvas
 * with the form component and an empty finder, then Window adds a dimmed backdrop and the titled
 * panel that holds the content. The rating form gets its parts through fields; the others register
 * theirs in the finder, where the order of the Add calls sets the index. The rating stars share
 * one sprite, drawn pixel by pixel at first use.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.UI;

namespace TubeRacer.Content;

/// <summary>The tip form and its floating tip item, the settings form and the rating form.</summary>
public static class SmallFormPrefabs
{
    /// <summary>
    /// Filled by the first read of StarSprite and then kept, because drawing it takes 128 × 128 ×
    /// 10 = 163,840 edge tests.
    /// </summary>
    static Sprite star;
    /// <summary>Opaque, so the menu behind does not show through the text.</summary>
    public static readonly Color WindowColor = Color.FromBytes(30, 40, 88);

    /// <summary>A white five-pointed star (tint it with the image colour).</summary>
    public static Sprite StarSprite => star ??= MakeStar(128);

    /// <summary>
    /// Finds the ten corners, measures each pixel's distance to the outline and turns that into
    /// alpha. The colour stays white so that an image's tint comes through unchanged.
    /// </summary>
    static Sprite MakeStar(int size)
    {
        var tex = new Texture2D(size, size) { name = "Star", repeat = false, bilinear = true };
        var pts = new Vector2[10];
        float c = size * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            // Starts at 90 degrees, the upper tip, and goes round in steps of 36, with even
            // corners outside and odd ones inside. At size 128 the radii are 62.72 and 25.6.
            float ang = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? size * 0.49f : size * 0.2f;
            // The star reaches further above its centre than below, so it is lowered by 3 percent
            // of the size to sit nearer the middle. At 128 the tip lies at 64 + 62.72 - 3.84 =
            // 122.88.
            pts[i] = new Vector2(c + MathF.Cos(ang) * r, c + MathF.Sin(ang) * r - size * 0.03f);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = float.MaxValue;
                bool inside = false;
                // j trails i by one and starts at 9, so the first edge joins the last corner to
                // the first and closes the outline.
                for (int i = 0, j = 9; i < 10; j = i, i++)
                {
                    var e = pts[j] - pts[i];
                    var w = p - pts[i];
                    // t is how far along the edge the pixel projects. The clamp keeps the nearest
                    // point between the two corners; without it, d would measure to the endless
                    // line.
                    float t = Mathf.Clamp01(Vector2.Dot(w, e) / e.LengthSquared());
                    d = MathF.Min(d, (w - e * t).Length());
                    // Follows a ray to the right of the pixel and flips inside at each edge it
                    // crosses, so an odd count means inside, in the notches too. The height test
                    // comes first and passes only edges whose ends differ in Y, so the division is
                    // never by zero.
                    if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
                }
                // Negative inside, positive outside. Alpha falls from 1 at half a pixel inside to
                // 0 at half a pixel outside, which smooths the edge; a pixel 0.2 outside gets 0.3.
                float sd = inside ? -d : d;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(0.5f - sd)));
            }
        tex.Apply();
        return Sprite.Create(tex, "Star");
    }

    /// <summary>
    /// Returns all three so that a caller can keep what it needs: the settings form uses the
    /// finder, the rating form its own component.
    /// </summary>
    static (GameObject root, T form, ChildObjectFinder finder) Root<T>(string name) where T : Component, new()
    {
        var canvas = UIFactory.CreateCanvas(name, null);
        var root = canvas.gameObject;
        var form = root.AddComponent<T>();
        var finder = root.AddComponent<ChildObjectFinder>();
        return (root, form, finder);
    }

    /// <summary>
    /// The backdrop is added first so that it lies behind the panel. The panel is returned as the
    /// parent for the caller's content, which is drawn over the border.
    /// </summary>
    static Image Window(Transform parent, Vector2 size, string title)
    {
        // SettingForm looks this object up by name as a direct child of the root, so name and
        // parent have to stay as they are.
        var dim = UIFactory.CreateImage("Dim", parent, Vector2.Zero, new Color(0.02f, 0.03f, 0.12f, 0.75f));
        dim.rectTransform.Stretch();
        var window = FormKit.Panel("Window", parent, size, WindowColor);
        var border = UISprites.Panel("Border", window.transform, Vector2.Zero, new Color(1f, 1f, 1f, 0.08f));
        border.rectTransform.Stretch();
        border.rectTransform.offsetMin = new Vector2(14, 14);
        border.rectTransform.offsetMax = new Vector2(-14, -14);
        border.raycastTarget = false;
        var t = FormKit.Label("Title", window.transform, new Vector2(size.X - 80, 130), title, 96, FormKit.Gold);
        FormKit.At(t, 0.5f, 1f, new Vector2(0, -40));
        return window;
    }

    /// <summary>A switch: a green "ON" pill with the knob right, a grey "OFF" pill with the knob left.</summary>
    static ToggleButton Switch(string name, Transform parent, Vector2 pos)
    {
        var rt = UIFactory.Create(name, parent);
        rt.sizeDelta = new Vector2(200, 92);
        rt.anchoredPosition = pos;
        var toggle = rt.gameObject.AddComponent<ToggleButton>();
        toggle.onObject = Pill("On", rt, FormKit.Green, "ON", 52f).gameObject;
        toggle.offObject = Pill("Off", rt, Color.FromBytes(96, 104, 130), "OFF", -52f).gameObject;
        toggle.offObject.SetActive(false);
        return toggle;
    }

    /// <summary>
    /// The sign of knobX picks the side, and the label goes the other way by three quarters of it.
    /// For On, the knob's edge is at 52 + 38 = 90, 10 short of the pill's end, and the label is
    /// centred on -39.
    /// </summary>
    static Image Pill(string name, RectTransform parent, Color color, string label, float knobX)
    {
        var pill = UISprites.Panel(name, parent, new Vector2(200, 92), color);
        var knob = UIFactory.CreateImage("Knob", pill.transform, new Vector2(76, 76), Color.white, UISprites.Circle);
        knob.rectTransform.anchoredPosition = new Vector2(knobX, 0);
        var text = FormKit.Label("Text", pill.transform, new Vector2(110, 92), label, 38, Color.white, TextAnchor.MiddleCenter, false);
        text.rectTransform.anchoredPosition = new Vector2(-knobX * 0.75f, 0);
        return pill;
    }

    /// <summary>0 withdraw, 1 close, 2 music, 3 vibration, 4 main menu, 5 music switch, 6 vibration switch,
    /// 7 auto-throttle area, 8 auto-throttle switch, 9 ghost, 10 ghost switch.</summary>
    [Prefab("Assets/Game/UI/Form/SettingForm.prefab")]
    static GameObject SettingForm()
    {
        var (root, _, finder) = Root<SettingForm>("SettingForm");
        var window = Window(root.transform, new Vector2(900, 1460), "SETTINGS");
        var w = window.transform;

        var close = FormKit.Button("Close", w, new Vector2(110, 110), FormKit.Red, "X", 64);
        FormKit.At(close, 1f, 1f, new Vector2(-30, -30));

        // The row is itself the button; its switch comes back separately so that both can be
        // registered. Rows are 150 high and 180 apart, leaving gaps of 30, and the AUTO SPEED
        // panel keeps that step at 80.
        Button Row(string name, string label, float y, out ToggleButton toggle)
        {
            var b = FormKit.Button(name, w, new Vector2(780, 150), Color.FromBytes(52, 70, 140), null);
            b.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, y);
            var text = FormKit.Label("Text", b.transform, new Vector2(480, 150), label, 58, Color.white, TextAnchor.MiddleLeft);
            text.rectTransform.anchoredPosition = new Vector2(-120, 0);
            toggle = Switch("Switch", b.transform, new Vector2(260, 0));
            return b;
        }
        var music = Row("Music", "MUSIC", 440, out var musicToggle);
        var vibration = Row("Vibration", "VIBRATION", 260, out var vibrationToggle);

        var area = UISprites.Panel("AutoThrottle", w, new Vector2(780, 150), Color.FromBytes(52, 70, 140));
        area.rectTransform.anchoredPosition = new Vector2(0, 80);
        var areaText = FormKit.Label("Text", area.transform, new Vector2(480, 150), "AUTO SPEED", 58, Color.white, TextAnchor.MiddleLeft);
        areaText.rectTransform.anchoredPosition = new Vector2(-120, 0);
        var throttleToggle = Switch("Switch", area.rectTransform, new Vector2(260, 0));
        var rideHint = FormKit.Label("RideHint", area.transform, new Vector2(520, 40), "", 28, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleLeft, outline: false);
        // The 520-wide hint starts at -100 - 260 = -360, the same left edge as the 480-wide
        // caption centred on -120.
        rideHint.rectTransform.anchoredPosition = new Vector2(-100, -50);
        RaceFormPrefabs.Hint(rideHint, DeviceHint.Kind.Ride);
        var ghost = Row("Ghost", "GHOST", -100, out var ghostToggle);

        // the steering slider: neutral point in the middle, the knob slides between the two ends
        var sensLabel = FormKit.Label("SensitivityLabel", w, new Vector2(780, 70), "STEERING", 50, Color.white);
        sensLabel.rectTransform.anchoredPosition = new Vector2(0, -240);
        var slider = UIFactory.Create("Sensitivity", w);
        slider.sizeDelta = new Vector2(760, 120);
        slider.anchoredPosition = new Vector2(0, -330);
        // Hit area of the slider. At 760 wide it still covers the 90-wide knob at either end: 330
        // + 45 = 375, within the half width of 380.
        slider.gameObject.AddComponent<EmptyButton>();
        var track = UISprites.Panel("Track", slider, new Vector2(680, 26), FormKit.Ink);
        var low = FormKit.Label("Low", slider, new Vector2(120, 50), "SLOW", 30, new Color(1f, 1f, 1f, 0.7f));
        low.rectTransform.anchoredPosition = new Vector2(-300, -56);
        var high = FormKit.Label("High", slider, new Vector2(120, 50), "FAST", 30, new Color(1f, 1f, 1f, 0.7f));
        high.rectTransform.anchoredPosition = new Vector2(300, -56);
        // The two ends are unseen markers that SensitiveBar receives as references. They lie 660
        // apart, each 10 inside the end of the 680-wide track.
        var left = UIFactory.Create("LeftEnd", slider);
        left.sizeDelta = new Vector2(10, 10);
        left.anchoredPosition = new Vector2(-330, 0);
        var right = UIFactory.Create("RightEnd", slider);
        right.sizeDelta = new Vector2(10, 10);
        right.anchoredPosition = new Vector2(330, 0);
        var origin = UIFactory.CreateImage("Neutral", slider, new Vector2(8, 54), new Color(1f, 1f, 1f, 0.6f));
        var knob = UIFactory.CreateImage("Knob", slider, new Vector2(90, 90), FormKit.Gold, UISprites.Circle);
        UIFactory.CreateImage("Inner", knob.transform, new Vector2(54, 54), Color.white, UISprites.Circle);
        var bar = slider.gameObject.AddComponent<SensitiveBar>();
        bar.rootRectTrans = slider;
        bar.barLeftRectTrans = left;
        bar.barRightRectTrans = right;
        bar.controlRectTrans = knob.rectTransform;
        bar.controlOriginTrans = origin.rectTransform;

        var mainMenu = FormKit.Button("MainMenu", w, new Vector2(560, 150), FormKit.Green, "MAIN MENU", 60);
        mainMenu.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -500);
        var withdraw = FormKit.Button("Withdraw", w, new Vector2(360, 90), Color.FromBytes(80, 88, 116), "WITHDRAW", 38);
        withdraw.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -645);

        // These calls must keep the order given in the summary; inserting a part in the middle
        // would shift every later index.
        finder.Add(withdraw, "withdrawButton");
        finder.Add(close, "closeButton");
        finder.Add(music, "musicButton");
        finder.Add(vibration, "vibrationButton");
        finder.Add(mainMenu, "mainMenuButton");
        finder.Add(musicToggle, "musicToggle");
        finder.Add(vibrationToggle, "vibrationToggle");
        finder.Add(area.gameObject, "autoThrottleArea");
        finder.Add(throttleToggle, "autoThrottleToggle");
        finder.Add(ghost, "ghostButton");
        finder.Add(ghostToggle, "ghostToggle");

        // Runs after everything is built: hits are cleared first, then given back to the parts
        // that need them. Otherwise a label or knob lying over a button could catch its press. The
        // AUTO SPEED panel is no Button, so it is restored by hand.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        // A Button added to this form needs a target graphic, since it is read here without a null
        // check.
        foreach (var b in root.GetComponentsInChildren<Button>(true)) b.targetGraphic.raycastTarget = true;
        area.raycastTarget = true;
        slider.GetComponent<EmptyButton>().raycastTarget = true;
        // The backdrop takes presses that miss the controls, so they do not reach the menu behind.
        root.transform.Find("Dim").GetComponent<Image>().raycastTarget = true;
        return root;
    }

    [Prefab("Assets/Game/UI/Form/EvaluationAppForm.prefab")]
    static GameObject EvaluationAppForm()
    {
        var (root, form, _) = Root<EvaluationAppForm>("EvaluationAppForm");
        var window = Window(root.transform, new Vector2(900, 860), "ENJOYING IT?");
        var w = window.transform;
        form.windowRoot = window.rectTransform;
        var ask = FormKit.Label("Ask", w, new Vector2(800, 80), "Tap a star to rate the game", 46, Color.white);
        ask.rectTransform.anchoredPosition = new Vector2(0, 170);
        // The type is written out in full because the plain name EvaluationAppForm means this
        // method here.
        form.stars = new Star[TubeRacer.UI.EvaluationAppForm.StarCount];
        for (int i = 0; i < form.stars.Length; i++)
        {
            var img = UIFactory.CreateImage("Star" + i, w, new Vector2(140, 140), Color.white, StarSprite);
            // Index 2 is the middle of five, so five stars stand at -312, -156, 0, 156 and 312,
            // with 16 units between the 140-wide images. Another StarCount needs another offset to
            // stay centred.
            img.rectTransform.anchoredPosition = new Vector2((i - 2) * 156, 20);
            var s = img.gameObject.AddComponent<Star>();
            s.activeColor = FormKit.Gold;
            s.deactiveColor = Color.FromBytes(70, 84, 140);
            form.stars[i] = s;
        }
        var cancel = FormKit.Button("Cancel", w, new Vector2(340, 140), Color.FromBytes(96, 104, 130), "LATER", 60);
        cancel.GetComponent<RectTransform>().anchoredPosition = new Vector2(-200, -250);
        var submit = FormKit.Button("Submit", w, new Vector2(340, 140), FormKit.Green, "SUBMIT", 60);
        submit.GetComponent<RectTransform>().anchoredPosition = new Vector2(200, -250);
        form.cancelObject = cancel.gameObject;
        form.submitObject = submit.gameObject;
        return root;
    }

    // form groups sort at 100 × their depth: above the pop-ups' 500s and the loading form's 800s, below the mask's 1000s
    const int NoticeSortingOrder = 950;

    /// <summary>0 the root the tips rise from, 1 the notice panel, 2 its text.</summary>
    [Prefab("Assets/Game/UI/Form/TipForm.prefab")]
    static GameObject TipForm()
    {
        // Window is not used, so there is no backdrop, and the tips and notice float over a screen
        // that stays visible.
        var canvas = UIFactory.CreateCanvas("TipForm", null);
        var root = canvas.gameObject;
        var form = root.AddComponent<TipForm>();
        form.popUpTipUpDistance = 220f;
        var finder = root.AddComponent<ChildObjectFinder>();
        var tips = UIFactory.Create("Tips", root.transform);
        tips.sizeDelta = new Vector2(1000, 10);
        tips.anchoredPosition = new Vector2(0, 120);
        finder.Add(tips, "tipRoot");
        // below the coin labels at the top, clear of the menu's buttons; taps pass through it
        var notice = FormKit.At(FormKit.Panel("Notice", root.transform, new Vector2(1000, 300), Color.FromBytes(12, 16, 40, 250)), 0.5f, 1f, new Vector2(0, -300));
        notice.raycastTarget = false;
        // over every pop-up (they share this form's group), under the black mask of a level change
        var layer = notice.gameObject.AddComponent<Canvas>();
        // A nested canvas follows its parent's order unless this is set, so the sorting order
        // below would have no effect without it.
        layer.overrideSorting = true;
        layer.sortingOrder = NoticeSortingOrder;
        var text = FormKit.Label("Text", notice.transform, new Vector2(940, 280), "", 42, Color.white, TextAnchor.MiddleCenter, false);
        text.rectTransform.Stretch();
        finder.Add(notice, "noticePanel");
        finder.Add(text, "noticeText");
        notice.gameObject.SetActive(false);
        return root;
    }

    /// <summary>0 the tip text.</summary>
    [Prefab("Assets/Game/Entity/UIItem/PopTipItem.prefab")]
    static GameObject PopTipItem()
    {
        var rt = UIFactory.Create("PopTipItem", null);
        rt.sizeDelta = new Vector2(1000, 130);
        rt.gameObject.AddComponent<PopTipItem>();
        var finder = rt.gameObject.AddComponent<ChildObjectFinder>();
        var text = FormKit.Label("Text", rt, new Vector2(1000, 130), "", 84, Color.white);
        // Hits are off so that a tip floating over a button does not block it.
        text.raycastTarget = false;
        finder.Add(text, "tipText");
        return rt.gameObject;
    }
}
