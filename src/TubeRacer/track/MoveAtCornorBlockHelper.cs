using System.IO;
using TubeRacer.Data;

namespace TubeRacer.Track;

/// <summary>Base of the obstacles that move by themselves. Each is reset when its payload is read,
/// that is each time its pattern is built.</summary>
public abstract class DynamicObstacleMoveHelperBase : Behaviour, ITrackSerialize
{
    public abstract void ResetObstacle();
    public abstract void OnTrackDeserialize(BinaryReader reader);
}

/// <summary>Slides a block between two marks across the track, spinning while it moves, resting at each end.</summary>
public class MoveLeftAndRightBlockHelper : DynamicObstacleMoveHelperBase
{
    public enum MoveState { Move = 0, Stop = 1 }

    public Transform leftMostTrans;
    public Transform rightMostTrans;
    public Transform moveRootTrans;
    public float initialHorizonPosition = 0.5f;
    public float rotateAnglePerSecond = 180f;
    public float moveSpeed = 3f;
    public float stopTimeAtEdge = 1f;

    Vector3 leftMostPosition, rightMostPosition, currentTargetPosition;
    float stopTimer;
    MoveState currentMoveState = MoveState.Stop;

    public MoveState CurrentMoveState => currentMoveState;
    public Vector3 CurrentTargetPosition => currentTargetPosition;

    Vector3 InitialPosition => Vector3.Lerp(leftMostTrans.position, rightMostTrans.position, initialHorizonPosition);

    public override void OnTrackDeserialize(BinaryReader reader)
    {
        initialHorizonPosition = reader.ReadSingle();
        moveRootTrans.position = InitialPosition;
        rotateAnglePerSecond = reader.ReadSingle();
        moveSpeed = reader.ReadSingle();
        stopTimeAtEdge = reader.ReadSingle();
        ResetObstacle();
    }

    public void OnTrackSerialize(BinaryWriter writer)
    {
        writer.Write(initialHorizonPosition);
        writer.Write(rotateAnglePerSecond);
        writer.Write(moveSpeed);
        writer.Write(stopTimeAtEdge);
    }

    public override void ResetObstacle()
    {
        currentMoveState = MoveState.Stop;
        leftMostPosition = leftMostTrans.position;
        rightMostPosition = rightMostTrans.position;
        moveRootTrans.position = InitialPosition;
        currentTargetPosition = FartherMark();
        stopTimer = 0f;
    }

    Vector3 FartherMark()
    {
        var p = moveRootTrans.position;
        return Vector3.Distance(p, leftMostPosition) > Vector3.Distance(p, rightMostPosition) ? leftMostPosition : rightMostPosition;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (currentMoveState == MoveState.Stop)
        {
            stopTimer += dt;
            if (stopTimer >= stopTimeAtEdge)
            {
                currentMoveState = MoveState.Move;
                currentTargetPosition = FartherMark();
            }
            return;
        }
        var p = moveRootTrans.position;
        float sign = p.X - currentTargetPosition.X >= 0f ? 1f : -1f;
        moveRootTrans.Rotate(Vector3.UnitZ, dt * rotateAnglePerSecond * sign);
        moveRootTrans.position = Mathf.MoveTowards(p, currentTargetPosition, dt * moveSpeed);
        if (Vector3.Distance(moveRootTrans.position, currentTargetPosition) < 0.1f)
        {
            stopTimer = 0f;
            currentMoveState = MoveState.Stop;
        }
    }
}

/// <summary>Turns a set of bars about the track's axis; the payload switches bars on or off, so one
/// model gives rotating bars with gaps.</summary>
public class RotateBlockHelper : DynamicObstacleMoveHelperBase
{
    public Transform rotateRootTrans;
    public float rotateAnglePerSecond = 180f;
    public float initialAngle;
    public GameObject[] blockObjects = Array.Empty<GameObject>();

    public override void OnTrackDeserialize(BinaryReader reader)
    {
        rotateAnglePerSecond = reader.ReadSingle();
        initialAngle = reader.ReadSingle();
        ResetObstacle();
        // one bool per bar of this model: the count comes from the model, not the file
        for (int i = 0; i < blockObjects.Length; i++)
        {
            bool on = reader.ReadBoolean();
            if (blockObjects[i] != null) blockObjects[i].SetActive(on);
        }
        ResetObstacle();
    }

    public void OnTrackSerialize(BinaryWriter writer)
    {
        writer.Write(rotateAnglePerSecond);
        writer.Write(initialAngle);
        for (int i = 0; i < blockObjects.Length; i++) writer.Write(blockObjects[i] != null && blockObjects[i].activeSelf);
    }

    public override void ResetObstacle() => rotateRootTrans.localRotation = Mathf.Euler(0f, 0f, initialAngle);

    protected override void Update() => rotateRootTrans.Rotate(Vector3.UnitZ, rotateAnglePerSecond * Time.deltaTime);
}

/// <summary>Shuttles a block between two corners of a rectangle, resting at each.</summary>
public class MoveAtCornorBlockHelper : DynamicObstacleMoveHelperBase
{
    public enum MoveDirection : byte { Horizontal = 0, Vertical = 1 }
    public enum Cornor : byte { LeftBottom = 0, LeftTop = 1, RightBottom = 2, RightTop = 3 }
    public enum MoveState { Stop = 0, Moving = 1 }

    public Transform moveRootTrans;
    public Transform leftBottomCornorTrans, leftTopCornorTrans, rightBottomCornorTrans, rightTopCornorTrans;
    public MoveDirection moveDirection;
    public Cornor startCornor;
    public float stopDuration = 1f;
    public float moveSpeed = 5f;

    Vector3 movePoint1, movePoint2, currentTargetPoint;
    MoveState currentMoveState;
    float stopTimer;

    public MoveState CurrentMoveState => currentMoveState;
    public Vector3 MovePoint1 => movePoint1;
    public Vector3 MovePoint2 => movePoint2;
    public Vector3 CurrentTargetPoint => currentTargetPoint;

    public override void OnTrackDeserialize(BinaryReader reader)
    {
        moveDirection = (MoveDirection)reader.ReadByte();
        byte corner = reader.ReadByte();
        if (corner > (byte)Cornor.RightTop)
        {
            Log.Error("MoveAtCornorBlockHelper: unknown start corner " + corner);
            corner = (byte)Cornor.LeftBottom;
        }
        startCornor = (Cornor)corner;
        moveRootTrans.position = CornerPosition(startCornor);
        stopDuration = reader.ReadSingle();
        moveSpeed = reader.ReadSingle();
        ResetObstacle();
    }

    public void OnTrackSerialize(BinaryWriter writer)
    {
        writer.Write((byte)moveDirection);
        writer.Write((byte)startCornor);
        writer.Write(stopDuration);
        writer.Write(moveSpeed);
    }

    Vector3 CornerPosition(Cornor c) => c switch
    {
        Cornor.LeftTop => leftTopCornorTrans.position,
        Cornor.RightBottom => rightBottomCornorTrans.position,
        Cornor.RightTop => rightTopCornorTrans.position,
        _ => leftBottomCornorTrans.position,
    };

    /// <summary>The corner joined to the given one along the move direction.</summary>
    public static Cornor LinkedCorner(Cornor c, MoveDirection d) => d == MoveDirection.Vertical
        ? c switch { Cornor.LeftBottom => Cornor.LeftTop, Cornor.LeftTop => Cornor.LeftBottom, Cornor.RightBottom => Cornor.RightTop, _ => Cornor.RightBottom }
        : c switch { Cornor.LeftBottom => Cornor.RightBottom, Cornor.RightBottom => Cornor.LeftBottom, Cornor.LeftTop => Cornor.RightTop, _ => Cornor.LeftTop };

    public override void ResetObstacle()
    {
        movePoint1 = CornerPosition(startCornor);
        movePoint2 = CornerPosition(LinkedCorner(startCornor, moveDirection));
        moveRootTrans.position = movePoint1;
        currentMoveState = MoveState.Stop;
        stopTimer = 0f;
        currentTargetPoint = movePoint2;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (currentMoveState == MoveState.Stop)
        {
            stopTimer += dt;
            if (stopTimer < stopDuration) return;
            currentMoveState = MoveState.Moving;
            stopTimer = 0f;
            var p = moveRootTrans.position;
            currentTargetPoint = Vector3.Distance(p, movePoint1) > Vector3.Distance(p, movePoint2) ? movePoint1 : movePoint2;
            return;
        }
        moveRootTrans.position = Mathf.MoveTowards(moveRootTrans.position, currentTargetPoint, dt * moveSpeed);
        if (Vector3.Distance(moveRootTrans.position, currentTargetPoint) < 0.1f)
        {
            moveRootTrans.position = currentTargetPoint;
            currentMoveState = MoveState.Stop;
            stopTimer = 0f;
        }
    }
}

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
    bool created;

    protected override void Awake() => Create();

    void Create()
    {
        if (created) return;
        created = true;
        detectorTrans = blockTrackDetector != null ? blockTrackDetector.transform : null;
        if (moveRootTrans != null) moveRootInitialLocalPosition = moveRootTrans.localPosition;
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
        if (moveRootTrans != null) moveRootTrans.localPosition = moveRootInitialLocalPosition;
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
