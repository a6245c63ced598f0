/*
 * Builds the results board as a tree of UI objects in code and hands the parts that change at run
 * time to the fields of VictoryForm, which sits on the root. Build lays out the backdrop, title,
 * list, unlock bar, buttons and replay overlay in that order, and creation order is also stacking
 * order, so the dim comes first and the overlay last. BuildRow makes one row, which the form keeps
 * as the template for its entries. The last step of Build sets which graphics take touches, so it
 * has to run after everything else has been added.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.UI;

namespace TubeRacer.Content;

/// <summary>The results board with its row template, unlock bar and the two collect buttons.</summary>
public static class VictoryFormPrefab
{
    /// <summary>
    /// Shared by the row and its full-height labels, so the texts stay centred on the row if the
    /// height changes.
    /// </summary>
    const float RowHeight = 104f;

    /// <summary>
    /// Positions are offsets in canvas units, most of them from the centre of the screen. A part
    /// that gets no form field here is plain decoration, so a new part that has to change at run
    /// time needs its field set in this method.
    /// </summary>
    [Prefab("Assets/Game/UI/Form/VictoryForm.prefab")]
    static GameObject Build()
    {
        var canvas = UIFactory.CreateCanvas("VictoryForm", null);
        var root = canvas.gameObject;
        var form = root.AddComponent<VictoryForm>();
        root.AddComponent<ChildObjectFinder>();
        var t = root.transform;

        var dim = UIFactory.CreateImage("Dim", t, Vector2.Zero, new Color(0.03f, 0.05f, 0.18f, 0.82f));
        dim.rectTransform.Stretch();
        var glow = UIFactory.CreateImage("Glow", t, new Vector2(1300, 1300), new Color(1f, 0.8f, 0.2f, 0.12f), UISprites.Circle);
        glow.raycastTarget = false;
        glow.rectTransform.anchoredPosition = new Vector2(0, 700);

        // The counter returns its text, but the box to be placed is the text's parent. Moving that
        // Image in the next statement carries the whole counter to the top left corner, 70 in from
        // both edges.
        form.coinCountText = FormKit.CoinCounter("Coins", t, new Vector2(340, 100), out _);
        FormKit.At(form.coinCountText.transform.parent.GetComponent<Image>(), 0, 1, new Vector2(70, -70));

        var title = FormKit.Label("Title", t, new Vector2(1000, 200), "FINISH!", 160, FormKit.Gold);
        FormKit.Centre(title, new Vector2(0, 700));
        form.titleRectTransform = title.rectTransform;

        var entries = UIFactory.Create("Entries", t);
        // The pivot is at the top centre, so the list hangs down from y 590 to 590 - 1000 = -410,
        // above the unlock bar centred on -560.
        entries.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(960, 1000), new Vector2(0, 590));
        form.entriesRoot = entries;
        form.placeEntryTemplate = BuildRow(entries);
        form.entriesSpace = 12f;
        // The widths shrink with the place, from the full 960 of the list to the 880 that BuildRow
        // gives the template.
        form.firstEntryWidth = 960f;
        form.secondEntryWidth = 930f;
        form.thirdEntryWidth = 910f;
        form.normalEntryWidth = 880f;

        var bar = UIFactory.Create("UnlockBar", t);
        bar.sizeDelta = new Vector2(900, 150);
        bar.anchoredPosition = new Vector2(0, -560);
        form.unlockGoodsProgressBarObject = bar.gameObject;
        var barBack = FormKit.Panel("Back", bar, new Vector2(560, 54), FormKit.Ink);
        // The fill is 20 smaller than its back both ways, which leaves a dark margin of 10 all
        // round. Filled horizontally, it shows progress through its fill amount while its size
        // stays 540.
        var fill = FormKit.Panel("Fill", barBack.transform, new Vector2(540, 34), FormKit.Green);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        form.unlockGoodsProgressImage = fill;
        var leftFrame = FormKit.Panel("LeftFrame", bar, new Vector2(150, 150), new Color(1f, 1f, 1f, 0.16f));
        FormKit.Label("Unknown", leftFrame.transform, new Vector2(150, 150), "?", 90, new Color(1f, 1f, 1f, 0.35f), TextAnchor.MiddleCenter, false);
        leftFrame.rectTransform.anchoredPosition = new Vector2(-370, 0);
        // The icon starts with alpha 0, so the question mark beneath it shows. Whoever sets a
        // sprite here must raise the alpha as well, or the picture stays invisible.
        form.unlockBarLeftGoodsIcon = UIFactory.CreateImage("LeftIcon", leftFrame.transform, new Vector2(130, 130), new Color(1f, 1f, 1f, 0f));
        form.unlockBarLeftGoodsIcon.preserveAspect = true;
        var rightFrame = FormKit.Panel("RightFrame", bar, new Vector2(150, 150), new Color(1f, 1f, 1f, 0.16f));
        FormKit.Label("Unknown", rightFrame.transform, new Vector2(150, 150), "?", 90, new Color(1f, 1f, 1f, 0.35f), TextAnchor.MiddleCenter, false);
        rightFrame.rectTransform.anchoredPosition = new Vector2(370, 0);
        form.unlockBarRightGoodsIcon = UIFactory.CreateImage("RightIcon", rightFrame.transform, new Vector2(130, 130), new Color(1f, 1f, 1f, 0f));
        form.unlockBarRightGoodsIcon.preserveAspect = true;
        var next = FormKit.Label("NextItem", bar, new Vector2(560, 60), "NEXT ITEM", 40, Color.white);
        next.rectTransform.anchoredPosition = new Vector2(0, 62);

        // room for COLLECT's pulse to 1.2: it neither covers x3 nor reaches the banner or the unlock bar
        form.collectButton = FormKit.Button("Collect", t, new Vector2(400, 150), FormKit.Gold, "COLLECT", 72);
        // With the pulse at 1.2 the button is 480 wide and 180 high, so it reaches x 0 on the
        // right and y -640 at the top. The x3 button starts at x 40 and the unlock bar ends at y
        // -635.
        FormKit.Centre(form.collectButton, new Vector2(-240, -730));
        form.collectExtraButton = FormKit.Button("CollectExtra", t, new Vector2(400, 150), FormKit.Green, "x3", 90);
        FormKit.Centre(form.collectExtraButton, new Vector2(240, -730));
        var extraLabel = form.collectExtraButton.transform.Find("Text") as RectTransform;
        // Moves "x3" left to make room for the ad icon, which covers x 70 to 150 of the button. If
        // the button has no child called "Text", the label simply stays where it is.
        if (extraLabel != null) extraLabel.anchoredPosition = new Vector2(-40, 0);
        var ad = UIFactory.Create("AdIcon", form.collectExtraButton.transform);
        ad.sizeDelta = new Vector2(80, 80);
        ad.anchoredPosition = new Vector2(110, 0);
        var adIcon = ad.gameObject.AddComponent<AdIcon>();
        var loading = UIFactory.CreateImage("Loading", ad, new Vector2(80, 80), new Color(1f, 1f, 1f, 0.85f), UISprites.Circle);
        loading.type = Image.Type.Filled;
        loading.fillMethod = Image.FillMethod.Radial360;
        loading.fillAmount = 0.75f;
        // A disc in the button's own green covers the middle of the white one. What remains is a
        // ring (80 - 56) / 2 = 12 thick with a quarter missing, which reads as a spinner.
        UIFactory.CreateImage("Inner", loading.transform, new Vector2(56, 56), FormKit.Green, UISprites.Circle);
        var play = UIFactory.CreateImage("Play", ad, new Vector2(80, 80), Color.white, UISprites.Circle);
        var mark = FormKit.Label("Mark", play.transform, new Vector2(80, 80), "AD", 36, FormKit.Green, TextAnchor.MiddleCenter, false);
        mark.rectTransform.Stretch();
        // The two icons share one spot, so the board starts with the loading ring alone; AdIcon
        // holds both objects.
        play.gameObject.SetActive(false);
        adIcon.loadingIconObject = loading.gameObject;
        adIcon.playIconObject = play.gameObject;

        // across from the coin counter: the bottom row is COLLECT's and x3's, with room for their pulse
        form.replayButton = FormKit.Button("Replay", t, new Vector2(300, 100), FormKit.Blue, "REPLAY", 52);
        FormKit.At(form.replayButton, 1, 1, new Vector2(-70, -70));

        // The replay overlay fills the screen, and its buttons at y -700 lie over COLLECT and x3
        // at y -730. It therefore starts inactive, and showing both sets at once would make them
        // overlap.
        var watch = UIFactory.Create("WatchBar", t);
        watch.Stretch();
        form.watchBar = watch.gameObject;
        form.watchText = FormKit.Label("Time", watch, new Vector2(900, 110), "REPLAY x1  0:00", 64, Color.white);
        FormKit.Centre(form.watchText, new Vector2(0, 780));
        form.watchNormalButton = FormKit.Button("Normal", watch, new Vector2(220, 120), FormKit.Blue, "x1", 64);
        FormKit.Centre(form.watchNormalButton, new Vector2(-330, -700));
        form.watchFastButton = FormKit.Button("Fast", watch, new Vector2(220, 120), FormKit.Blue, "x2", 64);
        FormKit.Centre(form.watchFastButton, new Vector2(-90, -700));
        form.watchBackButton = FormKit.Button("Back", watch, new Vector2(300, 120), FormKit.Red, "BACK", 60);
        FormKit.Centre(form.watchBackButton, new Vector2(260, -700));
        watch.gameObject.SetActive(false);

        // Only the dim and the buttons may take touches, so labels and icons lying over a button
        // don't block it. Passing true includes inactive objects, such as the replay overlay, and
        // the row template is covered too. The order counts: the first loop also switches off the
        // buttons' own graphics and the second switches them on again.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) if (g != dim) g.raycastTarget = false;
        foreach (var b in root.GetComponentsInChildren<Button>(true)) b.GetComponent<Graphic>().raycastTarget = true;
        return root;
    }

    /// <summary>
    /// Builds the row that VictoryForm holds as its template. The texts, such as "1st" and
    /// "Player", are samples to be overwritten.
    /// </summary>
    static PlaceEntry BuildRow(RectTransform parent)
    {
        var row = UIFactory.Create("PlaceEntry", parent);
        // Anchor and pivot are both at the top centre, so position 0 puts the row at the top of
        // the list and lower rows have a negative y.
        row.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(880, RowHeight), Vector2.Zero);
        var entry = row.gameObject.AddComponent<PlaceEntry>();
        entry.rootRectTransform = row;
        entry.canvasGroup = row.gameObject.AddComponent<CanvasGroup>();
        entry.enterDistance = 320f;
        entry.normalPlaceFontSize = 60;
        entry.firstPlaceFontSize = 72;
        entry.firstPlaceColor = FormKit.Gold;
        entry.secondPlaceColor = Color.FromBytes(214, 226, 240);
        entry.thirdPlaceColor = Color.FromBytes(232, 150, 84);
        entry.normalPlaceColor = Color.white;

        // The outline extends 8 beyond the row on each side. The back, added after it, covers the
        // middle, so just a gold rim is seen.
        var outline = UISprites.Panel("Outline", row, Vector2.Zero, FormKit.Gold);
        outline.rectTransform.Stretch();
        outline.rectTransform.offsetMin = new Vector2(-8, -8);
        outline.rectTransform.offsetMax = new Vector2(8, 8);
        entry.outlineObject = outline.gameObject;
        var back = UISprites.Panel("Back", row, Vector2.Zero, Color.FromBytes(36, 50, 104, 240));
        back.rectTransform.Stretch();

        entry.placeTextWithShadowText = FormKit.Label("PlaceShadow", row, new Vector2(150, RowHeight), "1st", 60, Color.white);
        FormKit.At(entry.placeTextWithShadowText, 0, 0.5f, new Vector2(14, 0));
        var shadow = entry.placeTextWithShadowText.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0f, 0f, 0f, 0.6f);
        shadow.effectDistance = new Vector2(4, -6);
        // This label lies exactly over the shadowed one. Both are active in the template, so
        // whatever fills a row has to choose between them or the two texts print over each other.
        entry.placeTextWithoutShadowText = FormKit.Label("Place", row, new Vector2(150, RowHeight), "4th", 60, Color.white);
        FormKit.At(entry.placeTextWithoutShadowText, 0, 0.5f, new Vector2(14, 0));

        var crown = UIFactory.Create("Crown", row);
        crown.sizeDelta = new Vector2(66, 44);
        FormKit.At(crown, 0, 1, new Vector2(58, 30));
        var band = UIFactory.CreateImage("Band", crown, new Vector2(62, 18), FormKit.Gold, UISprites.RoundedRect);
        band.type = Image.Type.Sliced;
        band.rectTransform.anchoredPosition = new Vector2(0, -12);
        for (int i = -1; i <= 1; i++)
        {
            var peak = UIFactory.CreateImage("Peak", crown, new Vector2(20, 20), FormKit.Gold, UISprites.Circle);
            // Gives peaks at x -22, 0 and 22, with the middle one at y 12 and its neighbours at 6.
            peak.rectTransform.anchoredPosition = new Vector2(i * 22, i == 0 ? 12 : 6);
        }
        entry.crownObject = crown.gameObject;

        entry.nameText = FormKit.Label("Name", row, new Vector2(360, RowHeight), "Player", 50, Color.white, TextAnchor.MiddleLeft);
        FormKit.At(entry.nameText, 0, 0.5f, new Vector2(175, 0));

        // the medal's own image is tinted white when it fades in: a white rim round a red face
        var medal = UIFactory.CreateImage("Medal", row, new Vector2(70, 70), Color.white, UISprites.Circle);
        FormKit.At(medal, 1, 0.5f, new Vector2(-330, 0));
        var medalFace = UIFactory.CreateImage("Face", medal.transform, new Vector2(56, 56), FormKit.Red, UISprites.Circle);
        var medalText = FormKit.Label("Ko", medalFace.transform, new Vector2(56, 56), "KO", 26, Color.white, TextAnchor.MiddleCenter, false);
        medalText.rectTransform.Stretch();
        entry.killMedalObject = medal.gameObject;
        entry.killMedalImage = medal;
        entry.killCountText = FormKit.Label("Kills", row, new Vector2(90, RowHeight), "x0", 44, Color.white, TextAnchor.MiddleLeft);
        // The medal, kill count, coin and coin count are all anchored to the right edge, so they
        // move with it when the row is widened from 880 to 960.
        FormKit.At(entry.killCountText, 1, 0.5f, new Vector2(-235, 0));

        var coin = FormKit.Coin("CoinIcon", row, 64);
        FormKit.At(coin, 1, 0.5f, new Vector2(-150, 0));
        entry.coinCountText = FormKit.Label("Coins", row, new Vector2(130, RowHeight), "0", 50, FormKit.Gold, TextAnchor.MiddleLeft);
        FormKit.At(entry.coinCountText, 1, 0.5f, new Vector2(-14, 0));
        return entry;
    }
}
