namespace TubeRacer.Track;

/// <summary>First segment of every track: where the riders start.</summary>
public class StartTrackSegment : TrackSegment
{
    public Transform playerSpawnPointTrans;
    public Transform[] aiSpawnPonitTransforms = Array.Empty<Transform>();

    public Transform PlayerSpawnPointTrans => playerSpawnPointTrans;
    public Transform[] AiSpawnPonitTransforms => aiSpawnPonitTransforms;
}

/// <summary>Last segment of every track, joined behind the last pattern.</summary>
public class FinishTrackSegment : TrackSegment
{
    public Transform playerFinishPointTrans;
    public Transform aiFinishAreaCenterTrans;
    public float aiFinishAreaRadius = 5f;
    public Transform[] keyPositionTrans = Array.Empty<Transform>();

    public Transform PlayerFinishPointTrans => playerFinishPointTrans;
    public Transform AiFinishAreaCenterTrans => aiFinishAreaCenterTrans;
    public float AiFinishAreaRadius => aiFinishAreaRadius;
    public Transform[] KeyPositionTrans => keyPositionTrans;
}
