/*
 * Models a piece of track by its two port transforms and answers where a world point lies relative
 * to it. The virtual queries delegate to protected straight-line helpers, so a subclass can swap
 * in other geometry and still reuse them. Poses are read from the ports on each call, so moving
 * the segment needs no refresh.
 */
using System.IO;

namespace TubeRacer.Track;

/// <summary>A piece of track between an entrance port and an exit port. The base geometry is a
/// straight line along the entrance's forward axis (also used by the start and finish).</summary>
public class TrackSegment : Behaviour
{
    public Transform entrance;
    public Transform exit;
    public Transform partsParent;
    public TrackType trackType;
    public List<TrackSegmentPart> allTrackPartList = new List<TrackSegmentPart>();
    public bool haveBottomEmptyGround;

    public Transform Entrance => entrance;
    public Transform Exit => exit;
    public TrackType TrackType => trackType;
    public List<TrackSegmentPart> AllTrackPartList => allTrackPartList;
    public bool IsStraight => trackType == TrackType.Straight;
    public bool IsCurve => trackType == TrackType.Curve;
    public bool IsStartOrFinish => trackType == TrackType.Start || trackType == TrackType.Finish;

    public virtual void CalculateTrackCenterAndDirectionAtPoint(Vector3 point, out Vector3 trackCenter, out Vector3 trackDirection, out Vector3 trackRight)
    {
        CalculateStraight(point, out trackCenter, out trackDirection, out trackRight);
    }

    protected void CalculateStraight(Vector3 point, out Vector3 trackCenter, out Vector3 trackDirection, out Vector3 trackRight)
    {
        var forward = entrance.forward;
        trackDirection = forward;
        trackRight = entrance.right;
        var entrancePosition = entrance.position;
        // The offset from the entrance is projected onto the forward axis, which drops its
        // sideways and vertical share.
        var v = point - entrancePosition;
        if (Mathf.Approximately(Mathf.Angle(forward, v), 90f)) trackCenter = point;
        else trackCenter = entrancePosition + Mathf.Project(v, forward);
    }

    /// <summary>0 at the entrance, 1 at the exit; not clamped.</summary>
    public virtual float GetPositionPercentAlongThisSegment(Vector3 position) => StraightPercent(position);

    protected float StraightPercent(Vector3 position)
    {
        float length = Vector3.Distance(entrance.position, exit.position);
        if (length <= 0f) return 0f;
        // Local Z is the distance ahead of the entrance: with ports 20 apart and no scaling, a
        // point 5 ahead gives 0.25 and one 5 behind gives -0.25.
        return entrance.InverseTransformPoint(position).Z / length;
    }

    public virtual void OnTrackDeserialize(BinaryReader reader)
    {
        // Consumes one boolean, so reads around this call must keep the order in which the data
        // was written.
        haveBottomEmptyGround = reader.ReadBoolean();
    }
}
