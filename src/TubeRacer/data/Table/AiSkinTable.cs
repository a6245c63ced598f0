namespace TubeRacer.Data.Table;

/// <summary>"Table/AiSkin.bytes": outfits for computer riders, as model ids.</summary>
public static class AiSkinTable
{
    public const string FileName = "AiSkin";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public int CharacterSkinId { get; private set; }
        public int AccessoryId { get; private set; }
        public int VehicleId { get; private set; }

        internal const int MinSize = 16;

        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.CharacterSkinId = r.ReadInt();
            v.AccessoryId = r.ReadInt();
            v.VehicleId = r.ReadInt();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(AiSkinTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
