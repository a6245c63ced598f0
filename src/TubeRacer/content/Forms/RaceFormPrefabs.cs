/*
 * Builds the forms and small UI items used around a race, one prefab-tagged method for each,
 * returning the finished root object. The form builders start from Root, which makes the canvas,
 * the form component and a ChildObjectFinder. From there parts reach the form in one of two ways:
 * by fields set directly on the component, or by finder entries whose order is the index. Dim,
 * AddAdIcon and Hint are shared helpers for backdrops, ad marks and device-dependent labels.
 * Several builders end by adjusting raycast flags or calling FormHits.PassThrough, which has to
 * come after the children are created.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Content;

/// <summary>The forms around a race: touch area, main menu, guide, HUD, retry, pause, coin label and icons.</summary>
public static class RaceFormPrefabs
{
    /// <summary>
    /// The form component goes on the canvas object itself, so a builder can fetch it with
    /// GetComponent on the returned root. Builders that wire fields directly discard the finder,
    /// yet the component is still on the root.
    /// </summary>
    static (GameObject root, ChildObjectFinder finder) Root<T>(string name) where T : Component, new()
    {
        var canvas = UIFactory.CreateCanvas(name, null);
        var root = canvas.gameObject;
        root.AddComponent<T>();
        var finder = root.AddComponent<ChildObjectFinder>();
        return (root, finder);
    }

    /// <summary>
    /// Create it before the other children so that it draws behind them. RetryForm recognises this
    /// image by the name "Dim" when it clears raycast flags, so the name has to stay.
    /// </summary>
    static Image Dim(Transform parent, Color color)
    {
        var dim = UIFactory.CreateImage("Dim", parent, Vector2.Zero, color);
        dim.rectTransform.Stretch();
        return dim;
    }

    /// <summary>0 the touch area.</summary>
    [Prefab("Assets/Game/UI/Form/SlideForm.prefab")]
    static GameObject SlideForm()
    {
        var (root, finder) = Root<SlideForm>("SlideForm");
        var area = UIFactory.CreateStretched("TouchArea", root.transform);
        // EmptyButton goes on a stretched rectangle without an image, so the whole window is the
        // touch area and nothing is drawn.
        area.gameObject.AddComponent<EmptyButton>();
        finder.Add(area.gameObject, "touchArea");
        return root;
    }

    [Prefab("Assets/Game/UI/Form/MainForm.prefab")]
    static GameObject MainForm()
    {
        var (root, _) = Root<MainForm>("MainForm");
        var form = root.GetComponent<MainForm>();
        var t = root.transform;

        // soft shades at the top and the bottom keep the type readable over a bright sky
        for (int i = 0; i < 4; i++)
        {
            // The heights are 380, 490, 600 and 710, all starting from the same edge. Where the
            // four overlap the alpha adds up to 1 - 0.84^4, about 0.5, and it falls off in steps
            // towards the middle of the screen, which gives a gradient without a texture.
            float h = 380 + i * 110, a = 0.16f;
            var top = UIFactory.CreateImage("TopShade" + i, t, new Vector2(0, h), new Color(0.03f, 0.05f, 0.16f, a));
            // The anchors span the full width, so a size of 0 in x means exactly as wide as the
            // parent. The pivot on the top edge makes the shade grow downwards; the bottom one
            // mirrors this and is 120 taller.
            top.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, h), Vector2.Zero);
            var bottom = UIFactory.CreateImage("BottomShade" + i, t, new Vector2(0, h + 120), new Color(0.03f, 0.05f, 0.16f, a));
            bottom.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, h + 120), Vector2.Zero);
        }

        form.coinCountText = FormKit.CoinCounter("Coins", t, new Vector2(340, 100), out var coin);
        // CoinCounter returns the text, but the panel around it is what must move, hence the step
        // up to the parent.
        FormKit.At(form.coinCountText.transform.parent.GetComponent<Image>(), 0, 1, new Vector2(70, -70));
        form.purchaseCoinButton = FormKit.Button("PurchaseCoin", t, new Vector2(100, 100), FormKit.Green, "+", 80);
        FormKit.At(form.purchaseCoinButton, 0, 1, new Vector2(430, -70));
        form.settingButton = FormKit.Button("Settings", t, new Vector2(120, 120), FormKit.Blue, null);
        FormKit.At(form.settingButton, 1, 1, new Vector2(-50, -60));
        for (int i = 0; i < 3; i++)
        {
            // Three bars at y 22, 0 and -22, each 12 high, leave gaps of 10 and form the menu mark
            // on the otherwise blank button. They ignore raycasts so that taps land on the button
            // behind them.
            var bar = UIFactory.CreateImage("Bar" + i, form.settingButton.transform, new Vector2(64, 12), Color.white, UISprites.RoundedRect);
            bar.type = Image.Type.Sliced;
            bar.raycastTarget = false;
            bar.rectTransform.anchoredPosition = new Vector2(0, 22 - 22 * i);
        }

        var title = FormKit.Label("Title", t, new Vector2(1000, 200), "TUBE RACER", 150, Color.white);
        FormKit.Centre(title, new Vector2(0, 650));
        var sub = FormKit.Label("Subtitle", t, new Vector2(900, 80), "RACE TO THE BOTTOM", 52, FormKit.Gold);
        FormKit.Centre(sub, new Vector2(0, 545));
        var levelPill = FormKit.Panel("LevelPill", t, new Vector2(360, 96), FormKit.Ink);
        FormKit.Centre(levelPill, new Vector2(0, -170));
        form.levelText = FormKit.Label("Level", levelPill.transform, new Vector2(340, 96), "LEVEL 1", 60, Color.white);

        var namePanel = FormKit.Panel("NamePanel", t, new Vector2(620, 110), new Color(1f, 1f, 1f, 0.92f));
        FormKit.Centre(namePanel, new Vector2(0, 400));
        var nameLabel = FormKit.Label("NameLabel", t, new Vector2(600, 60), "YOUR NAME", 40, new Color(1f, 1f, 1f, 0.85f));
        FormKit.Centre(nameLabel, new Vector2(0, 485));
        var nameText = UIFactory.CreateText("Text", namePanel.transform, new Vector2(560, 100), "Player", 60, FormKit.Ink);
        nameText.fontStyle = FontStyle.Bold;
        // The input field sits on the panel and uses it as target graphic, so the whole white
        // plate belongs to the field, not just the letters. The text object is its child and shows
        // what is typed, up to 16 characters.
        var input = namePanel.gameObject.AddComponent<InputField>();
        input.textComponent = nameText;
        input.targetGraphic = namePanel;
        input.characterLimit = 16;
        form.playerNameInputField = input;

        form.startGameButton = FormKit.Button("Start", t, new Vector2(720, 210), FormKit.Green, "START", 120);
        FormKit.Centre(form.startGameButton, new Vector2(0, -470));
        var hint = FormKit.Label("Hint", t, new Vector2(1000, 70), "SWIPE TO STEER", 46, new Color(1f, 1f, 1f, 0.9f));
        FormKit.Centre(hint, new Vector2(0, -310));
        // The text given above is what the label holds at first; the hint component is attached to
        // switch it to suit the device.
        Hint(hint, DeviceHint.Kind.Steer);

        form.shopButton = FormKit.Button("Shop", t, new Vector2(330, 150), FormKit.Purple, "SHOP", 68);
        FormKit.Centre(form.shopButton, new Vector2(-200, -730));
        var dot = UIFactory.CreateImage("RedDot", form.shopButton.transform, new Vector2(58, 58), FormKit.Red, UISprites.Circle);
        dot.raycastTarget = false;
        // The positive offsets push the dot 14 beyond the button's top right corner, so that it
        // reads as a badge.
        FormKit.At(dot, 1, 1, new Vector2(14, 14));
        var bang = FormKit.Label("Mark", dot.transform, new Vector2(58, 58), "!", 44, Color.white);
        bang.rectTransform.Stretch();
        form.shopButtonRedDotObject = dot.gameObject;
        // The badge is hidden by default, and its mark is a child, so activating this one object
        // shows both.
        dot.gameObject.SetActive(false);
        form.unlockProgressButton = FormKit.Button("UnlockProgress", t, new Vector2(330, 150), FormKit.Blue, "UNLOCKS", 60);
        FormKit.Centre(form.unlockProgressButton, new Vector2(200, -730));
        return root;
    }

    [Prefab("Assets/Game/UI/Form/GuideForm.prefab")]
    static GameObject GuideForm()
    {
        var (root, _) = Root<GuideForm>("GuideForm");
        var form = root.GetComponent<GuideForm>();
        var guide = UIFactory.Create("SlideGuider", root.transform);
        guide.sizeDelta = new Vector2(640, 260);
        guide.anchoredPosition = new Vector2(0, -420);
        // This finder sits on the guide object, not on the form root, so the "hand" entry has to
        // be looked up there. The root carries a separate finder that stays empty.
        var finder = guide.gameObject.AddComponent<ChildObjectFinder>();
        var track = FormKit.Panel("Track", guide, new Vector2(700, 26), new Color(1f, 1f, 1f, 0.35f));
        // Ring and finger are children of this empty rectangle, so moving the hand alone carries
        // both along the track.
        var hand = UIFactory.Create("Hand", guide);
        hand.sizeDelta = new Vector2(150, 150);
        var ring = UIFactory.CreateImage("Ring", hand, new Vector2(150, 150), new Color(1f, 1f, 1f, 0.35f), UISprites.Circle);
        var tip = UIFactory.CreateImage("Finger", hand, new Vector2(86, 86), Color.white, UISprites.Circle);
        var label = FormKit.Label("Text", guide, new Vector2(900, 90), "SWIPE TO STEER", 70, Color.white);
        label.rectTransform.anchoredPosition = new Vector2(0, 170);
        // This replaces the width of 900 given at creation; the wider box leaves room for a longer
        // wording from the device hint.
        label.rectTransform.sizeDelta = new Vector2(1060, 90);
        Hint(label, DeviceHint.Kind.Steer);
        finder.Add(hand, "hand");
        form.guideHandObject = guide.gameObject;
        // The guide starts hidden, and as track, hand and label are all inside it, one SetActive
        // call brings up the whole group.
        guide.gameObject.SetActive(false);
        // Keep this after the children are built, so that it is given the complete tree.
        FormHits.PassThrough(root);
        return root;
    }

    [Prefab("Assets/Game/UI/Form/MatchForm.prefab")]
    static GameObject MatchForm()
    {
        var (root, _) = Root<MatchForm>("MatchForm");
        var form = root.GetComponent<MatchForm>();
        var t = root.transform;

        var levelPill = FormKit.Panel("LevelPill", t, new Vector2(300, 84), FormKit.Ink);
        FormKit.At(levelPill, 0.5f, 1, new Vector2(0, -60));
        var levelLabel = FormKit.Label("LevelLabel", levelPill.transform, new Vector2(170, 84), "LEVEL", 44, new Color(1f, 1f, 1f, 0.85f));
        levelLabel.rectTransform.anchoredPosition = new Vector2(-50, 0);
        form.currentLevelText = FormKit.Label("Level", levelPill.transform, new Vector2(120, 84), "1", 56, FormKit.Gold);
        form.currentLevelText.rectTransform.anchoredPosition = new Vector2(90, 0);

        var barBack = FormKit.Panel("ProgressBack", t, new Vector2(800, 50), FormKit.Ink);
        FormKit.At(barBack, 0.5f, 1, new Vector2(0, -180));
        // The fill is 780 wide inside a back of 800, which leaves 10 at either end.
        var fill = FormKit.Panel("ProgressFill", barBack.transform, new Vector2(780, 30), FormKit.Gold);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        form.levelProgressBar = fill;
        var left = UIFactory.Create("Left", barBack.transform);
        left.sizeDelta = Vector2.Zero;
        // The two empty rectangles mark the ends of the fill: 780 / 2 = 390 on either side of the
        // centre. A racer halfway along the track thus belongs at x 0. If the fill's width
        // changes, these must change with it, or the markers and the bar will disagree.
        left.anchoredPosition = new Vector2(-390, 0);
        var right = UIFactory.Create("Right", barBack.transform);
        right.sizeDelta = Vector2.Zero;
        right.anchoredPosition = new Vector2(390, 0);
        form.indicatorLeftRectTrans = left;
        form.indicatorRigthRectTrans = right;
        var flag = FormKit.Label("Finish", barBack.transform, new Vector2(120, 60), "END", 36, Color.white);
        flag.rectTransform.anchoredPosition = new Vector2(470, 0);

        // The leader's marker is created before the player's, so the player's draws on top when
        // the two meet on the bar.
        var leader = UIFactory.CreateImage("Leader", barBack.transform, new Vector2(70, 70), Color.white, UISprites.Circle);
        var leaderFace = UIFactory.CreateImage("Face", leader.transform, new Vector2(54, 54), FormKit.Red, UISprites.Circle);
        form.firstPlaceProgressIndicatorRectTrans = leader.rectTransform;
        var marker = UIFactory.CreateImage("Player", barBack.transform, new Vector2(86, 86), Color.white, UISprites.Circle);
        form.localPlayerProgressIndicatorRectTrans = marker.rectTransform;
        // Both discs have the same size and place, and the gold one comes later, so it covers the
        // blue one while both are active. The "YOU" label follows them to stay readable on either.
        form.playerNotFirstPlaceIcon = UIFactory.CreateImage("NotFirst", marker.transform, new Vector2(68, 68), FormKit.Blue, UISprites.Circle);
        form.playerFirstPlaceIcon = UIFactory.CreateImage("First", marker.transform, new Vector2(68, 68), FormKit.Gold, UISprites.Circle);
        var you = FormKit.Label("You", marker.transform, new Vector2(80, 40), "YOU", 24, Color.white);
        you.rectTransform.anchoredPosition = Vector2.Zero;

        var placePanel = FormKit.Panel("PlacePanel", t, new Vector2(250, 170), FormKit.Ink);
        FormKit.At(placePanel, 0, 1, new Vector2(40, -260));
        // The number is right-aligned and its suffix left-aligned so that they meet. The number's
        // box ends at -35 + 75 = 40 and the suffix's begins at 85 - 45 = 40, so "1" and "ST" stay
        // together whatever the width of the digits. Move one and the other must follow.
        form.playerPlaceText = FormKit.Label("Place", placePanel.transform, new Vector2(150, 160), "1", 130, Color.white, TextAnchor.MiddleRight);
        form.playerPlaceText.rectTransform.anchoredPosition = new Vector2(-35, 0);
        form.playerPlaceSuffixText = FormKit.Label("Suffix", placePanel.transform, new Vector2(90, 80), "ST", 54, FormKit.Gold, TextAnchor.MiddleLeft);
        form.playerPlaceSuffixText.rectTransform.anchoredPosition = new Vector2(85, 22);

        var killPanel = FormKit.Panel("KillPanel", t, new Vector2(250, 120), FormKit.Ink);
        FormKit.At(killPanel, 1, 1, new Vector2(-40, -270));
        var skull = UIFactory.CreateImage("KoIcon", killPanel.transform, new Vector2(80, 80), FormKit.Red, UISprites.Circle);
        skull.rectTransform.anchoredPosition = new Vector2(-70, 0);
        var ko = FormKit.Label("Ko", skull.transform, new Vector2(80, 80), "KO", 34, Color.white);
        ko.rectTransform.Stretch();
        form.killCountText = FormKit.Label("Kills", killPanel.transform, new Vector2(130, 110), "0", 80, Color.white);
        form.killCountText.rectTransform.anchoredPosition = new Vector2(50, 0);

        form.startCountDownText = FormKit.Label("CountDown", t, new Vector2(1000, 400), "3", 300, Color.white);
        form.startCountDownText.rectTransform.anchoredPosition = new Vector2(0, 250);
        // The countdown is hidden until it is needed; its "3" is just starting text.
        form.startCountDownText.gameObject.SetActive(false);

        form.pauseButton = FormKit.Button("Pause", t, new Vector2(110, 110), FormKit.Blue, null);
        FormKit.At(form.pauseButton, 1, 1, new Vector2(-50, -45));
        for (int i = 0; i < 2; i++)
        {
            var bar = UIFactory.CreateImage("Bar" + i, form.pauseButton.transform, new Vector2(18, 56), Color.white, UISprites.RoundedRect);
            // With a width of 18 and centres at -16 and 16, the bars leave a gap of 14 and form
            // the pause mark.
            bar.rectTransform.anchoredPosition = new Vector2(i == 0 ? -16 : 16, 0);
        }
        // The label starts empty, so nothing shows in this spot unless the hint component supplies
        // words.
        var rideHint = FormKit.Label("RideHint", t, new Vector2(1000, 90), "", 64, Color.white);
        rideHint.rectTransform.anchoredPosition = new Vector2(0, -380);
        Hint(rideHint, DeviceHint.Kind.RideWhileWaiting);
        FormHits.PassThrough(root);
        return root;
    }

    [Prefab("Assets/Game/UI/Form/RetryForm.prefab")]
    static GameObject RetryForm()
    {
        var (root, _) = Root<RetryForm>("RetryForm");
        var form = root.GetComponent<RetryForm>();
        var t = root.transform;
        // The dim is the first child, behind the rest of the form, and is left out of the raycast
        // sweep at the end.
        Dim(t, new Color(0.02f, 0.03f, 0.12f, 0.72f));

        form.coinCountText = FormKit.CoinCounter("Coins", t, new Vector2(340, 100), out _);
        FormKit.At(form.coinCountText.transform.parent.GetComponent<Image>(), 0, 1, new Vector2(70, -70));

        var title = FormKit.Label("Title", t, new Vector2(1000, 220), "YOU FELL!", 150, FormKit.Red);
        FormKit.Centre(title, new Vector2(0, 620));
        form.titleTransform = title.rectTransform;
        form.matchProgressText = FormKit.Label("Progress", t, new Vector2(900, 90), "0% Complete", 64, Color.white);
        FormKit.Centre(form.matchProgressText, new Vector2(0, 470));
        var koLabel = FormKit.Label("KoLabel", t, new Vector2(300, 80), "KNOCK-OUTS", 44, new Color(1f, 1f, 1f, 0.8f));
        FormKit.Centre(koLabel, new Vector2(-60, 380));
        form.killCountText = FormKit.Label("Kills", t, new Vector2(160, 80), "X0", 56, FormKit.Gold);
        FormKit.Centre(form.killCountText, new Vector2(140, 380));

        var ringBack = UIFactory.CreateImage("RingBack", t, new Vector2(520, 520), new Color(1f, 1f, 1f, 0.15f), UISprites.Circle);
        FormKit.Centre(ringBack, new Vector2(0, 20));
        var ring = UIFactory.CreateImage("Countdown", ringBack.transform, new Vector2(520, 520), FormKit.Gold, UISprites.Circle);
        // The countdown is a radial fill that starts full, with its origin at the top and
        // clockwise turned off. Lowering fillAmount from 1 towards 0 shrinks the visible part as
        // time runs out.
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.fillClockwise = false;
        ring.fillAmount = 1f;
        form.cancelCountDownCircleImage = ring;
        // The navy disc covers the middle of the gold one and turns it into a ring (520 - 456) / 2
        // = 32 thick. It must come after the countdown image and before the revive disc, which has
        // to draw over it.
        var hole = UIFactory.CreateImage("Hole", ringBack.transform, new Vector2(456, 456), FormKit.Navy, UISprites.Circle);

        // The revive disc is a plain image without a Button, so the form receives the object
        // itself and the disc's own raycast flag must stay on.
        var revive = UIFactory.CreateImage("Revive", ringBack.transform, new Vector2(400, 400), FormKit.Green, UISprites.Circle);
        var reviveShine = UIFactory.CreateImage("Shine", revive.transform, new Vector2(300, 150), new Color(1f, 1f, 1f, 0.18f), UISprites.Circle);
        reviveShine.rectTransform.anchoredPosition = new Vector2(0, 90);
        var reviveText = FormKit.Label("Text", revive.transform, new Vector2(380, 110), "REVIVE", 84, Color.white);
        reviveText.rectTransform.anchoredPosition = new Vector2(0, 40);
        AddAdIcon(revive.transform, new Vector2(0, -80), 90);
        form.reviveObject = revive.gameObject;

        form.cancelButton = FormKit.Button("Cancel", t, new Vector2(480, 120), new Color(0.35f, 0.38f, 0.5f, 1f), "NO THANKS", 56);
        FormKit.Centre(form.cancelButton, new Vector2(0, -500));
        // The sweep spares the revive disc, compared by reference, and the dim, compared by name.
        // Decorations on top of the disc, such as its shine, text and ad icon, lose their flag so
        // that they do not catch taps meant for it. The second loop then restores the graphic on
        // each button's own object.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) if (g != revive && g.gameObject.name != "Dim") g.raycastTarget = false;
        foreach (var b in root.GetComponentsInChildren<Button>(true)) b.GetComponent<Graphic>().raycastTarget = true;
        return root;
    }

    /// <summary>A loading spinner and a play mark that show whether a rewarded ad is ready.</summary>
    static AdIcon AddAdIcon(Transform parent, Vector2 pos, float size)
    {
        var holder = UIFactory.Create("AdIcon", parent);
        holder.sizeDelta = new Vector2(size, size);
        holder.anchoredPosition = pos;
        var icon = holder.gameObject.AddComponent<AdIcon>();
        var loading = UIFactory.CreateImage("Loading", holder, new Vector2(size, size), new Color(1f, 1f, 1f, 0.85f), UISprites.Circle);
        // Three quarters of a circle give the spinner an open side, so that turning it is visible.
        loading.type = Image.Type.Filled;
        loading.fillMethod = Image.FillMethod.Radial360;
        loading.fillAmount = 0.75f;
        // The disc hides the middle of the spinner; at size 90 it is 63 across and leaves a ring
        // 13.5 thick. Its green matches the green surface under the icon in both callers, so on
        // another background it would show as a disc. As a child of the spinner it disappears with
        // it.
        var inner = UIFactory.CreateImage("Inner", loading.transform, new Vector2(size * 0.7f, size * 0.7f), FormKit.Green, UISprites.Circle);
        var play = UIFactory.CreateImage("Play", holder, new Vector2(size, size), Color.white, UISprites.Circle);
        // The font size follows the icon and is cut to a whole number: 90 * 0.45 = 40.5 becomes
        // 40.
        var tri = FormKit.Label("Mark", play.transform, new Vector2(size, size), "AD", (int)(size * 0.45f), FormKit.Green, TextAnchor.MiddleCenter, false);
        tri.rectTransform.Stretch();
        icon.loadingIconObject = loading.gameObject;
        icon.playIconObject = play.gameObject;
        // The icon starts in its loading state, with the spinner on and the play mark off. The two
        // occupy the same place, so switch them as a pair.
        play.gameObject.SetActive(false);
        // The icon sits on something that can be tapped, so its graphics must let taps through.
        // The coin purchase form has no sweep of its own and depends on this one.
        foreach (var g in holder.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        return icon;
    }

    /// <summary>0 the play button, 1 the exit button.</summary>
    [Prefab("Assets/Game/UI/Form/PauseForm.prefab")]
    static GameObject PauseForm()
    {
        var (root, finder) = Root<PauseForm>("PauseForm");
        var t = root.transform;
        // Created first, the dim lies behind the window and darkens the race around it.
        Dim(t, new Color(0.02f, 0.03f, 0.12f, 0.7f));
        // opaque: the steering guide may still be up behind it, and its words showed through the buttons
        var navy = FormKit.Navy;
        navy.a = 1f;
        var panel = FormKit.Panel("Window", t, new Vector2(800, 760), navy);
        FormKit.Centre(panel, new Vector2(0, 60));
        var title = FormKit.Label("Title", panel.transform, new Vector2(760, 180), "PAUSED", 130, Color.white);
        title.rectTransform.anchoredPosition = new Vector2(0, 230);
        var play = FormKit.Button("Play", panel.transform, new Vector2(560, 190), FormKit.Green, "RESUME", 90);
        play.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, 10);
        var exit = FormKit.Button("Exit", panel.transform, new Vector2(560, 150), FormKit.Red, "QUIT", 70);
        exit.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -220);
        // The form finds its buttons by index, so play has to be added before exit; swapped, the
        // two buttons would trade roles.
        finder.Add(play, "playButton");
        finder.Add(exit, "exitButton");
        return root;
    }

    /// <summary>0 the parent of the "+N" labels (anchored at the bottom-left, as canvas positions are).</summary>
    [Prefab("Assets/Game/UI/Form/CoinGetForm.prefab")]
    static GameObject CoinGetForm()
    {
        var (root, finder) = Root<CoinGetForm>("CoinGetForm");
        // The stretched parent covers the whole canvas, so its bottom left corner coincides with
        // the canvas's, and label positions can be canvas positions.
        var labels = UIFactory.CreateStretched("Labels", root.transform);
        finder.Add(labels, "labelParent");
        return root;
    }

    [Prefab("Assets/Game/Entity/UIItem/CoinGetPop.prefab")]
    static GameObject CoinGetPop()
    {
        var rt = UIFactory.Create("CoinGetPop", null);
        // Both anchors are at the parent's bottom left and the pivot is in the middle, so
        // anchoredPosition places the centre of the label, measured from that corner. This matches
        // the label parent in CoinGetForm; other anchors would shift every pop-up.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(320, 120), Vector2.Zero);
        var logic = rt.gameObject.AddComponent<CoinGetPopUILogicEntity>();
        // The canvas group on the root covers coin and text together, so one alpha can fade the
        // entire label.
        logic.rootCanvasGroup = rt.gameObject.AddComponent<CanvasGroup>();
        var coin = FormKit.Coin("CoinIcon", rt, 84);
        coin.rectTransform.anchoredPosition = new Vector2(-40, 0);
        logic.coinIconImage = coin;
        logic.coinIconRectTransform = coin.rectTransform;
        var text = FormKit.Label("Text", rt, new Vector2(220, 110), "+1", 84, Color.white);
        text.rectTransform.anchoredPosition = Vector2.Zero;
        logic.coinGainText = text;
        logic.coinGainTextRectTransform = text.rectTransform;
        // The pop-up is decoration over a running race, so none of its graphics may catch a touch.
        foreach (var g in rt.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        return rt.gameObject;
    }

    [Prefab("Assets/Game/Entity/UIItem/CoinIcon.prefab")]
    static GameObject CoinIcon()
    {
        // There is no canvas here: the coin image is itself the root, and the object has to be
        // placed under a canvas to be drawn.
        var coin = FormKit.Coin("CoinIcon", null, 90);
        coin.gameObject.AddComponent<CommonUiEntityLogic>();
        foreach (var g in coin.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        return coin.gameObject;
    }

    [Prefab("Assets/Game/UI/Form/CoinPurchaseForm.prefab")]
    static GameObject CoinPurchaseForm()
    {
        var (root, _) = Root<CoinPurchaseForm>("CoinPurchaseForm");
        var form = root.GetComponent<CoinPurchaseForm>();
        Dim(root.transform, new Color(0.02f, 0.03f, 0.12f, 0.7f));
        // opaque, like the pause window: the menu's name field and START showed through it
        var navy = FormKit.Navy;
        navy.a = 1f;
        var window = FormKit.Panel("Window", root.transform, new Vector2(860, 900), navy);
        form.windowRoot = window.rectTransform;
        var title = FormKit.Label("Title", window.transform, new Vector2(800, 150), "FREE COINS", 110, FormKit.Gold);
        title.rectTransform.anchoredPosition = new Vector2(0, 330);
        form.coinCountText = FormKit.CoinCounter("Coins", window.transform, new Vector2(360, 100), out var coin);
        // As in the other forms with a counter, the panel that holds the text is moved, not the
        // text.
        form.coinCountText.transform.parent.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, 190);
        // The counter's coin is passed to the form as a transform, beside the one on the ad
        // button, which goes to the button's own component.
        form.coinIconTrans = coin.transform;

        var adButton = FormKit.Button("WatchAd", window.transform, new Vector2(620, 260), FormKit.Green, null);
        adButton.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -60);
        // The purchase component lives on the button's object and gets its parts through fields,
        // which must be set here because it is created in code. The form keeps this component and
        // not the bare button.
        var buy = adButton.gameObject.AddComponent<PurchaseCoinByADButton>();
        buy.button = adButton;
        var adCoin = FormKit.Coin("CoinIcon", adButton.transform, 110);
        adCoin.rectTransform.anchoredPosition = new Vector2(-190, 20);
        buy.coinIconTrans = adCoin.transform;
        buy.coinAmountText = FormKit.Label("Amount", adButton.transform, new Vector2(300, 120), "200", 96, Color.white);
        buy.coinAmountText.rectTransform.anchoredPosition = new Vector2(30, 20);
        var watch = FormKit.Label("Watch", adButton.transform, new Vector2(500, 70), "WATCH A VIDEO", 44, Color.white);
        watch.rectTransform.anchoredPosition = new Vector2(0, -80);
        // At x 230 and 80 wide the icon ends at 270, inside the button's half width of 310.
        AddAdIcon(adButton.transform, new Vector2(230, 20), 80);
        form.purchaseCoinByADButton = buy;

        form.closeButton = FormKit.Button("Close", window.transform, new Vector2(420, 120), new Color(0.35f, 0.38f, 0.5f, 1f), "CLOSE", 60);
        form.closeButton.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -330);
        return root;
    }

    /// <summary>The label follows the device in use (the swipe, the keys or the stick).</summary>
    internal static DeviceHint Hint(Text label, DeviceHint.Kind kind)
    {
        // The component is placed on the label's own object and is told which text to write to and
        // which kind of hint to show. Both fields are needed, and the label must already exist;
        // its size is left as the caller set it, so the box has to fit the longest wording.
        var h = label.gameObject.AddComponent<DeviceHint>();
        h.text = label;
        h.kind = kind;
        return h;
    }
}
