namespace TubeRacer.Data.Table;

/// <summary>"Table/GoodsSubCategory.bytes": titled sections inside a shop tab.</summary>
public static class GoodsSubCategoryTable
{
    public const string FileName = "GoodsSubCategory";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public int Priority { get; private set; }
        public string Name { get; private set; }

        internal const int MinSize = 10;

        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.Priority = r.ReadInt();
            v.Name = r.ReadString();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(GoodsSubCategoryTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
