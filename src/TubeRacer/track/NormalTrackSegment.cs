using System.IO;

namespace TubeRacer.Track;

/// <summary>Every segment inside a pattern: a straight or a circular bend, with ground and
/// acceleration masks read from the pattern file.</summary>
public class NormalTrackSegment : TrackSegment
{
    /// <summary>Centre of the bend's circle; its forward axis is the circle normal N (entrance to
    /// exit is a positive turn about N).</summary>
    public Transform curveCenter;
    public float curveRadius;
    public Transform accelerationPartsParent;
    public List<TrackSegmentPart> allAccelerationTrackPartList = new List<TrackSegmentPart>();

    public Vector3 CurveCircleNormal => curveCenter.forward;
    public Vector3 CurveCenter => curveCenter.position;
    public float CurveRadius => curveRadius;
    public List<TrackSegmentPart> AllAccelerationTrackPartList => allAccelerationTrackPartList;

    // the masks the parts were last set to by this segment (NoMask: not known); a pooled copy built again
    // with the same masks has nothing to switch, and looking at each part costs more than the build's rest
    const int NoMask = int.MinValue;
    int appliedGroundMask = NoMask, appliedAccelerationMask = NoMask;

    /// <summary>A part was switched from outside the masks: the next mask is applied in full.</summary>
    internal void ForgetGroundMask() => appliedGroundMask = NoMask;

    public override void CalculateTrackCenterAndDirectionAtPoint(Vector3 point, out Vector3 trackCenter, out Vector3 trackDirection, out Vector3 trackRight)
    {
        if (trackType != TrackType.Curve || curveCenter == null)
        {
            CalculateStraight(point, out trackCenter, out trackDirection, out trackRight);
            return;
        }
        var c = curveCenter.position;
        var n = curveCenter.forward;
        var r = Mathf.ProjectOnPlane(point - c, n);
        var nr = Mathf.Normalize(r);
        trackCenter = c + nr * curveRadius;
        trackDirection = Mathf.Normalize(Vector3.Cross(n, r));
        var e = Mathf.Normalize(entrance.position - c);
        // Which side the centre lies on is decided by sign rather than exact equality: joining many
        // segments drifts the ports by float error, and an exact test would flip right on a long track.
        var up = entrance.up;
        if (MathF.Abs(Vector3.Dot(n, up)) < 0.5f)
            trackRight = Vector3.Dot(e, up) > 0f ? Vector3.Cross(nr, trackDirection) : Vector3.Cross(trackDirection, nr);
        else
            trackRight = Vector3.Dot(e, entrance.right) > 0f ? Vector3.Cross(trackDirection, n) : Vector3.Cross(n, trackDirection);
    }

    public override float GetPositionPercentAlongThisSegment(Vector3 position)
    {
        if (trackType != TrackType.Curve || curveCenter == null) return StraightPercent(position);
        var c = curveCenter.position;
        var n = curveCenter.forward;
        var e = Mathf.Normalize(entrance.position - c);
        float a = Mathf.Angle(Mathf.ProjectOnPlane(Mathf.Normalize(position - c), n), e);
        float total = Mathf.Angle(e, Mathf.Normalize(exit.position - c));
        return total > 0f ? a / total : 0f;
    }

    public override void OnTrackDeserialize(BinaryReader reader)
    {
        haveBottomEmptyGround = reader.ReadBoolean();
        SetGroundMask(reader.ReadInt16());
        SetAccelerationPartMask(reader.ReadByte());
    }

    /// <summary>Bit i is set when part i shows its surface.</summary>
    public short GetGroundMask()
    {
        int mask = 0;
        int count = Math.Min(allTrackPartList.Count, 16);
        for (int i = 0; i < count; i++)
            if (allTrackPartList[i] != null && allTrackPartList[i].IsGround) mask |= 1 << i;
        return unchecked((short)mask);
    }

    /// <summary>Shows part i when bit i is set; parts past 15 follow bit 15 (the mask is sign-extended).</summary>
    public void SetGroundMask(short mask)
    {
        int extended = mask;
        if (appliedGroundMask == extended) return;
        for (int i = 0; i < allTrackPartList.Count; i++)
        {
            var part = allTrackPartList[i];
            if (part == null) continue;
            part.EnableGround(((extended >> Math.Min(i, 15)) & 1) != 0);
            part.maskedBy = this;
        }
        appliedGroundMask = extended;
    }

    public byte GetAccelerationPartMask()
    {
        int mask = 0;
        int count = Math.Min(allAccelerationTrackPartList.Count, 8);
        for (int i = 0; i < count; i++)
        {
            var part = allAccelerationTrackPartList[i];
            if (part != null && part.gameObject.activeSelf) mask |= 1 << i;
        }
        return (byte)mask;
    }

    public void SetAccelerationPartMask(byte mask)
    {
        if (appliedAccelerationMask == mask) return;
        appliedAccelerationMask = mask;
        for (int i = 0; i < allAccelerationTrackPartList.Count; i++)
        {
            var part = allAccelerationTrackPartList[i];
            if (part == null) continue;
            part.gameObject.SetActive(i < 8 && ((mask >> i) & 1) != 0);
        }
        TrackUtility.FixTrackSegmentNormalPartByAccelerationPart(this);
    }
}
