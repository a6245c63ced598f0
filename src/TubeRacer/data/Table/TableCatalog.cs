/*
 * Lists the tables as uniform entries, so that a caller can load, count or look them up without
 * naming each table class. An entry holds no rows itself: Parse fills the static collections of
 * its table, and RowCount reads the size of that table's valueList. A caller walks All in order or
 * gets a single entry through Find, then passes the bytes of the file at AssetPath to Parse.
 */
namespace TubeRacer.Data.Table;

/// <summary>The seventeen tables in the order they are requested at start-up.</summary>
public static class TableCatalog
{
    public sealed class Entry
    {
        /// <summary>
        /// The table class's name, such as "LevelTable", which is the key for Find; FileName is the
        /// shorter "Level", which gives the asset path "Table/Level.bytes".
        /// </summary>
        public readonly string TableName;
        public readonly string FileName;
        public readonly Type ValueType;
        /// <summary>
        /// Returns false and leaves the table empty when the bytes are invalid. Calling it again
        /// replaces the rows rather than adding to them.
        /// </summary>
        public readonly Func<byte[], bool> Parse;
        /// <summary>
        /// A delegate rather than a number, because the entries are built without parsing anything
        /// and the count changes with each Parse.
        /// </summary>
        readonly Func<int> count;

        public Entry(string tableName, string fileName, Type valueType, Func<byte[], bool> parse, Func<int> count)
        {
            TableName = tableName;
            FileName = fileName;
            ValueType = valueType;
            Parse = parse;
            this.count = count;
        }

        /// <summary>Common asset path of the packaged file.</summary>
        public string AssetPath => "Table/" + FileName + ".bytes";
        /// <summary>
        /// Evaluated on each access: 0 before the first successful Parse and again after a failed
        /// one.
        /// </summary>
        public int RowCount => count();
    }

    /// <summary>
    /// Array order is the request order, so moving an entry changes it. A new table needs its own
    /// entry here to be reached through All or Find, with all five arguments taken from the same
    /// class.
    /// </summary>
    public static readonly Entry[] All =
    {
        new Entry(nameof(LevelTable), LevelTable.FileName, typeof(LevelTable.Value), LevelTable.Parse, () => LevelTable.valueList.Count),
        new Entry(nameof(GoodsTable), GoodsTable.FileName, typeof(GoodsTable.Value), GoodsTable.Parse, () => GoodsTable.valueList.Count),
        new Entry(nameof(GoodsMainCategoryTable), GoodsMainCategoryTable.FileName, typeof(GoodsMainCategoryTable.Value), GoodsMainCategoryTable.Parse, () => GoodsMainCategoryTable.valueList.Count),
        new Entry(nameof(GoodsSubCategoryTable), GoodsSubCategoryTable.FileName, typeof(GoodsSubCategoryTable.Value), GoodsSubCategoryTable.Parse, () => GoodsSubCategoryTable.valueList.Count),
        new Entry(nameof(CharacterSkinTable), CharacterSkinTable.FileName, typeof(CharacterSkinTable.Value), CharacterSkinTable.Parse, () => CharacterSkinTable.valueList.Count),
        new Entry(nameof(VehicleTable), VehicleTable.FileName, typeof(VehicleTable.Value), VehicleTable.Parse, () => VehicleTable.valueList.Count),
        new Entry(nameof(AccessoryTable), AccessoryTable.FileName, typeof(AccessoryTable.Value), AccessoryTable.Parse, () => AccessoryTable.valueList.Count),
        new Entry(nameof(LocalPlayerDefaultSkinTable), LocalPlayerDefaultSkinTable.FileName, typeof(LocalPlayerDefaultSkinTable.Value), LocalPlayerDefaultSkinTable.Parse, () => LocalPlayerDefaultSkinTable.valueList.Count),
        new Entry(nameof(AiSkinTable), AiSkinTable.FileName, typeof(AiSkinTable.Value), AiSkinTable.Parse, () => AiSkinTable.valueList.Count),
        new Entry(nameof(UnlockGoodsListTable), UnlockGoodsListTable.FileName, typeof(UnlockGoodsListTable.Value), UnlockGoodsListTable.Parse, () => UnlockGoodsListTable.valueList.Count),
        new Entry(nameof(NormalLevelTrackPartGroupsTable), NormalLevelTrackPartGroupsTable.FileName, typeof(NormalLevelTrackPartGroupsTable.Value), NormalLevelTrackPartGroupsTable.Parse, () => NormalLevelTrackPartGroupsTable.valueList.Count),
        new Entry(nameof(NormalLevelTrackPartNamesTable), NormalLevelTrackPartNamesTable.FileName, typeof(NormalLevelTrackPartNamesTable.Value), NormalLevelTrackPartNamesTable.Parse, () => NormalLevelTrackPartNamesTable.valueList.Count),
        new Entry(nameof(BonusLevelTrackPartNamesTable), BonusLevelTrackPartNamesTable.FileName, typeof(BonusLevelTrackPartNamesTable.Value), BonusLevelTrackPartNamesTable.Parse, () => BonusLevelTrackPartNamesTable.valueList.Count),
        new Entry(nameof(SoundTable), SoundTable.FileName, typeof(SoundTable.Value), SoundTable.Parse, () => SoundTable.valueList.Count),
        new Entry(nameof(PlaceCoinRewardTable), PlaceCoinRewardTable.FileName, typeof(PlaceCoinRewardTable.Value), PlaceCoinRewardTable.Parse, () => PlaceCoinRewardTable.valueList.Count),
        new Entry(nameof(AINamesTable), AINamesTable.FileName, typeof(AINamesTable.Value), AINamesTable.Parse, () => AINamesTable.valueList.Count),
        new Entry(nameof(RegionFlagTable), RegionFlagTable.FileName, typeof(RegionFlagTable.Value), RegionFlagTable.Parse, () => RegionFlagTable.valueList.Count),
    };

    /// <summary>
    /// Matches the class name exactly, including case: "GoodsTable" finds an entry, "Goods" does
    /// not. An unknown or null name gives null, so the caller must check before using the result.
    /// </summary>
    public static Entry Find(string tableName)
    {
        foreach (var e in All) if (e.TableName == tableName) return e;
        return null;
    }
}
