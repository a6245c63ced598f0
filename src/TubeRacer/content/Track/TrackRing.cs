namespace TubeRacer.Content;

/// <summary>The cross-section every segment model shares: a circle of 16 surface parts of 22.5°.
/// Going round from the left wall over the floor to the right wall and up over the roof the parts
/// are 0, 3, 1, 9, 2, 10, 8, 4, 5, 6, 7, 11, 12, 13, 14, 15, so the floor is exactly {3, 1, 9, 2, 10}
/// centred on part 9, and the parts that acceleration strips can cover (0, 1, 2, 8, 9) are the three
/// middle floor parts plus one strip low on each wall.</summary>
public static class TrackRing
{
    /// <summary>Radius of the ring; twice it is the track width and height.</summary>
    public const float Radius = TubeRacer.Track.TrackUtility.DefaultTrackWidth * 0.5f;
    public const int PartCount = 16;
    public const float SectorDegrees = 360f / PartCount;
    /// <summary>Angle from the bottom (positive to the right) where position 0 starts.</summary>
    public const float FirstSectorStart = -78.75f;

    public static readonly int[] PartAtPosition = { 0, 3, 1, 9, 2, 10, 8, 4, 5, 6, 7, 11, 12, 13, 14, 15 };

    /// <summary>Floor, the two low wall strips and the wall parts just above them: an open half pipe.</summary>
    public const short HalfPipeMask = unchecked((short)0x871F);
    public const short ClosedTubeMask = unchecked((short)0xFFFF);

    /// <summary>Acceleration parts 1, 2 and 4 cover the three middle floor parts.</summary>
    public const byte FloorAccelerationMask = 0x16;

    public static int PositionOfPart(int partIndex) => Array.IndexOf(PartAtPosition, partIndex);

    /// <summary>Angle from the bottom of the centre of a part.</summary>
    public static float PartCentreAngle(int partIndex) => FirstSectorStart + (PositionOfPart(partIndex) + 0.5f) * SectorDegrees;

    /// <summary>Point on a ring of the given radius at an angle from the bottom, in the ring's frame.</summary>
    public static Vector3 PointAt(float angleFromBottom, float radius)
    {
        float a = angleFromBottom * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(a) * radius, -MathF.Cos(a) * radius, 0f);
    }

    /// <summary>Unit normal facing the tube's centre at an angle from the bottom.</summary>
    public static Vector3 InwardAt(float angleFromBottom)
    {
        float a = angleFromBottom * Mathf.Deg2Rad;
        return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
    }

    /// <summary>Turn about the track's forward axis that stands an object up on the ring at that angle.</summary>
    public static Quaternion StandUpAt(float angleFromBottom) => Mathf.AngleAxis(angleFromBottom, Vector3.UnitZ);
}
