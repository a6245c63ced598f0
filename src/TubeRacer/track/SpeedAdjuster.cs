namespace TubeRacer.Track;

/// <summary>An acceleration or deceleration area (layer SpeedAdjustor); riders react to it.</summary>
public class SpeedAdjuster : Component
{
    public TrackObstacle ownerObstacle;
    public SpeedAdjustType adjustType;

    public TrackObstacle OwnerObstacle => ownerObstacle;
    public SpeedAdjustType AdjustType => adjustType;
}
