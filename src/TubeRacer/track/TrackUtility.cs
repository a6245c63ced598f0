namespace TubeRacer.Track;

/// <summary>Track-wide names, paths and geometry helpers shared by riders, standings and AI.</summary>
public static partial class TrackUtility
{
    public const string TrackSegmentsParentName = "TrackParts";
    public const string TrackBlocksParentName = "TrackBlocks";
    public const string TrackItemsParentName = "TrackItems";
    public const string TrackAIPathBeaconParentName = "AIBeacon";
    public const string TrackIdToAssetNameFilePath = "TrackConfig/TrackAssetIdNameMap.bytes";
    public const string TrackPatternConfigFileRootPath = "TrackConfig";
    public const string TrackPatternNamesFilePath = "TrackConfig/PatternNames.bytes";

    /// <summary>Width of the ring the models build, used when no common setting is loaded.</summary>
    public const float DefaultTrackWidth = 13.6168f;

    /// <summary>Which surface part an acceleration part lies over (and hides).</summary>
    public static readonly Dictionary<int, int> TrackSegmentAccelerationPartIndexToNormalPartIndexDic = new Dictionary<int, int>
    {
        { 0, 0 }, { 1, 1 }, { 2, 2 }, { 3, 8 }, { 4, 9 },
    };

    /// <summary>Turns and moves the back segment so that its entrance sits on the front's exit,
    /// facing the same way. Independent of where the back segment was before.</summary>
    public static void AppendTrackSegment(TrackSegment frontSegment, TrackSegment backSegment)
    {
        if (frontSegment == null || backSegment == null) return;
        JoinPorts(frontSegment.Exit, backSegment.Entrance, backSegment.transform);
    }

    static void JoinPorts(Transform frontExit, Transform backEntrance, Transform moved)
    {
        // from the entrance's local pose under the moved root, not its world pose: otherwise the rounding
        // depends on where a pooled copy stood before, and a level built again lands a few ulps off (and
        // its colliders recompute everything)
        Vector3 p = backEntrance.localPosition;
        Quaternion r = backEntrance.localRotation;
        var t = backEntrance.parent;
        for (; t != null && t != moved; t = t.parent)
        {
            p = t.localPosition + Vector3.Transform(t.localScale * p, t.localRotation);
            r = t.localRotation * r;
        }
        if (t == moved)
        {
            var rotation = frontExit.rotation * Quaternion.Inverse(r);
            moved.SetPositionAndRotation(frontExit.position - Vector3.Transform(moved.lossyScale * p, rotation), rotation);
            return;
        }
        var q = frontExit.rotation * Quaternion.Inverse(backEntrance.rotation);
        // turn about the moved root, then shift the turned entrance onto the exit: one pose change
        var root = moved.position;
        var turnedEntrance = root + Vector3.Transform(backEntrance.position - root, q);
        moved.SetPositionAndRotation(root + frontExit.position - turnedEntrance, q * moved.rotation);
    }

    /// <summary>(i + p) / N: i the segment's index in the list, p its own percent at the point.
    /// The start gives 0 and the finish 1 whatever the point; a segment not in the list gives 0.</summary>
    public static float GetTrackPercentPositionAtPoint(List<TrackSegment> allTrackSegmentList, Vector3 point, TrackSegment pointAtSegment)
    {
        if (pointAtSegment == null || allTrackSegmentList == null) return 0f;
        if (pointAtSegment.TrackType == TrackType.Start) return 0f;
        if (pointAtSegment.TrackType == TrackType.Finish) return 1f;
        int count = allTrackSegmentList.Count;
        int index = -1;
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(allTrackSegmentList[i], pointAtSegment)) { index = i; break; }
        if (index < 0) return 0f;
        float p = pointAtSegment.GetPositionPercentAlongThisSegment(point);
        return (100f * p + 100f * index) / (100f * count);
    }

    /// <summary>An active acceleration part replaces the plain surface part under it.</summary>
    public static void FixTrackSegmentNormalPartByAccelerationPart(NormalTrackSegment segment)
    {
        if (segment == null) return;
        var accelerationParts = segment.AllAccelerationTrackPartList;
        var parts = segment.AllTrackPartList;
        for (int k = 0; k < accelerationParts.Count; k++)
        {
            var accelerationPart = accelerationParts[k];
            if (accelerationPart == null) continue;
            if (!TrackSegmentAccelerationPartIndexToNormalPartIndexDic.TryGetValue(k, out int partIndex)) continue;
            if (partIndex >= parts.Count || parts[partIndex] == null) continue;
            parts[partIndex].gameObject.SetActive(!accelerationPart.gameObject.activeSelf);
        }
    }
}
