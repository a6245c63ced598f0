namespace TubeRacer.Track;

/// <summary>First segment of every track: where the riders start.</summary>
public class StartTrackSegment : TrackSegment
{
    public Transform playerSpawnPointTrans;
    public Transform[] aiSpawnPonitTransforms = Array.Empty<Transform>();

    public Transform PlayerSpawnPointTrans => playerSpawnPointTrans;
    public Transform[] AiSpawnPonitTransforms => aiSpawnPonitTransforms;
}
