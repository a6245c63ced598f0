using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

/// <summary>Maps a hit collider piece to its obstacle.</summary>
public class HitableObstaclePart : Component
{
    public TrackObstacle ownerObstacle;
    public TrackObstacle OwnerObstacle => ownerObstacle;
}
