/*
 * Binds a shop tab to one category and reports clicks on it. SetContent stores the table entry and
 * the click callback, then blanks both icons and fades them in once the sprite arrives.
 * SetActiveToggle only swaps the backgrounds, and OnHide drops the entry and callback and stops
 * the icon fades.
 */
using TubeRacer.Data.Table;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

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
        // The listener reads onToggleClick at click time, so SetContent can change the callback
        // without adding a second listener, and a click after OnHide does nothing.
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
        // White with zero alpha keeps the icons invisible until a sprite is there; with a null
        // entry, or a sprite that fails to load, they stay that way.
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
        // The two backgrounds get opposite states, so one shows exactly when the other is hidden.
        IsActiveToggle = isActive;
        childObjectFinder.GetObject<GameObject>(ActiveBackground)?.SetActive(isActive);
        childObjectFinder.GetObject<GameObject>(InactiveBackground)?.SetActive(!isActive);
    }
}
