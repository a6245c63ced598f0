/*
 * Drives the shop through purchases, tab changes and layouts in a game booted by ShopWorld. Each
 * test sets the save data or ad settings it needs, calls OpenShop, which returns once the first
 * tab has settled, and then finds icons by goods id. Taps go to screen positions, so a control
 * must be visible before it is tapped, and an icon has to be selected before its buy button can be
 * used. Results are read from both the save data and the icon's status, which have to agree.
 */
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Shop;

// The shop in the booted game, driven by injected pointer events.
[Collection("engine")]
public sealed class ShopFormTests
{
    // goods 102: the sprinter skin, 500 coins, no level requirement
    const int SprinterGoods = 102, SprinterPrice = 500;

    /// <summary>
    /// The two cases sit on either side of the price: 500 coins leave 0, while 499 must leave
    /// everything as it was.
    /// </summary>
    [Theory]
    [InlineData(SprinterPrice, true)]
    [InlineData(SprinterPrice - 1, false)]
    public void BuyingByCoins_TakesExactlyThePriceOrTellsThereAreTooFew(int coins, bool bought)
    {
        using var w = new ShopWorld();
        w.Data.coin = coins;
        var shop = w.OpenShop();
        var icon = w.Icon(shop, SprinterGoods);
        // The status says how the goods are sold, not whether the player can pay: it is the same
        // with 499 coins.
        Assert.Equal(GoodsIcon.GoodsStatus.CanPurchaseByCoin, icon.CurrentGoodsStatus);
        // The first tap only selects the icon. That brings up its buy button, which Tap would
        // otherwise reject as not shown.
        w.Tap(icon);
        Assert.Same(icon, shop.CurrentSelectedGoodsIcon);
        var buy = w.Child<Button>(icon, GoodsIcon.BuyByCoinButton);
        Assert.Equal("500", w.Child<Text>(icon, GoodsIcon.CoinButtonPriceText).text);
        w.Tap(buy);
        w.host.Step(2);

        var data = SystemUtility.GetGameDataSystem();
        var tips = UIUtility.GetForm<TipForm>(FormType.TipForm).GetComponentsInChildren<PopTipItem>();
        if (bought)
        {
            Assert.Equal(0, w.Data.coin);
            Assert.True(data.IsGoodsGot(SprinterGoods));
            // Buying also equips: no separate tap puts the skin on.
            Assert.Equal(SprinterGoods, w.Data.equippedCharacterSkinGoodsId);
            Assert.Equal(GoodsIcon.GoodsStatus.AlreadyEquiped, icon.CurrentGoodsStatus);
            Assert.Equal("0", shop.coinCountText.text);
            Assert.Empty(tips);
            // the rookie skin it replaced drops back to owned
            Assert.Equal(GoodsIcon.GoodsStatus.AlreadyHave, w.Icon(shop, 101).CurrentGoodsStatus);
        }
        else
        {
            Assert.Equal(coins, w.Data.coin);
            Assert.False(data.IsGoodsGot(SprinterGoods));
            Assert.Equal(GoodsIcon.GoodsStatus.CanPurchaseByCoin, icon.CurrentGoodsStatus);
            // A refusal shows a single tip, so a doubled message would fail here too.
            var tip = Assert.Single(tips);
            Assert.Equal(ShopForm.NotEnoughGoldsTip, tip.CurrentTip);
        }
    }

    // every tap is heard once: the click, or the button's own answer instead of it
    [Fact]
    public void ATap_IsHeardOnce_AsTheClickOrAsTheButtonsOwnSound()
    {
        var audio = new RecordingAudioBackend();
        // The backend is static and is set before the boot. The world is declared inside the try,
        // so it is disposed while the backend is still in place, and only then does the finally
        // clear it for later tests.
        TubeRacer.Platform.Audio.AudioBackend.Current = audio;
        try
        {
            using var w = new ShopWorld();
            w.Data.coin = SprinterPrice - 1;
            var shop = w.OpenShop();
            var icon = w.Icon(shop, SprinterGoods);
            int Heard(string clip) => audio.Of(clip).Count;
            // Counted after the shop is open, so clicks heard on the way there do not matter.
            int clicks = Heard("UiClick");

            w.Tap(icon);
            w.host.Step(3);
            Assert.Equal(clicks + 1, Heard("UiClick"));

            // With 499 coins the button refuses: its own sound plays once and the click count
            // stays where the icon tap left it.
            w.Tap(w.Child<Button>(icon, GoodsIcon.BuyByCoinButton));
            w.host.Step(3);
            Assert.Equal(1, Heard("NotEnoughCoins"));
            Assert.Equal(clicks + 1, Heard("UiClick"));

            w.Tap(shop.closeButton);
            w.host.Step(3);
            Assert.Equal(clicks + 2, Heard("UiClick"));
        }
        finally { TubeRacer.Platform.Audio.AudioBackend.Current = null; }
    }

    // goods 103: the robot, free for a watched advertisement
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreeGoods_AreTakenAndWornAfterAWatchedAd_AndNothingChangesWithoutOne(bool adLoads)
    {
        using var w = new ShopWorld();
        var ads = TubeRacer.Shell.Framework.Advertisement.Service;
        // A rate of 0 lets every load succeed and 1 makes every load fail, which takes chance out
        // of both cases.
        ads.setting.loadFailureRate = adLoads ? 0f : 1f;
        ads.setting.displayFailureRate = 0f;
        ads.setting.rewardedSeconds = 1f;
        var shop = w.OpenShop();
        var icon = w.Icon(shop, 103);
        Assert.Equal(GoodsIcon.GoodsStatus.CanPurchaseByAd, icon.CurrentGoodsStatus);
        w.Tap(icon);
        // A loaded ad can be waited for. A failed load gives no condition to wait on, so that case
        // just runs 60 steps before the tap.
        if (adLoads) Assert.True(w.host.StepUntil(() => TubeRacer.Services.AdvertisementUtility.CanShowRewardAd(), 5 * 60), "no ad loaded");
        else w.host.Step(60);
        w.Tap(w.Child<Button>(icon, GoodsIcon.BuyByAdButton));
        Assert.Equal(adLoads, ads.Overlay != null);
        // Two seconds outlast the one-second ad, and the extra steps let the reward reach the
        // icon.
        w.host.RunSeconds(2f);
        w.host.Step(5);
        var data = SystemUtility.GetGameDataSystem();
        Assert.Equal(adLoads, data.IsGoodsGot(103));
        // Without an ad the starting skin, 101, stays equipped.
        Assert.Equal(adLoads ? 103 : 101, w.Data.equippedCharacterSkinGoodsId);
        Assert.Equal(adLoads ? GoodsIcon.GoodsStatus.AlreadyEquiped : GoodsIcon.GoodsStatus.CanPurchaseByAd, icon.CurrentGoodsStatus);
    }

    // goods 104: the astronaut, unlocked at level 5, 1500 coins
    [Theory]
    [InlineData(4, GoodsIcon.GoodsStatus.LockedByLevel, GoodsIcon.UnlockLevelText, "LEVEL 5")]
    [InlineData(5, GoodsIcon.GoodsStatus.CanPurchaseByCoin, GoodsIcon.PriceText, "1.5K")]
    public void LevelRequirement_ShowsTheLevelUntilItIsReached(int level, GoodsIcon.GoodsStatus status, int shownText, string text)
    {
        using var w = new ShopWorld();
        w.Data.level = level;
        var shop = w.OpenShop();
        var icon = w.Icon(shop, 104);
        Assert.Equal(status, icon.CurrentGoodsStatus);
        // The child to read depends on the case: at level 4 the level label is up, at level 5 the
        // price label shows 1500 shortened to 1.5K.
        var label = w.Child<Text>(icon, shownText);
        Assert.True(label.gameObject.activeInHierarchy);
        Assert.Equal(text, label.text);
    }

    [Fact]
    public void ALockedGoodsLevelLabel_DoesNothingButSelect()
    {
        using var w = new ShopWorld();
        w.Data.level = 4;
        // Twice the price of 1500, so only the level can stand in the way of a purchase.
        w.Data.coin = 3000;
        var shop = w.OpenShop();
        var icon = w.Icon(shop, 104);
        var label = w.Child<Text>(icon, GoodsIcon.UnlockLevelText);
        // The first tap selects; the later ones land on an icon that is already selected, where a
        // buy button would respond.
        for (int i = 0; i < 3; i++)
        {
            w.Tap(label);
            w.host.Step(30);
        }
        Assert.Same(icon, shop.CurrentSelectedGoodsIcon);
        Assert.Equal(GoodsIcon.GoodsStatus.LockedByLevel, icon.CurrentGoodsStatus);
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.CoinPurchaseForm), "the free coins window opened");
        Assert.Null(TubeRacer.Shell.Framework.Advertisement.Service.Overlay);
        Assert.Equal(3000, w.Data.coin);
        Assert.False(SystemUtility.GetGameDataSystem().IsGoodsGot(104));
        Assert.True(UIUtility.IsFormOpened(FormType.ShopForm));
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(30f, false)]
    public void APressThatTravelsMoreThan25Pixels_IsAScrollNotAPick(float pixels, bool selected)
    {
        using var w = new ShopWorld();
        var shop = w.OpenShop();
        var icon = w.Icon(shop, SprinterGoods);
        // The move is split into four steps, so 30 pixels arrive as 7.5 at a time: the limit has
        // to apply to the whole distance from the press, not to a single step.
        w.PressAndMove(icon, new Vector2(0f, pixels));
        Assert.Equal(selected, shop.CurrentSelectedGoodsIcon == icon);
        Assert.Equal(selected, w.Child<Button>(icon, GoodsIcon.BuyByCoinButton).gameObject.activeSelf);
    }

    [Fact]
    public void Tabs_BuildTheirBlocksWithFillersAndOnlyVisibleGoods_AndStackThemWithoutOverlap()
    {
        using var w = new ShopWorld();
        var shop = w.OpenShop();
        Assert.Equal(new[] { 1, 2 }, Ids(shop.MainCategoryToggles));
        Assert.True(shop.MainCategoryToggles[0].IsActiveToggle);
        // riders: 7 street riders (one filler); the legend riders are all hidden until unlocked
        AssertBlocks(shop, (1, 7, 1), (2, 0, 0));

        // A copy, so that a rebuild of the shop's own list could not change the expected side as
        // well. Tapping the tab that is already active must keep the same blocks.
        var ridersBlocks = new List<SubCategory>(shop.SubCategories);
        w.Tap(shop.MainCategoryToggles[0]);
        w.host.Step(3);
        Assert.Equal(ridersBlocks, shop.SubCategories);

        w.Tap(shop.MainCategoryToggles[1]);
        w.Settle(shop);
        Assert.True(shop.MainCategoryToggles[1].IsActiveToggle);
        Assert.False(shop.MainCategoryToggles[0].IsActiveToggle);
        // vehicles: three bikes and karts (one hidden), one car (one hidden)
        AssertBlocks(shop, (3, 3, 1), (4, 1, 3));

        // The first block starts 60 below the top, and each next one starts lower by the height of
        // the block before it, with no gap or overlap.
        float y = -60f;
        foreach (var block in shop.SubCategories)
        {
            Assert.Equal(y, block.RectTransform.anchoredPosition.Y, 2);
            y -= block.GetPreferredHeight();
        }
        // After the loop, -y is the depth of the last block's bottom edge; the scrolled content
        // must be at least that tall, or the end could not be reached.
        Assert.True(shop.goodsSubCategoryParentRectTrans.rect.height >= -y);
    }

    // a landscape window gives the sheet room for more than four goods to a row; every cell, filler or
    // goods, stays on the window and clear of the others
    [Theory]
    [InlineData(540, 960, 4)]
    [InlineData(720, 1440, 4)]
    [InlineData(1280, 720, 13)]
    [InlineData(1920, 1080, 13)]
    public void GoodsRows_HoldAsManyAsTheWindowIsWide(int width, int height, int inRow)
    {
        using var w = new ShopWorld(screenWidth: width, screenHeight: height);
        var shop = w.OpenShop();
        var streetRiders = shop.SubCategories[0];
        Assert.Equal(inRow, streetRiders.IconCountInRow);
        // Fillers complete the last row: 4 to a row gives 4 - 3 = 1, and 13 gives 13 - 7 = 6. The
        // formula holds only while 7 is not a multiple of the row size; it would then ask for a
        // whole row of fillers.
        AssertBlocks(shop, (1, 7, inRow - 7 % inRow), (2, 0, 0));
        // the legend riders are all still hidden: their block says so instead of standing empty
        Assert.False(streetRiders.ShowsNothingYet);
        Assert.True(shop.SubCategories[1].ShowsNothingYet);

        var corners = new Vector3[4];
        var cells = new List<(float x0, float y0, float x1, float y1)>();
        var grid = streetRiders.allGoodsIcons[0].transform.parent;
        for (int i = 0; i < grid.childCount; i++)
        {
            var cell = grid.GetChild(i);
            if (!cell.gameObject.activeSelf) continue;
            ((RectTransform)cell).GetWorldCorners(corners);
            // Corners 0 and 2 are opposite ones, so together they give the cell's left, bottom,
            // right and top edges.
            Assert.InRange(corners[0].X, 0f, width);
            Assert.InRange(corners[2].X, 0f, width);
            // Two cells overlap only if they do so on both axes. The half pixel lets neighbours
            // touch: a cell starting at 100 beside one ending at 100 passes, since 100 is not
            // below 99.5.
            foreach (var o in cells)
                Assert.False(corners[0].X < o.x1 - 0.5f && o.x0 < corners[2].X - 0.5f && corners[0].Y < o.y1 - 0.5f && o.y0 < corners[2].Y - 0.5f, cell.name + " overlaps another cell");
            cells.Add((corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        }
        // The row count is rounded up: with 4 to a row, 10 / 4 gives 2 rows and 8 cells; with 13,
        // 19 / 13 gives 1 row and 13 cells.
        Assert.Equal(inRow * ((7 + inRow - 1) / inRow), cells.Count);
    }

    static int[] Ids(IReadOnlyList<MainCategoryToggle> toggles)
    {
        var ids = new int[toggles.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = toggles[i].TableEntry.Id;
        return ids;
    }

    /// <summary>
    /// Blocks must match in number and order. Within a block, priorities may repeat but never fall
    /// from one icon to the next; a block with fewer than two icons has no pair to compare.
    /// </summary>
    static void AssertBlocks(ShopForm shop, params (int id, int icons, int fillers)[] expected)
    {
        Assert.Equal(expected.Length, shop.SubCategories.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var block = shop.SubCategories[i];
            Assert.Equal(expected[i].id, block.TableEntry.Id);
            Assert.Equal(expected[i].icons, block.allGoodsIcons.Count);
            Assert.Equal(expected[i].fillers, block.emptyGoodsIcons.Count);
            for (int k = 1; k < block.allGoodsIcons.Count; k++)
                Assert.True(block.allGoodsIcons[k - 1].CurrentGoodsValue.Priority <= block.allGoodsIcons[k].CurrentGoodsValue.Priority);
        }
    }
}
