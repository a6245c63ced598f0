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

    EventHandler<GameEventArgs> onGoodsIconSelected, onGoodsIconFuncButtonClicked, onCoinCountChanged;
    Action onSubCategorySizeChanged;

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
        currentRelayoutStatus = RelayoutStatus.RelayoutComplete;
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
                customize.EquipGoods(data.Data.equippedCharacterSkinGoodsId);
                customize.EquipGoods(data.Data.equippedVehicleGoodsId);
            }
        }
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
            var entry = row;
            EntityUtility.ShowEntity(MainCategoryToggleEntity, typeof(MainCategoryToggle), EntityGroupName.UiItem, e =>
            {
                var toggle = e as MainCategoryToggle;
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
                if (loaded == total && mainCategoryToggleList.Count > 0) OnMainCategoryToggleClicked(mainCategoryToggleList[0]);
            });
        }
    }

    public void ResortMainCategoryToggle()
    {
        mainCategoryToggleList.Sort(ByTogglePriority);
        for (int i = 0; i < mainCategoryToggleList.Count; i++) mainCategoryToggleList[i].transform.SetSiblingIndex(i);
    }

    public void OnMainCategoryToggleClicked(MainCategoryToggle toggle)
    {
        if (toggle == null || toggle == currentActiveToggle) return;
        SoundUtility.PlayShopCategoryPageSound();
        for (int i = 0; i < mainCategoryToggleList.Count; i++) mainCategoryToggleList[i].SetActiveToggle(mainCategoryToggleList[i] == toggle);
        currentActiveToggle = toggle;
        CreateSubCategory(toggle.TableEntry);
        currentSelectedGoodsIcon = null;
        if (goodsSubCategoryParentRectTrans != null)
        {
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
        int generation = ++subCategoryGeneration;
        if (mainCategoryTableEntry == null || mainCategoryTableEntry.SubCategoryIdsList == null) return;
        foreach (int id in mainCategoryTableEntry.SubCategoryIdsList)
        {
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
                block.SetSizeChangeCallback(onSubCategorySizeChanged);
                block.SetContent(row);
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
        float y = -60f;
        for (int i = 0; i < subCategories.Count; i++)
        {
            var rt = subCategories[i].RectTransform;
            if (rt == null) continue;
            rt.SetSiblingIndex(i);
            rt.anchoredPosition = new Vector2(0f, y);
            rt.sizeDelta = new Vector2(0f, rt.sizeDelta.Y);
            y -= subCategories[i].GetPreferredHeight();
        }
        var size = goodsSubCategoryParentRectTrans.sizeDelta;
        goodsSubCategoryParentRectTrans.sizeDelta = new Vector2(size.X, MathF.Abs(y) + minSubCategoryParentSize);
    }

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
        if (icon == currentSelectedGoodsIcon) return;
        var previous = currentSelectedGoodsIcon;
        if (previous != null && previous.Available && previous.CurrentGoodsValue != null)
        {
            previous.SwitchSelectionStatus(false);
            previous.SetIconViewStyle(previous.CurrentGoodsStatus, true);
        }
        currentSelectedGoodsIcon = icon;
        icon.SwitchSelectionStatus(true);
        if (icon.CurrentGoodsValue == null || icon.CurrentGoodsStatus == GoodsIcon.GoodsStatus.Unknown) return;
        icon.SetIconViewStyle(icon.CurrentGoodsStatus, true);
        var player = CommonUtility.GetLocalPlayer();
        var customize = player != null ? player.GetComponent<CharacterCustomize>() : null;
        customize?.EquipGoods(icon.CurrentGoodsValue.Id);
    }

    void OnGoodsIconFuncButtonClicked(object sender, GameEventArgs e)
    {
        if (!(e is OnGoodsIconFuncButtonClickedEventArgs a) || !(a.clickedGoodsIcon is GoodsIcon icon)) return;
        var goods = icon.CurrentGoodsValue;
        var data = SystemUtility.GetGameDataSystem();
        if (goods == null || data == null) return;
        int id = goods.Id;
        switch (icon.CurrentGoodsStatus)
        {
            case GoodsIcon.GoodsStatus.CanPurchaseByAd:
                SoundUtility.PlayShopBuySound();
                if (!AdvertisementUtility.CanShowRewardAd()) return;
                AdvertisementUtility.ShowRewardAd(rewarded =>
                {
                    if (!rewarded) return;
                    var d = SystemUtility.GetGameDataSystem();
                    if (d == null) return;
                    if (!d.IsGoodsGot(id)) d.GetGoods(id);
                    d.EquipGoods(id, true);
                    if (icon.Available && icon.CurrentGoodsValue == goods) icon.RefreshIconStatus();
                });
                break;
            case GoodsIcon.GoodsStatus.CanPurchaseByCoin:
            {
                int price = goods.UnlockCoinRequires;
                if (data.Data.coin < price)
                {
                    SoundUtility.PlayNotEnoughSound();
                    UIUtility.ShowPopUpTip(NotEnoughGoldsTip);
                    return;
                }
                DataUtility.DecreaseCoin(price);
                data.GetGoods(id);
                data.EquipGoods(id, true);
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
            case GoodsIcon.GoodsStatus.AlreadyEquiped:
                BackToMainMenu();
                break;
        }
    }

    void OnCoinCountChanged(object sender, GameEventArgs e)
    {
        if (coinCountText == null) return;
        int coins = e is OnCoinCountChangedEventArgs c ? c.coinCount : DataUtility.GetCoinCount();
        coinCountText.text = NumberUtility.ConvertToUiNumber(coins);
    }

    /// <summary>Opens the main menu and closes the shop once the menu is up.</summary>
    public void BackToMainMenu()
    {
        UIUtility.OpenForm(FormType.MainForm, f => UIUtility.CloseForm(FormType.ShopForm));
    }
}

/// <summary>One shop tab: two backgrounds (active, inactive) and the category icon on each.</summary>
public sealed class MainCategoryToggle : UIEntityBase
{
    const int InactiveBackground = 0, ActiveBackground = 1, ActiveIcon = 2, InactiveIcon = 3;

    public GoodsMainCategoryTable.Value TableEntry { get; private set; }
    public Action<MainCategoryToggle> onToggleClick;

    public bool IsActiveToggle { get; private set; }

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        UIUtility.AddEventListener(gameObject, EventTriggerType.PointerClick, _ => onToggleClick?.Invoke(this));
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        TableEntry = null;
        onToggleClick = null;
        Kill(ActiveIcon);
        Kill(InactiveIcon);
        base.OnHide(isShutdown, userData);
    }

    void Kill(int index)
    {
        var img = childObjectFinder != null ? childObjectFinder.GetObject<Image>(index) : null;
        if (img != null) img.KillTweens();
    }

    public void SetContent(GoodsMainCategoryTable.Value mainCategoryTableEntry, Action<MainCategoryToggle> onClick)
    {
        TableEntry = mainCategoryTableEntry;
        onToggleClick = onClick;
        var active = childObjectFinder.GetObject<Image>(ActiveIcon);
        var inactive = childObjectFinder.GetObject<Image>(InactiveIcon);
        var clear = new Color(1f, 1f, 1f, 0f);
        if (active != null) active.color = clear;
        if (inactive != null) inactive.color = clear;
        if (mainCategoryTableEntry == null) return;
        LoadSprite("CategoryIcon/" + mainCategoryTableEntry.CategoryIcon, sprite =>
        {
            if (sprite == null) return;
            if (active != null) { active.sprite = sprite; active.TweenColor(Color.white, 0.2f); }
            if (inactive != null) { inactive.sprite = sprite; inactive.TweenColor(Color.white, 0.2f); }
        });
    }

    public void SetActiveToggle(bool isActive)
    {
        IsActiveToggle = isActive;
        childObjectFinder.GetObject<GameObject>(ActiveBackground)?.SetActive(isActive);
        childObjectFinder.GetObject<GameObject>(InactiveBackground)?.SetActive(!isActive);
    }
}

/// <summary>A titled block of goods icons, four to a row on a portrait window and as many as fit on a wider
/// one; the last row is filled up with empty cells.</summary>
public sealed class SubCategory : UIEntityBase
{
    public const int DefaultIconCountInRow = 4;
    public const string GoodsIconEntity = "UIItem/GoodsPurchaseIcon";
    public const string EmptyIconEntity = "UIItem/GoodsEmptyIcon";
    const int TitleText = 0, IconParent = 1, IconGrid = 2, NothingYet = 3;
    public const string NothingYetText = "Unlocked as you play";

    public GoodsSubCategoryTable.Value TableEntry { get; private set; }
    /// <summary>The block has no goods to show yet and says so.</summary>
    public bool ShowsNothingYet
    {
        get
        {
            var note = childObjectFinder != null ? childObjectFinder.GetObject<GameObject>(NothingYet) : null;
            return note != null && note.activeSelf;
        }
    }
    public readonly List<GoodsIcon> allGoodsIcons = new List<GoodsIcon>();
    public readonly List<EntityLogic> emptyGoodsIcons = new List<EntityLogic>();
    public Action onSizeChanged;
    float originIconParentHeight;
    // icons still loading for an earlier showing of this block go away on arrival
    int generation;

    static readonly Comparison<GoodsIcon> ByGoodsPriority = (a, b) => a.CurrentGoodsValue.Priority.CompareTo(b.CurrentGoodsValue.Priority);

    RectTransform IconParentRect => childObjectFinder != null ? childObjectFinder.GetObject<RectTransform>(IconParent) : null;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        var parent = IconParentRect;
        originIconParentHeight = parent != null ? parent.sizeDelta.Y : 0f;
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        generation++;
        for (int i = 0; i < allGoodsIcons.Count; i++) EntityUtility.HideEntity(allGoodsIcons[i]);
        allGoodsIcons.Clear();
        for (int i = 0; i < emptyGoodsIcons.Count; i++) EntityUtility.HideEntity(emptyGoodsIcons[i]);
        emptyGoodsIcons.Clear();
        var parent = IconParentRect;
        if (parent != null) parent.sizeDelta = new Vector2(parent.sizeDelta.X, originIconParentHeight);
        TableEntry = null;
        onSizeChanged = null;
        base.OnHide(isShutdown, userData);
    }

    public void SetSizeChangeCallback(Action callback) => onSizeChanged = callback;

    /// <summary>Icons to a row at the block's present width.</summary>
    public int IconCountInRow
    {
        get
        {
            var grid = childObjectFinder != null ? childObjectFinder.GetObject<GridLayoutGroup>(IconGrid) : null;
            if (grid == null) return DefaultIconCountInRow;
            return grid.constraint == GridLayoutGroup.Constraint.Flexible ? Math.Max(1, grid.FittingColumnCount) : Math.Max(1, grid.constraintCount);
        }
    }

    public void SetContent(GoodsSubCategoryTable.Value value)
    {
        TableEntry = value;
        var title = childObjectFinder.GetObject<Text>(TitleText);
        if (title != null) title.text = value != null ? value.Name : "";
        if (value == null) return;
        int gen = generation;
        var data = SystemUtility.GetGameDataSystem();
        int count = 0;
        foreach (var goods in GoodsTable.valueList)
        {
            if (goods.SubCategoryId != value.Id) continue;
            if (!goods.DefaultVisible && (data == null || !data.IsGoodsUnlocked(goods.Id))) continue;
            count++;
            var row = goods;
            EntityUtility.ShowEntity(GoodsIconEntity, typeof(GoodsIcon), EntityGroupName.UiItem, e =>
            {
                var icon = e as GoodsIcon;
                if (!Available || icon == null || gen != generation)
                {
                    EntityUtility.HideEntity(e);
                    return;
                }
                allGoodsIcons.Add(icon);
                Place(icon.transform);
                icon.SetContent(row);
                SortGoodsIcon();
                onSizeChanged?.Invoke();
            });
        }
        var nothingYet = childObjectFinder.GetObject<GameObject>(NothingYet);
        if (nothingYet != null) nothingYet.SetActive(count == 0);
        int inRow = IconCountInRow;
        int fillers = count % inRow == 0 ? 0 : inRow - count % inRow;
        for (int i = 0; i < fillers; i++)
        {
            EntityUtility.ShowEntity(EmptyIconEntity, typeof(CommonUiEntityLogic), EntityGroupName.UiItem, e =>
            {
                if (!Available || e == null || gen != generation)
                {
                    EntityUtility.HideEntity(e);
                    return;
                }
                emptyGoodsIcons.Add(e);
                Place(e.transform);
                SortGoodsIcon();
                onSizeChanged?.Invoke();
            });
        }
    }

    void Place(Transform item)
    {
        item.SetParent(IconParentRect, false);
        item.localPosition = Vector3.Zero;
        item.localScale = Vector3.One;
        item.localRotation = Quaternion.Identity;
    }

    /// <summary>Icons in goods priority order, the empty cells after them.</summary>
    public void SortGoodsIcon()
    {
        allGoodsIcons.Sort(ByGoodsPriority);
        for (int i = 0; i < allGoodsIcons.Count; i++) allGoodsIcons[i].transform.SetSiblingIndex(i);
        for (int i = 0; i < emptyGoodsIcons.Count; i++) emptyGoodsIcons[i].transform.SetSiblingIndex(allGoodsIcons.Count + i);
    }

    public float GetPreferredHeight()
    {
        var title = childObjectFinder.GetObject<Text>(TitleText);
        var parent = IconParentRect;
        return (title != null ? title.preferredHeight : 0f) + (parent != null ? parent.rect.height : 0f);
    }
}

/// <summary>One goods in the shop: its picture, its state (locked until a level, free by an ad, for coins,
/// owned, in use) shown by a background, a label and, when selected, the button that acts on it.</summary>
public sealed class GoodsIcon : UIEntityBase
{
    public enum GoodsStatus { LockedByLevel = 0, CanPurchaseByAd = 1, CanPurchaseByCoin = 2, AlreadyHave = 3, AlreadyEquiped = 4, Unknown = 5 }

    public const float BgScaleUpFactor = 1.2f;
    public const float BgScaleUpDuration = 0.3f;
    /// <summary>A press that travels further than this (window pixels) is a scroll, not a pick.</summary>
    public const float MaxSelectMovePixels = 25f;

    public const int OwnedBackground = 0, NotOwnedBackground = 1, NotOwnedSelectedBackground = 2, InUseBackground = 3,
        WhiteBackground = 4, UnlockLevelText = 5, FreeLabel = 6, UsableLabel = 7, InUseLabel = 8, PriceText = 9,
        DiamondIcon = 10, CoinIcon = 11, BuyByAdButton = 12, BuyByCoinButton = 13, BuyByDiamondButton = 14,
        EquipButton = 15, PlayButton = 16, GoodsIconImage = 17, CoinButtonPriceText = 18, DiamondButtonPriceText = 19;
    const int StyleChildCount = 17;

    public GoodsTable.Value CurrentGoodsValue { get; private set; }
    public GoodsStatus CurrentGoodsStatus { get; private set; } = GoodsStatus.Unknown;
    public bool IsSelected { get; private set; }
    Vector2 pointerDownPosition;
    EventHandler<GameEventArgs> onEquippedGoodsDataUpdated;

    Image IconImage => childObjectFinder.GetObject<Image>(GoodsIconImage);

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        onEquippedGoodsDataUpdated = (s, e) => RefreshIconStatus();
        // a propagating trigger: the icon takes presses, drags still reach the scroll view
        UIUtility.AddPropagateEventListener(gameObject, EventTriggerType.PointerDown, OnPointerDown);
        UIUtility.AddPropagateEventListener(gameObject, EventTriggerType.PointerUp, OnPointerUp);
        WireButton(BuyByAdButton);
        WireButton(BuyByCoinButton);
        WireButton(BuyByDiamondButton);
        WireButton(EquipButton);
        WireButton(PlayButton);
    }

    void WireButton(int index)
    {
        var b = childObjectFinder.GetObject<Button>(index);
        b?.onClick.AddListener(() =>
        {
            if (CurrentGoodsValue == null) return;
            var e = ReferencePool.Acquire<OnGoodsIconFuncButtonClickedEventArgs>();
            e.clickedGoodsIcon = this;
            Framework.Event?.FireNow(this, e);
        });
    }

    protected override void OnShow(object userData)
    {
        base.OnShow(userData);
        var img = IconImage;
        if (img != null)
        {
            img.sprite = null;
            img.color = new Color(1f, 1f, 1f, 0f);
        }
        Framework.Event?.Subscribe(GameEventIds.OnEquippedGoodsDataUpdated, onEquippedGoodsDataUpdated);
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        CurrentGoodsValue = null;
        CurrentGoodsStatus = GoodsStatus.Unknown;
        IsSelected = false;
        var img = IconImage;
        if (img != null) img.KillTweens();
        for (int i = 0; i < StyleChildCount; i++)
        {
            var o = StyleObject(i);
            if (o != null) o.transform.KillTweens();
        }
        Framework.Event?.Unsubscribe(GameEventIds.OnEquippedGoodsDataUpdated, onEquippedGoodsDataUpdated);
        base.OnHide(isShutdown, userData);
    }

    void OnPointerDown(BaseEventData e)
    {
        if (CurrentGoodsValue == null || !(e is PointerEventData p)) return;
        pointerDownPosition = p.position;
    }

    void OnPointerUp(BaseEventData e)
    {
        if (CurrentGoodsValue == null || !(e is PointerEventData p)) return;
        if (Vector2.Distance(p.position, pointerDownPosition) > MaxSelectMovePixels) return;
        var args = ReferencePool.Acquire<OnGoodsIconSelectedEventArgs>();
        args.selectedGoodsIcon = this;
        Framework.Event?.FireNow(this, args);
    }

    public void SetContent(GoodsTable.Value value)
    {
        CurrentGoodsValue = value;
        DeactiveAllStyleObjects();
        if (value == null) return;
        DetermineCurrentGoodsStatus();
        if (CurrentGoodsStatus == GoodsStatus.Unknown)
        {
            Log.Error(string.Format("商品 {0} 无法确认状态,是否设置为了不需要广告,不需要金币,不需要钻石的状态", value.Id));
            return;
        }
        SetIconViewStyle(CurrentGoodsStatus, false);
        var img = IconImage;
        if (img == null) return;
        img.color = new Color(1f, 1f, 1f, 0f);
        LoadSprite("GoodsIcon/" + value.Icon, sprite =>
        {
            if (sprite == null || CurrentGoodsValue != value) return;
            img.sprite = sprite;
            img.TweenColor(Color.white, 0.3f);
        });
    }

    public void SwitchSelectionStatus(bool isSelected) => IsSelected = isSelected;

    /// <summary>Looks at the save data again and restyles with animation (after a purchase or an equip).</summary>
    public void RefreshIconStatus()
    {
        if (CurrentGoodsValue == null) return;
        DetermineCurrentGoodsStatus();
        if (CurrentGoodsStatus == GoodsStatus.Unknown) return;
        SetIconViewStyle(CurrentGoodsStatus, true);
    }

    public void DetermineCurrentGoodsStatus()
    {
        var goods = CurrentGoodsValue;
        if (goods == null) { CurrentGoodsStatus = GoodsStatus.Unknown; return; }
        var data = SystemUtility.GetGameDataSystem();
        if (IsGoodsHaveGot())
        {
            CurrentGoodsStatus = IsGoodsEquipped() ? GoodsStatus.AlreadyEquiped : GoodsStatus.AlreadyHave;
            return;
        }
        if (goods.UnlockLevelRequires != 0)
        {
            // without save data there is no level to compare: the status stays as it was
            if (data == null) return;
            if (data.Data.level < goods.UnlockLevelRequires) { CurrentGoodsStatus = GoodsStatus.LockedByLevel; return; }
        }
        if (goods.UnlockAdRequires && IsGoodsUnlock()) { CurrentGoodsStatus = GoodsStatus.CanPurchaseByAd; return; }
        if (goods.UnlockCoinRequires != 0) { CurrentGoodsStatus = GoodsStatus.CanPurchaseByCoin; return; }
        CurrentGoodsStatus = GoodsStatus.Unknown;
    }

    public bool IsGoodsHaveGot()
    {
        var data = SystemUtility.GetGameDataSystem();
        return CurrentGoodsValue != null && data != null && data.IsGoodsGot(CurrentGoodsValue.Id);
    }

    public bool IsGoodsEquipped()
    {
        var data = SystemUtility.GetGameDataSystem();
        return CurrentGoodsValue != null && data != null && data.IsGoodsEquipped(CurrentGoodsValue.Id);
    }

    public bool IsGoodsUnlock()
    {
        var data = SystemUtility.GetGameDataSystem();
        return CurrentGoodsValue != null && data != null && data.IsGoodsUnlocked(CurrentGoodsValue.Id);
    }

    GameObject StyleObject(int index)
    {
        var o = childObjectFinder.GetObject<Object>(index);
        return o is GameObject g ? g : o is Component c ? c.gameObject : null;
    }

    public void DeactiveAllStyleObjects()
    {
        for (int i = 0; i < StyleChildCount; i++) StyleObject(i)?.SetActive(false);
    }

    public void SetIconViewStyle(GoodsStatus status, bool needStyleChangeTween)
    {
        DeactiveAllStyleObjects();
        var goods = CurrentGoodsValue;
        int background;
        switch (status)
        {
            case GoodsStatus.LockedByLevel:
                background = IsSelected ? NotOwnedSelectedBackground : NotOwnedBackground;
                SetText(UnlockLevelText, string.Format("LEVEL {0}", goods != null ? goods.UnlockLevelRequires : 0));
                Show(UnlockLevelText);
                break;
            case GoodsStatus.CanPurchaseByAd:
                background = IsSelected ? NotOwnedSelectedBackground : NotOwnedBackground;
                Show(IsSelected ? BuyByAdButton : FreeLabel);
                break;
            case GoodsStatus.CanPurchaseByCoin:
            {
                background = IsSelected ? NotOwnedSelectedBackground : NotOwnedBackground;
                string price = NumberUtility.ConvertToUiNumber(goods != null ? goods.UnlockCoinRequires : 0);
                if (IsSelected)
                {
                    SetText(CoinButtonPriceText, price);
                    Show(BuyByCoinButton);
                }
                else
                {
                    SetText(PriceText, price);
                    Show(PriceText);
                    Show(CoinIcon);
                }
                break;
            }
            case GoodsStatus.AlreadyHave:
                background = IsSelected ? WhiteBackground : OwnedBackground;
                Show(IsSelected ? EquipButton : UsableLabel);
                break;
            case GoodsStatus.AlreadyEquiped:
                background = IsSelected ? WhiteBackground : InUseBackground;
                Show(IsSelected ? PlayButton : InUseLabel);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(status), status, "a goods icon has no look for this status");
        }
        var bg = StyleObject(background);
        if (bg == null) return;
        bg.SetActive(true);
        var t = bg.transform;
        t.KillTweens();
        t.localScale = Vector3.One;
        if (!needStyleChangeTween) return;
        if (IsSelected) t.TweenScale(BgScaleUpFactor, BgScaleUpDuration).SetEase(Ease.OutBack);
        else
        {
            t.localScale = new Vector3(BgScaleUpFactor, BgScaleUpFactor, BgScaleUpFactor);
            t.TweenScale(1f, BgScaleUpDuration).SetEase(Ease.InBack);
        }
    }

    void Show(int index) => StyleObject(index)?.SetActive(true);

    void SetText(int index, string text)
    {
        var t = childObjectFinder.GetObject<Text>(index);
        if (t != null) t.text = text;
    }
}
