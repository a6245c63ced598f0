namespace TubeRacer.Content;

/// <summary>The centre line of one segment model in its own space: the entrance sits at the origin
/// facing +z; a straight runs along z, a bend follows a circle about an axis through its centre.
/// Shared by the model builder and the pattern compiler, so both agree on where things are.</summary>
public readonly struct SegmentShape
{
    public readonly SegmentBend bend;
    /// <summary>Length of a straight.</summary>
    public readonly float length;
    /// <summary>Turned angle and radius of a bend.</summary>
    public readonly float angle;
    public readonly float radius;

    SegmentShape(SegmentBend bend, float length, float angle, float radius)
    {
        this.bend = bend; this.length = length; this.angle = angle; this.radius = radius;
    }

    public static SegmentShape Straight(float length) => new SegmentShape(SegmentBend.None, length, 0f, 0f);
    public static SegmentShape Bend(SegmentBend bend, float angle, float radius) => new SegmentShape(bend, angle * Mathf.Deg2Rad * radius, angle, radius);

    public bool IsBend => bend != SegmentBend.None;

    /// <summary>Centre of the bend circle.</summary>
    public Vector3 Centre => bend switch
    {
        SegmentBend.Right => new Vector3(radius, 0f, 0f),
        SegmentBend.Left => new Vector3(-radius, 0f, 0f),
        SegmentBend.Down => new Vector3(0f, -radius, 0f),
        SegmentBend.Up => new Vector3(0f, radius, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>Circle normal N: travel from entrance to exit is a positive turn about it.</summary>
    public Vector3 Normal => bend switch
    {
        SegmentBend.Right => Vector3.UnitY,
        SegmentBend.Left => -Vector3.UnitY,
        SegmentBend.Down => Vector3.UnitX,
        SegmentBend.Up => -Vector3.UnitX,
        _ => Vector3.UnitZ,
    };

    /// <summary>Pose of the centre line at a fraction of the way along (0 entrance, 1 exit).</summary>
    public void PoseAt(float t, out Vector3 position, out Quaternion rotation)
    {
        if (!IsBend)
        {
            position = new Vector3(0f, 0f, length * t);
            rotation = Quaternion.Identity;
            return;
        }
        rotation = Mathf.AngleAxis(angle * t, Normal);
        var c = Centre;
        position = c + Vector3.Transform(-c, rotation);
    }
}
