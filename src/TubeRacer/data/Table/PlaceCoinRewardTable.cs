namespace TubeRacer.Data.Table;

/// <summary>"Table/PlaceCoinReward.bytes": base coin reward per finishing place.</summary>
public static class PlaceCoinRewardTable
{
    public const string FileName = "PlaceCoinReward";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public int CoinCount { get; private set; }

        internal const int MinSize = 8;

        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.CoinCount = r.ReadInt();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(PlaceCoinRewardTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
