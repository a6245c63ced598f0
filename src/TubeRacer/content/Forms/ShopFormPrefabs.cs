/*
 * Builds the shop's interface in code: the full-screen form and the templates for a tab, a goods
 * block, a goods cell and an empty cell. Nothing here calls the builders; a Prefab attribute ties
 * each one to an asset path, and each returns the root of a new hierarchy. The form gets its parts
 * through fields. The tab, block and goods cell register theirs in a ChildObjectFinder, where the
 * order of the Add calls sets the index a part is read by. Background makes the goods cell's state
 * panels, and NoHits decides what takes presses in the items.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Content;

/// <summary>The shop: a top bar over the rider, a sheet at the bottom with the tabs and the scrolling goods;
/// and its items (tab, block, goods icon, empty cell).</summary>
public static class ShopFormPrefabs
{
    /// <summary>
    /// Size of one goods cell, read by the block's grid and both cell templates. The offsets inside
    /// GoodsPurchaseIcon are plain numbers that fit 236 by 300, so a new size means revising those
    /// too.
    /// </summary>
    public static readonly Vector2 IconCell = new Vector2(236, 300);
    static readonly Color SheetColor = Color.FromBytes(24, 32, 74, 240);
    static readonly Color CellColor = Color.FromBytes(58, 70, 128);
    static readonly Color OwnedColor = Color.FromBytes(84, 150, 240);
    static readonly Color InUseColor = Color.FromBytes(46, 178, 86);

    [Prefab("Assets/Game/UI/Form/ShopForm.prefab")]
    static GameObject ShopForm()
    {
        var canvas = UIFactory.CreateCanvas("ShopForm", null);
        var root = canvas.gameObject;
        var form = root.AddComponent<ShopForm>();
        root.AddComponent<ChildObjectFinder>();
        var t = root.transform;

        var top = UIFactory.CreateImage("TopShade", t, new Vector2(0, 260), new Color(0.03f, 0.05f, 0.16f, 0.5f));
        top.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 260), Vector2.Zero);
        top.raycastTarget = false;

        form.closeButton = FormKit.Button("Back", t, new Vector2(200, 110), FormKit.Blue, "BACK", 54);
        FormKit.At(form.closeButton, 0, 1, new Vector2(40, -60));
        var title = FormKit.Label("Title", t, new Vector2(400, 110), "SHOP", 96, Color.white);
        FormKit.At(title, 0.5f, 1, new Vector2(0, -160));

        form.coinCountText = FormKit.CoinCounter("Coins", t, new Vector2(300, 96), out _);
        // CoinCounter returns the number's text, but the whole counter has to be placed, so the
        // text's parent is moved. That parent must carry an Image.
        FormKit.At(form.coinCountText.transform.parent.GetComponent<Image>(), 1, 1, new Vector2(-150, -67));
        form.coinPurchaseButton = FormKit.Button("PurchaseCoin", t, new Vector2(96, 96), FormKit.Green, "+", 76);
        FormKit.At(form.coinPurchaseButton, 1, 1, new Vector2(-36, -67));

        // the sheet: the top part of the screen stays clear for the rider the camera frames, the bottom
        // strip for the banner ad
        var sheet = UISprites.Panel("Sheet", t, new Vector2(0, 1060), SheetColor);
        sheet.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-20, 1060), new Vector2(0, 112));

        var tabs = UIFactory.Create("Tabs", sheet.transform);
        // The strip starts 26 below the sheet's top and is 130 high, so it ends at 156. The scroll
        // view starts at 176; a taller strip has to push that inset along.
        tabs.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-40, 130), new Vector2(0, -26));
        var tabGrid = tabs.gameObject.AddComponent<GridLayoutGroup>();
        tabGrid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        tabGrid.constraintCount = 1;
        tabGrid.cellSize = new Vector2(300, 130);
        tabGrid.spacing = new Vector2(30, 0);
        tabGrid.childAlignment = TextAnchor.UpperCenter;
        form.categoryTogglesParentRectTrans = tabs;

        var view = UIFactory.Create("ScrollView", sheet.transform);
        // Stretch ties the view to the sheet's edges, and the offsets then pull it in. With a
        // 1060-high sheet, 1060 - 24 - 176 = 860 units remain for the goods.
        view.Stretch();
        view.offsetMin = new Vector2(10, 24);
        view.offsetMax = new Vector2(-10, -176);
        // A hit surface for the whole view. NoHits turns off the blocks' graphics, so without this
        // a drag starting between two cells would have nothing to land on.
        var hit = view.gameObject.AddComponent<EmptyButton>();
        hit.raycastTarget = true;
        view.gameObject.AddComponent<ClipToRect>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = true;
        scroll.horizontal = false;
        var content = UIFactory.Create("Content", view);
        // Anchor and pivot sit at the top, so a change of height extends the content downwards and
        // the first block stays in place.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 1000), Vector2.Zero);
        scroll.content = content;
        scroll.viewport = view;
        form.goodsSubCategoryParentRectTrans = content;
        form.minSubCategoryParentSize = 100f;
        return root;
    }

    /// <summary>0 inactive background, 1 active background, 2 active icon, 3 inactive icon.</summary>
    [Prefab("Assets/Game/Entity/UIItem/GoodsMainCategoryToggle.prefab")]
    static GameObject MainCategoryToggle()
    {
        var rt = UIFactory.Create("GoodsMainCategoryToggle", null);
        rt.sizeDelta = new Vector2(300, 130);
        rt.gameObject.AddComponent<MainCategoryToggle>();
        var finder = rt.gameObject.AddComponent<ChildObjectFinder>();
        rt.gameObject.AddComponent<EmptyButton>();
        // no click: changing the page plays the page's own sound

        var inactive = UISprites.Panel("Inactive", rt, Vector2.Zero, CellColor);
        inactive.rectTransform.Stretch();
        var active = UISprites.Panel("Active", rt, Vector2.Zero, FormKit.Gold);
        active.rectTransform.Stretch();
        // a darker lip under the lit tab, like the game's buttons
        var lip = UISprites.Panel("Lip", active.transform, Vector2.Zero, Color.FromBytes(196, 132, 18));
        // Equal offsets shift the panel down by 10 without resizing it. A child is drawn over its
        // parent, so the lip covers the gold Active panel; Face then covers the lip, all but the
        // 10-unit strip at the bottom.
        lip.rectTransform.Stretch();
        lip.rectTransform.offsetMin = new Vector2(0, -10);
        lip.rectTransform.offsetMax = new Vector2(0, -10);
        lip.transform.SetSiblingIndex(0);
        var face = UISprites.Panel("Face", active.transform, Vector2.Zero, FormKit.Gold);
        face.rectTransform.Stretch();
        face.transform.SetSiblingIndex(1);
        // Alpha 0 keeps the icon unseen until its colour is changed; an image without a sprite
        // would otherwise show as a white square.
        var activeIcon = UIFactory.CreateImage("Icon", active.transform, new Vector2(104, 104), new Color(1f, 1f, 1f, 0f));
        activeIcon.preserveAspect = true;
        var inactiveIcon = UIFactory.CreateImage("Icon", inactive.transform, new Vector2(92, 92), new Color(1f, 1f, 1f, 0f));
        inactiveIcon.preserveAspect = true;
        active.gameObject.SetActive(false);

        // Parts are read by position, so these calls must keep the order given in the summary. A
        // new part belongs at the end.
        finder.Add(inactive.gameObject, "inactiveBackground");
        finder.Add(active.gameObject, "activeBackground");
        finder.Add(activeIcon, "activeIcon");
        finder.Add(inactiveIcon, "inactiveIcon");
        // Called once the tab is complete, so that it reaches the panels and icons. The
        // EmptyButton on the root is what stays pressable.
        NoHits(rt.gameObject);
        return rt.gameObject;
    }

    /// <summary>0 title, 1 icon parent, 2 its grid, 3 the line shown while the block has no goods.</summary>
    [Prefab("Assets/Game/Entity/UIItem/GoodsSubCategory.prefab")]
    static GameObject SubCategory()
    {
        var rt = UIFactory.Create("GoodsSubCategory", null);
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 400), Vector2.Zero);
        rt.gameObject.AddComponent<SubCategory>();
        var finder = rt.gameObject.AddComponent<ChildObjectFinder>();

        var title = FormKit.Label("Title", rt, new Vector2(0, 76), "Goods", 52, FormKit.Gold, TextAnchor.MiddleLeft);
        title.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-60, 76), Vector2.Zero);
        var icons = UIFactory.Create("Icons", rt);
        icons.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(0, -76));
        var grid = icons.gameObject.AddComponent<GridLayoutGroup>();
        // as many columns as the sheet is wide: four on a portrait window, more on a landscape one
        grid.constraint = GridLayoutGroup.Constraint.Flexible;
        // A row of n cells needs 17 + n × 236 + (n - 1) × 16 + 10 units. Four cells take 1019 and
        // five take 1271, so a width between the two gives four columns.
        grid.cellSize = IconCell;
        grid.spacing = new Vector2(16, 26);
        grid.padding = new RectOffset(17, 10, 18, 40);
        grid.childAlignment = TextAnchor.UpperLeft; // under the title, which starts at the left edge on wide windows too
        icons.gameObject.AddComponent<FitToContent>();
        // in the space the empty grid keeps: a block with nothing shown yet says why
        var empty = FormKit.Label("Empty", rt, new Vector2(0, 50), TubeRacer.UI.SubCategory.NothingYetText, 38, Color.FromBytes(150, 165, 215), TextAnchor.MiddleLeft, false);
        // The line covers 80 to 130 below the block's top. The empty grid starts at 76 and its
        // padding of 18 + 40 keeps it 58 high, down to 134, so the line just fits; less padding
        // would push it out.
        empty.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-60, 50), new Vector2(0, -80));
        empty.gameObject.SetActive(false);

        finder.Add(title, "title");
        finder.Add(icons, "iconParent");
        finder.Add(grid, "grid");
        finder.Add(empty.gameObject, "nothingYet");
        NoHits(rt.gameObject);
        return rt.gameObject;
    }

    /// <summary>The goods icon with its finder indices 0-19 (see <see cref="GoodsIcon"/>).</summary>
    [Prefab("Assets/Game/Entity/UIItem/GoodsPurchaseIcon.prefab")]
    static GameObject GoodsPurchaseIcon()
    {
        // Parts for the different states of a cell are built on top of each other and hidden at
        // the end, so a state can be shown by switching parts on, with nothing created or moved.
        var rt = UIFactory.Create("GoodsPurchaseIcon", null);
        rt.sizeDelta = IconCell;
        rt.gameObject.AddComponent<GoodsIcon>();
        var finder = rt.gameObject.AddComponent<ChildObjectFinder>();
        rt.gameObject.AddComponent<ClickSound>();

        var owned = Background("OwnedBackground", rt, OwnedColor, null);
        var notOwned = Background("NotOwnedBackground", rt, CellColor, null);
        var notOwnedSelected = Background("NotOwnedSelectedBackground", rt, Color.FromBytes(92, 108, 178), FormKit.Gold);
        var inUse = Background("InUseBackground", rt, InUseColor, null);
        var white = Background("WhiteBackground", rt, Color.white, FormKit.Gold);

        var icon = UIFactory.CreateImage("GoodsIcon", rt, new Vector2(200, 200), new Color(1f, 1f, 1f, 0f));
        icon.preserveAspect = true;
        icon.rectTransform.anchoredPosition = new Vector2(0, 38);

        // Shared place of the state labels and buttons. An 84-high button here covers -148 to -64,
        // between the cell's lower edge at -150 and the icon's at -62, so there is no room for a
        // taller one.
        var bottom = new Vector2(0, -106);
        var level = FormKit.Label("UnlockLevel", rt, new Vector2(220, 64), "LEVEL 10", 42, Color.FromBytes(255, 150, 120));
        level.rectTransform.anchoredPosition = bottom;
        var free = FormKit.Label("Free", rt, new Vector2(220, 64), "FREE", 48, Color.FromBytes(130, 255, 150));
        free.rectTransform.anchoredPosition = bottom;
        var usable = FormKit.Label("Usable", rt, new Vector2(220, 64), "OWNED", 44, Color.white);
        usable.rectTransform.anchoredPosition = bottom;
        var inUseLabel = FormKit.Label("InUse", rt, new Vector2(220, 64), "IN USE", 44, Color.white);
        inUseLabel.rectTransform.anchoredPosition = bottom;
        var price = FormKit.Label("Price", rt, new Vector2(150, 64), "0", 46, FormKit.Gold, TextAnchor.MiddleLeft);
        // The 150-wide text starts at 28 - 75 = -47, where the 50-wide coin centred on -72 ends.
        // Diamond and coin share that spot, so only one of them should be shown at a time.
        price.rectTransform.anchoredPosition = new Vector2(28, -106);
        var diamond = UIFactory.CreateImage("DiamondIcon", rt, new Vector2(48, 48), Color.FromBytes(90, 210, 255), UISprites.Circle);
        diamond.rectTransform.anchoredPosition = new Vector2(-72, -106);
        var coin = FormKit.Coin("CoinIcon", rt, 50);
        coin.rectTransform.anchoredPosition = new Vector2(-72, -106);

        // buying, a shortage and equipping each answer with their own sound
        var adButton = FormKit.Button("BuyByAd", rt, new Vector2(206, 84), FormKit.Green, "FREE", 44, click: false);
        adButton.GetComponent<RectTransform>().anchoredPosition = bottom;
        // Finds the button's caption by its child name and moves it left to make room for the AD
        // mark. If there is no such child, the shift is skipped.
        var adLabel = adButton.transform.Find("Text") as RectTransform;
        if (adLabel != null) adLabel.anchoredPosition = new Vector2(-26, 0);
        var adMark = UIFactory.CreateImage("AdMark", adButton.transform, new Vector2(58, 46), Color.white, UISprites.RoundedRect);
        adMark.type = Image.Type.Sliced;
        adMark.rectTransform.anchoredPosition = new Vector2(62, 0);
        var adText = FormKit.Label("Text", adMark.transform, new Vector2(58, 46), "AD", 30, FormKit.Green, TextAnchor.MiddleCenter, false);
        adText.rectTransform.Stretch();

        var coinButton = FormKit.Button("BuyByCoin", rt, new Vector2(206, 84), FormKit.Gold, null, click: false);
        coinButton.GetComponent<RectTransform>().anchoredPosition = bottom;
        var buttonCoin = FormKit.Coin("CoinIcon", coinButton.transform, 44);
        buttonCoin.rectTransform.anchoredPosition = new Vector2(-62, 0);
        var coinPrice = FormKit.Label("Price", coinButton.transform, new Vector2(130, 70), "0", 44, Color.white, TextAnchor.MiddleLeft);
        coinPrice.rectTransform.anchoredPosition = new Vector2(26, 0);

        var diamondButton = FormKit.Button("BuyByDiamond", rt, new Vector2(206, 84), FormKit.Blue, null);
        diamondButton.GetComponent<RectTransform>().anchoredPosition = bottom;
        var diamondPrice = FormKit.Label("Price", diamondButton.transform, new Vector2(150, 70), "0", 44, Color.white);
        diamondPrice.rectTransform.anchoredPosition = new Vector2(20, 0);

        var equip = FormKit.Button("Equip", rt, new Vector2(206, 84), FormKit.Blue, "EQUIP", 46, click: false);
        equip.GetComponent<RectTransform>().anchoredPosition = bottom;
        var play = FormKit.Button("Play", rt, new Vector2(206, 84), FormKit.Green, "PLAY", 46);
        play.GetComponent<RectTransform>().anchoredPosition = bottom;

        // These calls set the indices 0 to 19. The first seventeen parts depend on the cell's
        // state; the goods icon follows at 17, then the two price texts, which appear and vanish
        // with the buttons they sit on.
        finder.Add(owned.gameObject, "ownedNotEquippedBackground");
        finder.Add(notOwned.gameObject, "notOwnedBackground");
        finder.Add(notOwnedSelected.gameObject, "notOwnedSelectedBackground");
        finder.Add(inUse.gameObject, "inUseBackground");
        finder.Add(white.gameObject, "whiteBackground");
        finder.Add(level, "unlockLevelText");
        finder.Add(free.gameObject, "freeLabel");
        finder.Add(usable.gameObject, "usableLabel");
        finder.Add(inUseLabel.gameObject, "inUseLabel");
        finder.Add(price, "priceText");
        finder.Add(diamond.gameObject, "diamondIcon");
        finder.Add(coin.gameObject, "coinIcon");
        finder.Add(adButton, "buyByAdButton");
        finder.Add(coinButton, "buyByCoinButton");
        finder.Add(diamondButton, "buyByDiamondButton");
        finder.Add(equip, "equipButton");
        finder.Add(play, "playButton");
        finder.Add(icon, "goodsIconImage");
        finder.Add(coinPrice, "coinButtonPriceText");
        finder.Add(diamondPrice, "diamondButtonPriceText");

        NoHits(rt.gameObject);
        // the cell itself takes the press; the buttons take theirs
        rt.gameObject.AddComponent<EmptyButton>();
        // Hides the entries registered before the goods icon. This relies on GoodsIconImage
        // matching the icon's place in the Add order: a state part added after the icon would stay
        // visible in the template.
        for (int i = 0; i < GoodsIcon.GoodsIconImage; i++)
        {
            var target = finder.childInfoList[i].target;
            // An entry holds whatever Add was given, a GameObject or a component, so the object to
            // hide is reached in two ways. A target of another type makes the cast throw.
            var go = target is GameObject g ? g : ((Component)target).gameObject;
            go.SetActive(false);
        }
        return rt.gameObject;
    }

    [Prefab("Assets/Game/Entity/UIItem/GoodsEmptyIcon.prefab")]
    static GameObject GoodsEmptyIcon()
    {
        var rt = UIFactory.Create("GoodsEmptyIcon", null);
        rt.sizeDelta = IconCell;
        rt.gameObject.AddComponent<CommonUiEntityLogic>();
        var cell = UISprites.Panel("Cell", rt, Vector2.Zero, new Color(CellColor.r, CellColor.g, CellColor.b, 0.35f));
        cell.rectTransform.Stretch();
        // This template has neither a Button nor an EmptyButton, so a press passes through the
        // cell to whatever lies beneath.
        NoHits(rt.gameObject);
        return rt.gameObject;
    }

    /// <summary>A cell background: a rounded panel, optionally framed by a ring of another colour.</summary>
    static Image Background(string name, RectTransform parent, Color color, Color? frame)
    {
        // Without a frame the returned image carries the cell colour; with one it carries the
        // frame colour and the fill is its child. Hiding the result hides the whole background
        // either way, but tinting it does not have the same effect.
        if (frame == null)
        {
            var p = UISprites.Panel(name, parent, Vector2.Zero, color);
            p.rectTransform.Stretch();
            return p;
        }
        var outer = UISprites.Panel(name, parent, Vector2.Zero, frame.Value);
        outer.rectTransform.Stretch();
        var inner = UISprites.Panel("Inner", outer.transform, Vector2.Zero, color);
        inner.rectTransform.Stretch();
        // The fill is pulled in by 8 on each side, so the outer panel shows as a ring. In a 236 by
        // 300 cell the fill measures 220 by 284.
        inner.rectTransform.offsetMin = new Vector2(8, 8);
        inner.rectTransform.offsetMax = new Vector2(-8, -8);
        return outer;
    }

    /// <summary>Only buttons (and what a caller adds afterwards) take pointer hits.</summary>
    static void NoHits(GameObject root)
    {
        // The order matters: the first pass turns the hits off, the next two turn them back on for
        // the pressable parts. Passing true includes inactive children, such as the hidden Active
        // look of a tab, which would otherwise catch presses once shown.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        foreach (var b in root.GetComponentsInChildren<Button>(true)) if (b.targetGraphic != null) b.targetGraphic.raycastTarget = true;
        foreach (var e in root.GetComponentsInChildren<EmptyButton>(true)) e.raycastTarget = true;
    }
}
