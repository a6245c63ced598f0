using TubeRacer.Data.Table;
using TubeRacer.Shell;

namespace TubeRacer.Track;

/// <summary>Draws the pattern ids of random levels: each track takes the next recipe row (one group id
/// per pattern), and each group hands out its patterns in a shuffled order before repeating any.</summary>
public sealed class RandomTrackPatternIdGenerator
{
    /// <summary>Hands out one group's pattern ids, reshuffling after each full pass.</summary>
    public sealed class TrackPartNameInGroupGetter
    {
        readonly List<int> shuffledPartNameList = new List<int>();
        int listIndex;

        public TrackPartNameInGroupGetter(int groupId)
        {
            if (!NormalLevelTrackPartNamesTable.valueDic.TryGetValue(groupId, out var row))
            {
                Log.Error(string.Format("{0}表格中没有ID： {1}", "NormalLevelTrackPartNamesTable", groupId));
                return;
            }
            if (row.TrackAssemblyPartNameList == null || row.TrackAssemblyPartNameList.Count == 0)
            {
                Log.Error(string.Format("{0}表格中id {1} 没有数据", "NormalLevelTrackPartNamesTable", groupId));
                return;
            }
            shuffledPartNameList.AddRange(row.TrackAssemblyPartNameList);
            CommonUtility.ShuffleArray(shuffledPartNameList);
            listIndex = 0;
        }

        /// <summary>The next pattern id, or -1 for a group that could not be prepared.</summary>
        public int GetPartName()
        {
            if (shuffledPartNameList.Count == 0) return -1;
            if (listIndex >= shuffledPartNameList.Count)
            {
                listIndex = 0;
                CommonUtility.ShuffleArray(shuffledPartNameList);
            }
            return shuffledPartNameList[listIndex++];
        }
    }

    readonly List<BonusLevelTrackPartNamesTable.Value> bonusLevelTrackPartNameShuffledList = new List<BonusLevelTrackPartNamesTable.Value>();
    readonly List<NormalLevelTrackPartGroupsTable.Value> normalLevelTrackPartGroupShuffledList = new List<NormalLevelTrackPartGroupsTable.Value>();
    int currentNormalLevelPartGroupListIndex;
    readonly Dictionary<int, TrackPartNameInGroupGetter> trackPartNameInGroupGetters = new Dictionary<int, TrackPartNameInGroupGetter>();

    public RandomTrackPatternIdGenerator()
    {
        bonusLevelTrackPartNameShuffledList.AddRange(BonusLevelTrackPartNamesTable.valueList);
        CommonUtility.ShuffleArray(bonusLevelTrackPartNameShuffledList);
        // nothing draws from the bonus rows: their absence is worth a message, not the end of random levels
        if (bonusLevelTrackPartNameShuffledList.Count == 0) Log.Error("BonusLevelTrackPartNamesTable表格没有数据");
        normalLevelTrackPartGroupShuffledList.AddRange(NormalLevelTrackPartGroupsTable.valueList);
        if (normalLevelTrackPartGroupShuffledList.Count == 0)
        {
            Log.Error("NormalLevelTrackPartGroupsTable表格没有数据");
            return;
        }
        CommonUtility.ShuffleArray(normalLevelTrackPartGroupShuffledList);
        currentNormalLevelPartGroupListIndex = 0;
    }

    /// <summary>The pattern ids of one random track, in track order (empty when no recipe is prepared;
    /// a group that cannot give a pattern is left out).</summary>
    public int[] GetRandomTrackPartNames()
    {
        if (normalLevelTrackPartGroupShuffledList.Count == 0) return Array.Empty<int>();
        if (currentNormalLevelPartGroupListIndex >= normalLevelTrackPartGroupShuffledList.Count)
        {
            currentNormalLevelPartGroupListIndex = 0;
            CommonUtility.ShuffleArray(normalLevelTrackPartGroupShuffledList);
        }
        var groups = normalLevelTrackPartGroupShuffledList[currentNormalLevelPartGroupListIndex].TrackPartGroupIdsList;
        currentNormalLevelPartGroupListIndex++;
        if (groups == null) return Array.Empty<int>();
        var ids = new List<int>(groups.Count);
        for (int i = 0; i < groups.Count; i++)
        {
            int id = GetTrackPartNameByTrackGroupId(groups[i]);
            if (id >= 0) ids.Add(id);
        }
        return ids.ToArray();
    }

    public int GetTrackPartNameByTrackGroupId(int groupId)
    {
        if (!trackPartNameInGroupGetters.TryGetValue(groupId, out var getter))
        {
            getter = new TrackPartNameInGroupGetter(groupId);
            trackPartNameInGroupGetters[groupId] = getter;
        }
        return getter.GetPartName();
    }
}
