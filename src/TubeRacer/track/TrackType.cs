/*
 * Kinds of segment that spawn placement and track progress branch on.
 */
namespace TubeRacer.Track;

public enum TrackType
{
    Straight = 0,
    Curve = 1,
    Start = 2,
    Finish = 3,
}
