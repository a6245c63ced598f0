/*
 * Shows one shop item and reports the presses on it. SetContent binds a table row, works out its
 * status from the save data and picks the look; RefreshIconStatus repeats the last two steps with
 * animation, also when the equipped-goods event arrives between OnShow and OnHide.
 * SwitchSelectionStatus only stores a flag, so a restyle must follow before the look changes. The
 * icon buys and equips nothing itself: picks and button clicks go out as events that carry it.
 */
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>One goods in the shop: its picture, its state (locked until a level, free by an ad, for coins,
/// owned, in use) shown by a background, a label and, when selected, the button that acts on it.</summary>
public sealed class GoodsIcon : UIEntityBase
{
    /// <summary>
    /// Unknown covers both an icon with no goods and goods with no way to get them.
    /// SetIconViewStyle throws on it, so callers check for it first.
    /// </summary>
    public enum GoodsStatus { LockedByLevel = 0, CanPurchaseByAd = 1, CanPurchaseByCoin = 2, AlreadyHave = 3, AlreadyEquiped = 4, Unknown = 5 }

    public const float BgScaleUpFactor = 1.2f;
    public const float BgScaleUpDuration = 0.3f;
    /// <summary>A press that travels further than this (window pixels) is a scroll, not a pick.</summary>
    public const float MaxSelectMovePixels = 25f;

    /// <summary>
    /// Slots in childObjectFinder. A style switches 0 to 16 on and off; the picture and the button
    /// price texts from 17 up are only filled in.
    /// </summary>
    public const int OwnedBackground = 0, NotOwnedBackground = 1, NotOwnedSelectedBackground = 2, InUseBackground = 3,
        WhiteBackground = 4, UnlockLevelText = 5, FreeLabel = 6, UsableLabel = 7, InUseLabel = 8, PriceText = 9,
        DiamondIcon = 10, CoinIcon = 11, BuyByAdButton = 12, BuyByCoinButton = 13, BuyByDiamondButton = 14,
        EquipButton = 15, PlayButton = 16, GoodsIconImage = 17, CoinButtonPriceText = 18, DiamondButtonPriceText = 19;
    /// <summary>
    /// Covers slots 0 to 16, so the loops that hide parts or stop their tweens leave the picture at
    /// 17 alone.
    /// </summary>
    const int StyleChildCount = 17;

    public GoodsTable.Value CurrentGoodsValue { get; private set; }
    public GoodsStatus CurrentGoodsStatus { get; private set; } = GoodsStatus.Unknown;
    public bool IsSelected { get; private set; }
    Vector2 pointerDownPosition;
    /// <summary>
    /// Kept in a field so that OnHide unsubscribes the very delegate OnShow subscribed.
    /// </summary>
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

    /// <summary>
    /// The five buttons fire the same event, which names the icon but not the button, so a listener
    /// has to go by the icon's status.
    /// </summary>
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
            // Transparent until SetContent has a sprite to fade in, so no empty picture shows
            // meanwhile.
            img.color = new Color(1f, 1f, 1f, 0f);
        }
        Framework.Event?.Subscribe(GameEventIds.OnEquippedGoodsDataUpdated, onEquippedGoodsDataUpdated);
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        // Besides stopping clicks, clearing the goods makes a sprite that loads after hiding fail
        // the check in SetContent.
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
        // Measures from press to release in a straight line: from (100, 100) to (120, 110) is
        // about 22 pixels and picks, to (130, 100) is 30 and does not.
        if (Vector2.Distance(p.position, pointerDownPosition) > MaxSelectMovePixels) return;
        var args = ReferencePool.Acquire<OnGoodsIconSelectedEventArgs>();
        args.selectedGoodsIcon = this;
        Framework.Event?.FireNow(this, args);
    }

    public void SetContent(GoodsTable.Value value)
    {
        CurrentGoodsValue = value;
        // Comes before the null check, so binding null still switches off the previous goods'
        // background, labels and buttons.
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
            // The load may finish after the icon was hidden or given other goods; the late picture
            // is then dropped.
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

    /// <summary>
    /// The order of the tests decides. Ownership comes first, so owned goods never show as locked;
    /// then the level, the ad and the coin price. Goods that need level 10 and 500 coins, with no
    /// ad, are LockedByLevel at level 7 and CanPurchaseByCoin at level 10.
    /// </summary>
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
        // The ad flag alone is not enough: the save data must also list the goods as unlocked.
        // Otherwise they fall through to the coin price, or to Unknown if that is 0.
        if (goods.UnlockAdRequires && IsGoodsUnlock()) { CurrentGoodsStatus = GoodsStatus.CanPurchaseByAd; return; }
        if (goods.UnlockCoinRequires != 0) { CurrentGoodsStatus = GoodsStatus.CanPurchaseByCoin; return; }
        CurrentGoodsStatus = GoodsStatus.Unknown;
    }

    /// <summary>
    /// Without save data this is false, so the goods count as not owned.
    /// </summary>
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

    /// <summary>
    /// A slot may hold a GameObject or a component; both lead to the GameObject, and an empty slot
    /// gives null, which callers tolerate.
    /// </summary>
    GameObject StyleObject(int index)
    {
        var o = childObjectFinder.GetObject<Object>(index);
        return o is GameObject g ? g : o is Component c ? c.gameObject : null;
    }

    public void DeactiveAllStyleObjects()
    {
        for (int i = 0; i < StyleChildCount; i++) StyleObject(i)?.SetActive(false);
    }

    /// <summary>
    /// Switches everything off, then turns on one background and the parts for the status, so
    /// nothing of the former look remains. Selection swaps a label for the matching button, except
    /// on level-locked goods, which have none.
    /// </summary>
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
                    // Selected, the price goes on the buy button's own text; unselected, on the
                    // separate label beside the coin.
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
        // An earlier restyle may have been cut off in mid-scale, so the background returns to 1
        // before a new tween starts.
        t.KillTweens();
        t.localScale = Vector3.One;
        if (!needStyleChangeTween) return;
        if (IsSelected) t.TweenScale(BgScaleUpFactor, BgScaleUpDuration).SetEase(Ease.OutBack);
        else
        {
            // The shrink needs a start above 1: an unselected background is set to 1.2 and eased
            // back to 1, while a selected one grows from 1 to 1.2.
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
