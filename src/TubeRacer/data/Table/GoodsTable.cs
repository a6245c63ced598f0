/*
 * Decodes the goods file into rows held in static collections, in file order in valueList and by
 * Id in valueDic. Parse hands both collections and the row reader to TableReader.ParseRows, which
 * clears them first, so rows taken before a new Parse are no longer in the table.
 */
namespace TubeRacer.Data.Table;

/// <summary>"Table/Goods.bytes": every item of the shop: character skins, vehicles, accessories.</summary>
public static class GoodsTable
{
    public const string FileName = "Goods";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public int SubCategoryId { get; private set; }
        public int Priority { get; private set; }
        public int CharacterSkinId { get; private set; }
        public int AccessoryId { get; private set; }
        public int VehicleId { get; private set; }
        public string Icon { get; private set; }
        public bool DefaultVisible { get; private set; }
        public int UnlockLevelRequires { get; private set; }
        public bool UnlockAdRequires { get; private set; }
        public int UnlockCoinRequires { get; private set; }

        /// <summary>
        /// Smallest encoded row: eight ints (32), two one-byte bools and the two-byte length of an
        /// empty Icon make 36. ParseRows multiplies it by the row count to reject an impossible
        /// count before reserving space.
        /// </summary>
        internal const int MinSize = 36;

        /// <summary>
        /// The read order is the file layout, so swapping two lines shifts or mixes up fields. A
        /// short file yields neutral values here, and ParseRows checks Failed afterwards.
        /// </summary>
        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.SubCategoryId = r.ReadInt();
            v.Priority = r.ReadInt();
            v.CharacterSkinId = r.ReadInt();
            v.AccessoryId = r.ReadInt();
            v.VehicleId = r.ReadInt();
            v.Icon = r.ReadString();
            v.DefaultVisible = r.ReadBool();
            v.UnlockLevelRequires = r.ReadInt();
            v.UnlockAdRequires = r.ReadBool();
            v.UnlockCoinRequires = r.ReadInt();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(GoodsTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
