namespace TubeRacer.Track;

/// <summary>Maps a hit collider piece to its obstacle.</summary>
public class HitableObstaclePart : Component
{
    public TrackObstacle ownerObstacle;
    public TrackObstacle OwnerObstacle => ownerObstacle;
}
