/*
 * Gathers the components under four child transforms into typed lists, which the properties expose
 * read-only. CollectParts has to run first: until then the lists are empty and the first and last
 * segments are null. OnHide walks the lists of the last CollectParts, so an obstacle or item added
 * later is not reset.
 */
using TubeRacer.Match;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Track;

/// <summary>The authoring form of a pattern: segments, obstacles, items and beacons under four named
/// children. Hidden, it restores its obstacles and items.</summary>
public class TrackAssemblyPart : EntityLogic
{
    public Transform segmentParent;
    public Transform blockParent;
    public Transform itemParent;
    public Transform aiPathBeaconParent;
    readonly List<TrackSegment> segmentList = new List<TrackSegment>();
    readonly List<TrackObstacle> obstacleList = new List<TrackObstacle>();
    readonly List<TrackItemBase> itemList = new List<TrackItemBase>();
    readonly List<DynamicObstacleMoveHelperBase> dynamicObstacleMoveHelpers = new List<DynamicObstacleMoveHelperBase>();
    readonly List<AIPathBeacon> aiPathBeaconList = new List<AIPathBeacon>();

    public IReadOnlyList<TrackSegment> SegmentList => segmentList;
    public IReadOnlyList<TrackObstacle> ObstacleList => obstacleList;
    public IReadOnlyList<TrackItemBase> ItemList => itemList;
    public IReadOnlyList<DynamicObstacleMoveHelperBase> DynamicObstacleMoveHelpers => dynamicObstacleMoveHelpers;
    public IReadOnlyList<AIPathBeacon> AIPathBeaconList => aiPathBeaconList;
    /// <summary>
    /// Null while no segment is collected; with one segment this and LastSegment are the same
    /// object.
    /// </summary>
    public TrackSegment FirstSegment => segmentList.Count > 0 ? segmentList[0] : null;
    public TrackSegment LastSegment => segmentList.Count > 0 ? segmentList[segmentList.Count - 1] : null;

    /// <summary>Finds the four parents by their names and fills the lists from them, in child order.</summary>
    public void CollectParts()
    {
        // A parent that is already set is kept; only a null one is looked up by name.
        segmentParent ??= transform.Find(TrackUtility.TrackSegmentsParentName);
        blockParent ??= transform.Find(TrackUtility.TrackBlocksParentName);
        itemParent ??= transform.Find(TrackUtility.TrackItemsParentName);
        aiPathBeaconParent ??= transform.Find(TrackUtility.TrackAIPathBeaconParentName);
        Fill(segmentParent, segmentList);
        Fill(blockParent, obstacleList);
        // Obstacles and their move helpers share the block parent, so it is searched twice, once
        // per type.
        Fill(blockParent, dynamicObstacleMoveHelpers);
        Fill(itemParent, itemList);
        Fill(aiPathBeaconParent, aiPathBeaconList);
    }

    static void Fill<T>(Transform parent, List<T> list) where T : class
    {
        // Clearing first means a repeated call adds no duplicates, and a missing parent leaves an
        // empty list, not stale entries.
        list.Clear();
        if (parent != null) parent.gameObject.GetComponentsInChildren(true, list);
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        // Resets run before the base hide; entries that have become null are skipped.
        for (int i = 0; i < obstacleList.Count; i++) if (obstacleList[i] != null) obstacleList[i].OnTrackReset();
        for (int i = 0; i < itemList.Count; i++) if (itemList[i] != null) itemList[i].OnTrackReset();
        base.OnHide(isShutdown, userData);
    }
}
