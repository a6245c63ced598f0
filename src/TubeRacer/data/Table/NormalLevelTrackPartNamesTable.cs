namespace TubeRacer.Data.Table;

/// <summary>"Table/NormalLevelTrackPartNames.bytes": pattern groups: the pattern ids of each group.</summary>
public static class NormalLevelTrackPartNamesTable
{
    public const string FileName = "NormalLevelTrackPartNames";

    public sealed class Value : ITableRow
    {
        public int Id { get; private set; }
        public List<int> TrackAssemblyPartNameList { get; private set; }

        internal const int MinSize = 8;

        internal static Value Read(TableReader r)
        {
            var v = new Value();
            v.Id = r.ReadInt();
            v.TrackAssemblyPartNameList = r.ReadIntList();
            return v;
        }
    }

    public static readonly List<Value> valueList = new List<Value>();
    public static readonly Dictionary<int, Value> valueDic = new Dictionary<int, Value>();

    /// <summary>Replaces the rows with those of the file; false (table left empty) when the file is invalid.</summary>
    public static bool Parse(byte[] bytes)
    {
        return TableReader.ParseRows(bytes, nameof(NormalLevelTrackPartNamesTable), valueList, valueDic, Value.MinSize, Value.Read);
    }
}
