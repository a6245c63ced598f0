namespace TubeRacer.Data.Table;

/// <summary>"Table/Vehicle.bytes": vehicle models and the rider animation set each uses.</summary>
public static class VehicleTable
{
    public const string FileName = "Vehicle";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public string Asset { get; private set; }
        public int AnimationType { get; private set; }

        internal const int MinSize = 10;

        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.Asset = r.ReadString();
            v.AnimationType = r.ReadInt();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(VehicleTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
