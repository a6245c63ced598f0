/*
 * Decodes the level file into static collections, in file order in valueList and by Id in
 * valueDic. Parse passes Value.Read to TableReader.ParseRows, which calls it once per row and
 * empties both collections if a row is cut short, an id repeats or bytes are left over.
 */
namespace TubeRacer.Data.Table;

/// <summary>"Table/Level.bytes": one row per level; Id is the level number.</summary>
public static class LevelTable
{
    public const string FileName = "Level";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public List<int> TrackAssemblyPartNameList { get; private set; }
        public int ExtraCoinCount { get; private set; }
        public string TrackTexture { get; private set; }
        public string SkyboxTexture { get; private set; }
        public string BlockTexture { get; private set; }
        public int AiCountAtStart { get; private set; }
        public int AiCountAtTrack { get; private set; }
        public int AiSpawnStartSegmentIndex { get; private set; }
        public int AiSpawnEndReverseSegmentIndex { get; private set; }
        public int MagnetCount { get; private set; }
        public int MagnetSpawnStartSegmentIndex { get; private set; }
        public int MagnetSpawnEndReverseSegmentIndex { get; private set; }
        public string FogColor { get; private set; }

        /// <summary>
        /// Nine ints (36), the list's four-byte count and four two-byte string lengths (8) make 48,
        /// the size of a row whose list and strings are all empty. It must change together with
        /// Read: a value too large would make ParseRows reject valid files.
        /// </summary>
        internal const int MinSize = 48;

        /// <summary>
        /// Fields have no tags in the file, so these calls must keep its order. The list and
        /// strings vary in length, so each later field's offset depends on the ones read before it.
        /// </summary>
        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.TrackAssemblyPartNameList = r.ReadIntList();
            v.ExtraCoinCount = r.ReadInt();
            v.TrackTexture = r.ReadString();
            v.SkyboxTexture = r.ReadString();
            v.BlockTexture = r.ReadString();
            v.AiCountAtStart = r.ReadInt();
            v.AiCountAtTrack = r.ReadInt();
            v.AiSpawnStartSegmentIndex = r.ReadInt();
            v.AiSpawnEndReverseSegmentIndex = r.ReadInt();
            v.MagnetCount = r.ReadInt();
            v.MagnetSpawnStartSegmentIndex = r.ReadInt();
            v.MagnetSpawnEndReverseSegmentIndex = r.ReadInt();
            v.FogColor = r.ReadString();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(LevelTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
