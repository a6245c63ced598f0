namespace TubeRacer.Track;

/// <summary>On a model made of several obstacles: lists them for the pattern.</summary>
public class ObstacleReference : Component
{
    public TrackObstacle[] trackObstacles = Array.Empty<TrackObstacle>();
    public TrackObstacle[] TrackObstacles => trackObstacles;

    public void FindAllChildObstacles() => trackObstacles = GetComponentsInChildren<TrackObstacle>(true);
}
