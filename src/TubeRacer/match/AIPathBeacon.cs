using System.IO;
using TubeRacer.Data;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Match;

/// <summary>A marker on a track pattern that computer riders steer to; its children are the good lines
/// through the obstacles around it.</summary>
public class AIPathBeacon : Behaviour
{
    public const int MaxPathPointCount = 64;
    // room for every part round a segment joint: a full buffer would cut the results in the physics
    // tree's order, and the nearest part would depend on how the track was pooled
    static readonly Collider[] cacheColliders = new Collider[64];

    float trackPercentPosition;
    List<float> beaconPositionXInTrackList = new List<float>();

    /// <summary>Progress of the beacon along the whole track, 0..1.</summary>
    public float TrackPercentPosition { get => trackPercentPosition; internal set => trackPercentPosition = value; }

    public List<float> BeaconPositionXInTrackList => beaconPositionXInTrackList;

    protected override void OnCloned()
    {
        // a copy must not share the template's list
        beaconPositionXInTrackList = new List<float>();
    }

    /// <summary>The beacon's payload in a pattern file: a point count, then each path point's local position.
    /// A count no file can hold throws <see cref="InvalidDataException"/>.</summary>
    public void OnTrackDeserialize(BinaryReader reader)
    {
        int count = reader.ReadInt32();
        // a negative or absurd count is a broken file, not a thousand objects to make; whatever follows it
        // would be read out of step, so the whole pattern is refused
        if (count < 0 || count > MaxPathPointCount)
            throw new InvalidDataException(string.Format("ai path beacon {0}: bad path point count {1}", gameObject.name, count));
        for (int i = 0; i < count; i++)
        {
            var point = new GameObject(string.Format("beacon{0}", i));
            point.transform.SetParent(transform, false);
            point.transform.localPosition = SerializeUtility.ReadVector3(reader);
        }
    }

    /// <summary>Writes the payload read by <see cref="OnTrackDeserialize"/>: the children's local positions.</summary>
    public void OnTrackSerialize(BinaryWriter writer)
    {
        writer.Write(transform.childCount);
        for (int i = 0; i < transform.childCount; i++) SerializeUtility.Write(writer, transform.GetChild(i).localPosition);
    }

    /// <summary>Finds where on the built track the beacon and each of its path points lie.</summary>
    /// <summary>The part nearest the point among the overlap results, ties going to the earlier segment: the
    /// results come in the physics tree's order, which depends on how the track's parts were pooled.</summary>
    TrackSegmentPart NearestPart(int count, Vector3 point, List<TrackSegment> segments)
    {
        TrackSegmentPart best = null;
        float bestDistance = float.MaxValue;
        // the tie-break's indices are searches over the track and a parent's children: found only for a tie
        bool bestIndexed = false;
        int bestSegment = 0, bestSibling = 0;
        for (int i = 0; i < count; i++)
        {
            var part = cacheColliders[i].GetComponent<TrackSegmentPart>();
            if (part == null || part.ownerSegment == null) continue;
            float d = Vector3.DistanceSquared(cacheColliders[i].bounds.center, point);
            if (best != null)
            {
                if (d > bestDistance) continue;
                if (d == bestDistance)
                {
                    if (!bestIndexed) { bestSegment = SegmentIndex(segments, best.ownerSegment); bestSibling = best.transform.GetSiblingIndex(); bestIndexed = true; }
                    int segment = SegmentIndex(segments, part.ownerSegment);
                    if (segment > bestSegment) continue;
                    int sibling = part.transform.GetSiblingIndex();
                    if (segment == bestSegment && sibling >= bestSibling) continue;
                    best = part; bestSegment = segment; bestSibling = sibling;
                    continue;
                }
            }
            best = part; bestDistance = d; bestIndexed = false;
        }
        return best;
    }

    static int SegmentIndex(List<TrackSegment> segments, TrackSegment segment)
    {
        if (segments == null) return 0;
        for (int i = 0; i < segments.Count; i++)
            if (ReferenceEquals(segments[i], segment)) return i;
        return -1;
    }

    public void InitBeaconPositionInfos(List<TrackSegment> allTrackSegmentList)
    {
        beaconPositionXInTrackList.Clear();
        Vector3 position = transform.position;
        int count = Physics.OverlapSphereNonAlloc(position, 5f, cacheColliders, GameLayerMask.Track);
        if (count == 0)
        {
            Log.Error(gameObject.name + " 附近找不到track");
            return;
        }
        var part = NearestPart(count, position, allTrackSegmentList);
        if (part == null || part.ownerSegment == null)
        {
            Log.Error(string.Format("无法找到TrackSegmentPart在{0}", cacheColliders[0].name));
            ClearCache(count);
            return;
        }
        trackPercentPosition = TrackUtility.GetTrackPercentPositionAtPoint(allTrackSegmentList, position, part.ownerSegment);
        ClearCache(count);

        for (int c = 0; c < transform.childCount; c++)
        {
            Vector3 point = transform.GetChild(c).position;
            int n = Physics.OverlapSphereNonAlloc(point, 1f, cacheColliders, GameLayerMask.Track);
            if (n == 0) continue;
            var pointPart = NearestPart(n, point, allTrackSegmentList);
            ClearCache(n);
            if (pointPart == null || pointPart.ownerSegment == null) continue;
            pointPart.ownerSegment.CalculateTrackCenterAndDirectionAtPoint(point, out Vector3 center, out Vector3 direction, out Vector3 right);
            Vector3 up = Vector3.Cross(direction, right);
            Vector3 localX = Mathf.Rotate(Mathf.LookRotation(direction, up), Vector3.UnitX);
            beaconPositionXInTrackList.Add(Vector3.Dot(point - center, localX));
        }
    }

    static void ClearCache(int count)
    {
        for (int i = 0; i < count && i < cacheColliders.Length; i++) cacheColliders[i] = null;
    }

    /// <summary>The path point nearest to the rider's own line (first on ties); the line itself when none.</summary>
    public float TryGetOptimizedPathPosXInTrack(float originPosX)
    {
        if (beaconPositionXInTrackList.Count == 0) return originPosX;
        float bestX = beaconPositionXInTrackList[0];
        float bestD = MathF.Abs(bestX - originPosX);
        for (int i = 1; i < beaconPositionXInTrackList.Count; i++)
        {
            float d = MathF.Abs(beaconPositionXInTrackList[i] - originPosX);
            if (d < bestD) { bestD = d; bestX = beaconPositionXInTrackList[i]; }
        }
        return bestX;
    }
}
