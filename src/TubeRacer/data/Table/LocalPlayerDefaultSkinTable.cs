namespace TubeRacer.Data.Table;

/// <summary>"Table/LocalPlayerDefaultSkin.bytes": goods a new player owns and wears; only the first row is used.</summary>
public static class LocalPlayerDefaultSkinTable
{
    public const string FileName = "LocalPlayerDefaultSkin";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public int CharacterSkinGoodsId { get; private set; }
        public int VehicleGoodsId { get; private set; }
        public int AccessoryGoodsId { get; private set; }

        internal const int MinSize = 16;

        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.CharacterSkinGoodsId = r.ReadInt();
            v.VehicleGoodsId = r.ReadInt();
            v.AccessoryGoodsId = r.ReadInt();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(LocalPlayerDefaultSkinTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
