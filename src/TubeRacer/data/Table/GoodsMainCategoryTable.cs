namespace TubeRacer.Data.Table;

/// <summary>"Table/GoodsMainCategory.bytes": the shop's tabs; valueList is kept in ascending Priority.</summary>
public static class GoodsMainCategoryTable
{
    public const string FileName = "GoodsMainCategory";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public int Priority { get; private set; }
        public string CategoryIcon { get; private set; }
        public List<int> SubCategoryIdsList { get; private set; }

        internal const int MinSize = 14;

        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.Priority = r.ReadInt();
            v.CategoryIcon = r.ReadString();
            v.SubCategoryIdsList = r.ReadIntList();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        if (!TableReader.ParseRows(bytes, nameof(GoodsMainCategoryTable), valueList, valueDic, Value.MinSize, Value.Read)) return false;
        SortByPriority();
        return true;
    }

    /// <summary>Tabs are shown in ascending priority; equal priorities keep file order.</summary>
    public static void SortByPriority()
    {
        // insertion sort: stable and the table has a handful of rows
        for (int i = 1; i < valueList.Count; i++)
        {
            var row = valueList[i];
            int j = i - 1;
            while (j >= 0 && valueList[j].Priority > row.Priority) { valueList[j + 1] = valueList[j]; j--; }
            valueList[j + 1] = row;
        }
    }
}
