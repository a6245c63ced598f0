namespace TubeRacer.Character;

/// <summary>Places the rider's visible body on the track after every probe move. The model under the
/// pivot is what leans, turns and spins.</summary>
public class CharacterViewMovement : EntityComponent<CharacterLogicEntity>
{
    public Transform characterCenterTrans;
    public float followLerpDelta = 20f;
    public float followRotateLerpDelta = 10f;
    public Transform characterModelTrans;

    public Transform CharacterCenterTrans => characterCenterTrans;
    public float FollowLerpDelta => followLerpDelta;
    public float FollowRotateLerpDelta => followRotateLerpDelta;
    public Transform CharacterModelTrans => characterModelTrans;

    /// <summary>Body on the surface under the probe (or at the probe while dropping), facing along the track.</summary>
    public void UpdateAfterProbeMove()
    {
        var entity = LogicEntity;
        if (!enabled || entity == null) return;
        var detector = entity.TrackDetector;
        var driver = entity.TrackDetectorProbeMovement;
        if (detector == null || driver == null || detector.DetectProbeTrans == null) return;
        Vector3 body = detector.DetectProbeTrans.position;
        Vector3 forward = detector.TrackDirection;
        Vector3 up = Vector3.UnitY;
        if (detector.CanCheckTrack)
        {
            var type = driver.CurrentMovementType;
            if (type == MovementType.OnGround && detector.BeneathBlockChecked)
            {
                body = detector.CheckedBeneathBlockSurfacePoint;
                up = detector.CheckedBeneathBlockSurfaceNormal;
                forward = Mathf.Normalize(Vector3.Cross(detector.TrackRightDirection, up));
            }
            else if (type != MovementType.Drop)
            {
                body = detector.ClosestSurfacePosition;
                up = detector.ClosestSurfaceNormal;
            }
        }
        var t = CachedTransform;
        t.position = body;
        if (forward != Vector3.Zero)
            t.rotation = Mathf.Slerp(t.rotation, Mathf.LookRotation(forward, up), Time.deltaTime * followRotateLerpDelta);
    }
}
