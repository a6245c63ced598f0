/*
 * Fills the shop from two tables through entity callbacks. CreateCategories requests a toggle per
 * main category; once all have arrived, the first by priority is activated, and CreateSubCategory
 * requests that tab's blocks. Blocks may arrive in any order or after a tab switch, so a
 * generation number tells late ones apart. Icons reach the form through bus events, subscribed in
 * OnOpen and dropped in OnClose. Selecting an icon changes only the rider's looks, while its
 * function button changes saved goods and coins, which is why OnClose can restore the rider from
 * the save.
 */
using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Services;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>The shop over the 3D scene: tabs of main categories, titled blocks of goods icons in a scroll
/// view, buying and equipping. The selected icon's goods are tried on the player's rider while the shop is
/// open; closing puts the saved goods back.</summary>
public sealed class ShopForm : UIFormBase
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    /// <summary>
    /// A size change sets StartRelayout, the next OnUpdate moves to WaitOneFrame, and the one after
    /// that lays out and returns to RelayoutComplete.
    /// </summary>
    public enum RelayoutStatus { StartRelayout = 0, WaitOneFrame = 1, RelayoutComplete = 2 }

    public const string MainCategoryToggleEntity = "UIItem/GoodsMainCategoryToggle";
    public const string SubCategoryEntity = "UIItem/GoodsSubCategory";
    public const string NotEnoughGoldsTip = "NOT ENOUGH GOLDS";

    public RectTransform categoryTogglesParentRectTrans;
    public RectTransform goodsSubCategoryParentRectTrans;
    public Button closeButton;
    public Text coinCountText;
    public Button coinPurchaseButton;
    public float minSubCategoryParentSize = 100f;

    readonly List<MainCategoryToggle> mainCategoryToggleList = new List<MainCategoryToggle>();
    MainCategoryToggle currentActiveToggle;
    readonly List<SubCategory> subCategories = new List<SubCategory>();
    RelayoutStatus currentRelayoutStatus = RelayoutStatus.RelayoutComplete;
    GoodsIcon currentSelectedGoodsIcon;
    // a tab switch (or a close) makes blocks still loading for the old tab go away on arrival
    int subCategoryGeneration;

    /// <summary>
    /// Created once in OnInit and reused at each opening, so the form does not build new delegates
    /// every time.
    /// </summary>
    EventHandler<GameEventArgs> onGoodsIconSelected, onGoodsIconFuncButtonClicked, onCoinCountChanged;
    Action onSubCategorySizeChanged;

    /// <summary>
    /// Lower priority numbers come first. List.Sort is not stable, so rows that must keep a fixed
    /// order need different priorities.
    /// </summary>
    static readonly Comparison<MainCategoryToggle> ByTogglePriority = (a, b) => a.TableEntry.Priority.CompareTo(b.TableEntry.Priority);
    static readonly Comparison<SubCategory> BySubCategoryPriority = (a, b) => a.TableEntry.Priority.CompareTo(b.TableEntry.Priority);

    public IReadOnlyList<MainCategoryToggle> MainCategoryToggles => mainCategoryToggleList;
    public MainCategoryToggle CurrentActiveToggle => currentActiveToggle;
    public IReadOnlyList<SubCategory> SubCategories => subCategories;
    public GoodsIcon CurrentSelectedGoodsIcon => currentSelectedGoodsIcon;
    public RelayoutStatus CurrentRelayoutStatus => currentRelayoutStatus;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        onGoodsIconSelected = OnGoodsIconSelected;
        onGoodsIconFuncButtonClicked = OnGoodsIconFuncButtonClicked;
        onCoinCountChanged = OnCoinCountChanged;
        // Only marks the layout as stale. Several blocks resizing in one frame therefore cost one
        // pass, and a change during WaitOneFrame starts the wait again.
        onSubCategorySizeChanged = () => currentRelayoutStatus = RelayoutStatus.StartRelayout;
        closeButton?.onClick.AddListener(BackToMainMenu);
        coinPurchaseButton?.onClick.AddListener(() => UIUtility.OpenForm(FormType.CoinPurchaseForm));
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        var bus = Framework.Event;
        subscriptions.Add(bus, GameEventIds.OnGoodsIconSelected, onGoodsIconSelected);
        subscriptions.Add(bus, GameEventIds.OnGoodsIconFuncButtonClicked, onGoodsIconFuncButtonClicked);
        subscriptions.Add(bus, GameEventIds.OnCoinCountChange, onCoinCountChanged);
        if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber(DataUtility.GetCoinCount());
        // Drops a pass still pending from an earlier opening, whose blocks are gone.
        currentRelayoutStatus = RelayoutStatus.RelayoutComplete;
        // Paired with ShowAiModels(true) in OnClose; the two calls must stay balanced or the
        // rivals remain hidden after the shop.
        GameSystem.GetSystem<AiSystem>()?.ShowAiModels(false);
        CreateCategories();
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        GameSystem.GetSystem<AiSystem>()?.ShowAiModels(true);
        var player = CommonUtility.GetLocalPlayer();
        var data = SystemUtility.GetGameDataSystem();
        if (player != null && data != null)
        {
            // undo the preview: the rider wears what is saved
            var customize = player.GetComponent<CharacterCustomize>();
            if (customize != null)
            {
                // Both slots are put back because the icons tried on may have replaced either the
                // skin or the vehicle.
                customize.EquipGoods(data.Data.equippedCharacterSkinGoodsId);
                customize.EquipGoods(data.Data.equippedVehicleGoodsId);
            }
        }
        // Cleared so that OnMainCategoryToggleClicked does not take the first toggle of the next
        // opening for the one already active, should the same object come back.
        currentActiveToggle = null;
        currentSelectedGoodsIcon = null;
        subCategoryGeneration++;
        for (int i = 0; i < mainCategoryToggleList.Count; i++) EntityUtility.HideEntity(mainCategoryToggleList[i]);
        mainCategoryToggleList.Clear();
        HideSubCategories();
        subscriptions.Clear();
        if (goodsSubCategoryParentRectTrans != null) goodsSubCategoryParentRectTrans.KillTweens();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // the layout runs one frame after a block changed size, once its grid has resized
        if (currentRelayoutStatus == RelayoutStatus.StartRelayout) currentRelayoutStatus = RelayoutStatus.WaitOneFrame;
        else if (currentRelayoutStatus == RelayoutStatus.WaitOneFrame)
        {
            currentRelayoutStatus = RelayoutStatus.RelayoutComplete;
            RelayoutSubCategoriesImmediately();
        }
    }

    public void CreateCategories()
    {
        int total = GoodsMainCategoryTable.valueList.Count;
        int loaded = 0;
        foreach (var row in GoodsMainCategoryTable.valueList)
        {
            // The callback may run after the loop has moved on, so it keeps the row it was
            // requested for.
            var entry = row;
            EntityUtility.ShowEntity(MainCategoryToggleEntity, typeof(MainCategoryToggle), EntityGroupName.UiItem, e =>
            {
                var toggle = e as MainCategoryToggle;
                // The form may have closed while the toggle was loading. Such a toggle is handed
                // back, as OnClose has already emptied the list that would have released it.
                if (!Available || toggle == null)
                {
                    EntityUtility.HideEntity(e);
                    return;
                }
                Place(toggle.transform, categoryTogglesParentRectTrans);
                toggle.SetContent(entry, OnMainCategoryToggleClicked);
                mainCategoryToggleList.Add(toggle);
                loaded++;
                ResortMainCategoryToggle();
                // Waiting for the last toggle makes the opening tab depend on priority and not on
                // which one loaded first: the list has just been sorted, so index 0 is the lowest
                // priority number.
                if (loaded == total && mainCategoryToggleList.Count > 0) OnMainCategoryToggleClicked(mainCategoryToggleList[0]);
            });
        }
    }

    public void ResortMainCategoryToggle()
    {
        mainCategoryToggleList.Sort(ByTogglePriority);
        // The sibling order is what a layout group on the parent goes by, so it has to follow the
        // sorted list.
        for (int i = 0; i < mainCategoryToggleList.Count; i++) mainCategoryToggleList[i].transform.SetSiblingIndex(i);
    }

    public void OnMainCategoryToggleClicked(MainCategoryToggle toggle)
    {
        // A click on the open tab is ignored, which keeps its blocks, the selection and the scroll
        // position.
        if (toggle == null || toggle == currentActiveToggle) return;
        SoundUtility.PlayShopCategoryPageSound();
        for (int i = 0; i < mainCategoryToggleList.Count; i++) mainCategoryToggleList[i].SetActiveToggle(mainCategoryToggleList[i] == toggle);
        currentActiveToggle = toggle;
        CreateSubCategory(toggle.TableEntry);
        // The selected icon belonged to a block that was just hidden, so the new tab starts
        // without a previous icon to deselect.
        currentSelectedGoodsIcon = null;
        if (goodsSubCategoryParentRectTrans != null)
        {
            // A scroll still running from the last switch would compete with the new one. The
            // target keeps x and takes y to 0, the top of the content.
            goodsSubCategoryParentRectTrans.KillTweens();
            var to = new Vector2(goodsSubCategoryParentRectTrans.anchoredPosition.X, 0f);
            goodsSubCategoryParentRectTrans.TweenAnchorPos(to, 0.5f);
        }
    }

    void HideSubCategories()
    {
        for (int i = 0; i < subCategories.Count; i++) EntityUtility.HideEntity(subCategories[i]);
        subCategories.Clear();
    }

    public void CreateSubCategory(GoodsMainCategoryTable.Value mainCategoryTableEntry)
    {
        HideSubCategories();
        // Raised before the null check, so a category without blocks still turns away those on
        // their way for the old tab. For example, blocks requested as generation 4 arrive after a
        // switch has made it 5, fail the comparison and are hidden.
        int generation = ++subCategoryGeneration;
        if (mainCategoryTableEntry == null || mainCategoryTableEntry.SubCategoryIdsList == null) return;
        foreach (int id in mainCategoryTableEntry.SubCategoryIdsList)
        {
            // An id without a row is logged and skipped, and the other blocks still load.
            if (!GoodsSubCategoryTable.valueDic.TryGetValue(id, out var row))
            {
                Log.Error(string.Format("{0} 没有子目录: {1}", "GoodsSubCategoryTable", id));
                continue;
            }
            EntityUtility.ShowEntity(SubCategoryEntity, typeof(SubCategory), EntityGroupName.UiItem, e =>
            {
                var block = e as SubCategory;
                if (!Available || block == null || generation != subCategoryGeneration)
                {
                    EntityUtility.HideEntity(e);
                    return;
                }
                subCategories.Add(block);
                Place(block.transform, goodsSubCategoryParentRectTrans);
                // Set before SetContent, so that a size change raised while the block fills can
                // already schedule a layout.
                block.SetSizeChangeCallback(onSubCategorySizeChanged);
                block.SetContent(row);
                // Blocks arrive in loading order, so each arrival sorts and restacks the whole
                // list, and a block that comes late can still land above the others.
                subCategories.Sort(BySubCategoryPriority);
                RelayoutSubCategoriesImmediately();
            });
        }
    }

    /// <summary>Stacks the blocks from the top of the scroll content and sizes the content to hold them.</summary>
    public void RelayoutSubCategoriesImmediately()
    {
        if (goodsSubCategoryParentRectTrans == null) return;
        // grids and fitters settle first so each block reports its real height
        Canvas.ForceUpdateCanvases();
        // Anchored y runs downward as negative values, so this leaves 60 units free above the
        // first block.
        float y = -60f;
        for (int i = 0; i < subCategories.Count; i++)
        {
            var rt = subCategories[i].RectTransform;
            if (rt == null) continue;
            rt.SetSiblingIndex(i);
            rt.anchoredPosition = new Vector2(0f, y);
            // A zero width delta makes the block as wide as its anchors span; its height is left
            // alone.
            rt.sizeDelta = new Vector2(0f, rt.sizeDelta.Y);
            y -= subCategories[i].GetPreferredHeight();
        }
        var size = goodsSubCategoryParentRectTrans.sizeDelta;
        // With blocks of 200 and 300, they sit at -60 and -260 and y ends at -560, so at the
        // default minimum of 100 the content is 660 high. With no blocks it is 60 + 100 = 160.
        goodsSubCategoryParentRectTrans.sizeDelta = new Vector2(size.X, MathF.Abs(y) + minSubCategoryParentSize);
    }

    /// <summary>
    /// Resets the local transform after parenting, so nothing carries over from where the item was
    /// before.
    /// </summary>
    static void Place(Transform item, Transform parent)
    {
        item.SetParent(parent, false);
        item.localPosition = Vector3.Zero;
        item.localScale = Vector3.One;
        item.localRotation = Quaternion.Identity;
    }

    void OnGoodsIconSelected(object sender, GameEventArgs e)
    {
        if (!(e is OnGoodsIconSelectedEventArgs a) || !(a.selectedGoodsIcon is GoodsIcon icon)) return;
        // Selecting the same icon again would only repeat the redraw and the try-on.
        if (icon == currentSelectedGoodsIcon) return;
        var previous = currentSelectedGoodsIcon;
        // The earlier icon may have been hidden or emptied since it was selected, so it is redrawn
        // only while it still shows goods.
        if (previous != null && previous.Available && previous.CurrentGoodsValue != null)
        {
            previous.SwitchSelectionStatus(false);
            previous.SetIconViewStyle(previous.CurrentGoodsStatus, true);
        }
        currentSelectedGoodsIcon = icon;
        icon.SwitchSelectionStatus(true);
        // An icon without goods or with an unknown status is marked as selected, but nothing is
        // tried on.
        if (icon.CurrentGoodsValue == null || icon.CurrentGoodsStatus == GoodsIcon.GoodsStatus.Unknown) return;
        icon.SetIconViewStyle(icon.CurrentGoodsStatus, true);
        var player = CommonUtility.GetLocalPlayer();
        var customize = player != null ? player.GetComponent<CharacterCustomize>() : null;
        // Dresses the rider only. The saved goods stay as they are until the function button is
        // used.
        customize?.EquipGoods(icon.CurrentGoodsValue.Id);
    }

    void OnGoodsIconFuncButtonClicked(object sender, GameEventArgs e)
    {
        if (!(e is OnGoodsIconFuncButtonClickedEventArgs a) || !(a.clickedGoodsIcon is GoodsIcon icon)) return;
        var goods = icon.CurrentGoodsValue;
        var data = SystemUtility.GetGameDataSystem();
        if (goods == null || data == null) return;
        // Copied now because the ad callback runs later, when the icon may already show other
        // goods.
        int id = goods.Id;
        switch (icon.CurrentGoodsStatus)
        {
            case GoodsIcon.GoodsStatus.CanPurchaseByAd:
                SoundUtility.PlayShopBuySound();
                if (!AdvertisementUtility.CanShowRewardAd()) return;
                AdvertisementUtility.ShowRewardAd(rewarded =>
                {
                    if (!rewarded) return;
                    // Looked up again, since the callback runs after the ad and not within this
                    // click.
                    var d = SystemUtility.GetGameDataSystem();
                    if (d == null) return;
                    // The goods may have been obtained while the ad was playing, so they are added
                    // only if still missing, but equipped either way.
                    if (!d.IsGoodsGot(id)) d.GetGoods(id);
                    d.EquipGoods(id, true);
                    // The reward counts even if the shop has closed or the tab has changed; only
                    // the redraw needs the icon to show the same goods.
                    if (icon.Available && icon.CurrentGoodsValue == goods) icon.RefreshIconStatus();
                });
                break;
            case GoodsIcon.GoodsStatus.CanPurchaseByCoin:
            {
                int price = goods.UnlockCoinRequires;
                // An exact amount is enough: 500 coins buy goods priced at 500, but not at 501. On
                // refusal nothing has been changed yet.
                if (data.Data.coin < price)
                {
                    SoundUtility.PlayNotEnoughSound();
                    UIUtility.ShowPopUpTip(NotEnoughGoldsTip);
                    return;
                }
                DataUtility.DecreaseCoin(price);
                data.GetGoods(id);
                data.EquipGoods(id, true);
                // Saved once coins, ownership and equipment have all changed, so the save does not
                // hold a payment without its goods.
                CommonUtility.SaveGame();
                icon.RefreshIconStatus();
                SoundUtility.PlayShopBuySound();
                ReportEventUtility.ReportGoodsPurchase(id, price);
                break;
            }
            case GoodsIcon.GoodsStatus.AlreadyHave:
                data.EquipGoods(id, true);
                SoundUtility.PlayShopEquipSound();
                break;
            // The goods are already worn, so the button serves as the way out of the shop.
            case GoodsIcon.GoodsStatus.AlreadyEquiped:
                BackToMainMenu();
                break;
        }
    }

    void OnCoinCountChanged(object sender, GameEventArgs e)
    {
        if (coinCountText == null) return;
        // The event brings the new count with it; for any other argument type the count is read
        // from the data.
        int coins = e is OnCoinCountChangedEventArgs c ? c.coinCount : DataUtility.GetCoinCount();
        coinCountText.text = NumberUtility.ConvertToUiNumber(coins);
    }

    /// <summary>Opens the main menu and closes the shop once the menu is up.</summary>
    public void BackToMainMenu()
    {
        UIUtility.OpenForm(FormType.MainForm, f => UIUtility.CloseForm(FormType.ShopForm));
    }
}
