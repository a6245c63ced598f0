using System.IO;
using TubeRacer.Data;

namespace TubeRacer.Track;

/// <summary>Crawls round the inside of the tube: its detector finds the nearest surface each frame
/// and steps sideways along it, and the block rides on that point, spinning.</summary>
public class MoveAroundTrackSurfaceBlockHelper : DynamicObstacleMoveHelperBase
{
    public Transform moveRootTrans;
    public BlockTrackDetector blockTrackDetector;
    public float sideMoveSpeed = 5f;
    public float rotateAnglePerSecond = 360f;

    Transform detectorTrans;
    Vector3 moveRootInitialLocalPosition, detectorInitialLocalPosition;
    // the block's turn as the model has it: a reused copy must not start the next race turned as the last left it
    Quaternion moveRootInitialLocalRotation = Quaternion.Identity;
    bool created;

    protected override void Awake() => Create();

    void Create()
    {
        if (created) return;
        created = true;
        detectorTrans = blockTrackDetector != null ? blockTrackDetector.transform : null;
        if (moveRootTrans != null) { moveRootInitialLocalPosition = moveRootTrans.localPosition; moveRootInitialLocalRotation = moveRootTrans.localRotation; }
        if (detectorTrans != null) detectorInitialLocalPosition = detectorTrans.localPosition;
    }

    public override void OnTrackDeserialize(BinaryReader reader)
    {
        Create();
        sideMoveSpeed = reader.ReadSingle();
        rotateAnglePerSecond = reader.ReadSingle();
        moveRootInitialLocalPosition = SerializeUtility.ReadVector3(reader);
        detectorInitialLocalPosition = SerializeUtility.ReadVector3(reader);
        ResetObstacle();
    }

    public override void ResetObstacle()
    {
        Create();
        if (moveRootTrans != null) moveRootTrans.SetLocalPositionAndRotation(moveRootInitialLocalPosition, moveRootInitialLocalRotation);
        if (detectorTrans != null) detectorTrans.localPosition = detectorInitialLocalPosition;
    }

    protected override void Update()
    {
        if (blockTrackDetector == null || moveRootTrans == null) return;
        blockTrackDetector.CheckClosestSurface();
        if (!blockTrackDetector.CanCheckTrack) return;
        float dt = Time.deltaTime;
        var point = blockTrackDetector.ClosestSurfacePoint;
        var normal = blockTrackDetector.ClosestSurfaceNormal;
        detectorTrans.position = point + normal * 0.5f;
        detectorTrans.position += Mathf.Normalize(Vector3.Cross(normal, detectorTrans.forward)) * sideMoveSpeed * dt;
        moveRootTrans.position = point;
        moveRootTrans.Rotate(Vector3.UnitZ, rotateAnglePerSecond * dt);
    }
}
