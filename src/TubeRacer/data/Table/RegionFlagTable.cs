namespace TubeRacer.Data.Table;

/// <summary>"Table/RegionFlag.bytes": region flags shown beside riders' names.</summary>
public static class RegionFlagTable
{
    public const string FileName = "RegionFlag";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public string FlagIconAsset { get; private set; }

        internal const int MinSize = 6;

        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.FlagIconAsset = r.ReadString();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(RegionFlagTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
