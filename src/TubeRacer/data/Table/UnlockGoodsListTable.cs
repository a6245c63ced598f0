namespace TubeRacer.Data.Table;

/// <summary>"Table/UnlockGoodsList.bytes": goods handed out one per five completed levels.</summary>
public static class UnlockGoodsListTable
{
    public const string FileName = "UnlockGoodsList";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public int UnlockGoodsId { get; private set; }
        public int ProgressIncrease { get; private set; }

        internal const int MinSize = 12;

        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.UnlockGoodsId = r.ReadInt();
            v.ProgressIncrease = r.ReadInt();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(UnlockGoodsListTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
