/*
 * Requests one icon entity for each visible goods of a sub-category, plus the empty cells that
 * complete the last row. The entities come through callbacks, and each arrival is listed, placed
 * under the icon parent, sorted in and reported through onSizeChanged. OnHide gives everything
 * back and raises the generation, by which late callbacks know that their showing is over.
 * SetContent only adds to the lists, so each showing expects a single call.
 */
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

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
    /// <summary>
    /// Holds only icons that have arrived, so its count lags behind what SetContent requested.
    /// </summary>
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
        // Kept so that OnHide can put back the height the parent started with.
        originIconParentHeight = parent != null ? parent.sizeDelta.Y : 0f;
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        // A request made under generation 3 finds 4 here after the hide, even if the block is
        // already showing again, and its entity is hidden on arrival.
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
            // Never less than 1, because SetContent divides by this number.
            return grid.constraint == GridLayoutGroup.Constraint.Flexible ? Math.Max(1, grid.FittingColumnCount) : Math.Max(1, grid.constraintCount);
        }
    }

    public void SetContent(GoodsSubCategoryTable.Value value)
    {
        TableEntry = value;
        var title = childObjectFinder.GetObject<Text>(TitleText);
        if (title != null) title.text = value != null ? value.Name : "";
        // A null entry blanks the title and requests nothing.
        if (value == null) return;
        int gen = generation;
        var data = SystemUtility.GetGameDataSystem();
        int count = 0;
        foreach (var goods in GoodsTable.valueList)
        {
            if (goods.SubCategoryId != value.Id) continue;
            // Goods that are not visible by default need to be unlocked; with no game data they
            // count as locked.
            if (!goods.DefaultVisible && (data == null || !data.IsGoodsUnlocked(goods.Id))) continue;
            // Counts requests, not arrivals, so the note and the number of empty cells are settled
            // before the icons have loaded.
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
                // Entities may arrive in any order, so the whole block is sorted again after each
                // one. The icon must have its content by now, as the sort reads its goods'
                // priority.
                SortGoodsIcon();
                onSizeChanged?.Invoke();
            });
        }
        var nothingYet = childObjectFinder.GetObject<GameObject>(NothingYet);
        if (nothingYet != null) nothingYet.SetActive(count == 0);
        int inRow = IconCountInRow;
        // With 4 to a row, 10 goods leave 2 in the last row and need 2 fillers; 8 goods, or none,
        // need no filler.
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
        // The parent is set without keeping the world position, then the local values are reset,
        // so nothing from an earlier place carries over.
        item.SetParent(IconParentRect, false);
        item.localPosition = Vector3.Zero;
        item.localScale = Vector3.One;
        item.localRotation = Quaternion.Identity;
    }

    /// <summary>Icons in goods priority order, the empty cells after them.</summary>
    public void SortGoodsIcon()
    {
        // List.Sort is not stable, so goods of equal priority may change places between calls.
        allGoodsIcons.Sort(ByGoodsPriority);
        for (int i = 0; i < allGoodsIcons.Count; i++) allGoodsIcons[i].transform.SetSiblingIndex(i);
        // With 6 icons present, the empty cells take indices 6 and 7; they move back as more icons
        // arrive.
        for (int i = 0; i < emptyGoodsIcons.Count; i++) emptyGoodsIcons[i].transform.SetSiblingIndex(allGoodsIcons.Count + i);
    }

    public float GetPreferredHeight()
    {
        var title = childObjectFinder.GetObject<Text>(TitleText);
        var parent = IconParentRect;
        // Adds the title's preferred height to the icon parent's current height, so the result
        // changes as that parent is resized.
        return (title != null ? title.preferredHeight : 0f) + (parent != null ? parent.rect.height : 0f);
    }
}
