/*
 * Moves a block back and forth along one side of a rectangle marked by four corner transforms,
 * with a timed rest at both ends. OnTrackDeserialize reads the settings and calls ResetObstacle,
 * which turns the start corner and direction into two world points and puts the block on the
 * first. Update then alternates between Stop, which counts stopTimer, and Moving, which steps
 * towards currentTargetPoint. The two points are captured at reset, so a model moved afterwards
 * needs another ResetObstacle.
 */
using System.IO;

namespace TubeRacer.Track;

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
        // A byte above 3 names no corner: 7, say, is logged and replaced by LeftBottom, and the
        // build goes on.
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

    /// <summary>
    /// Writes two bytes and two floats in the order OnTrackDeserialize reads them; the two methods
    /// must change together.
    /// </summary>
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
            // With stopDuration 1 and frames of 0.4 s the timer reads 0.4, 0.8, 1.2: the third
            // frame ends the rest, and the block first moves on the fourth.
            if (stopTimer < stopDuration) return;
            currentMoveState = MoveState.Moving;
            stopTimer = 0f;
            var p = moveRootTrans.position;
            // The farther point is the next target: on movePoint1 the distances are 0 and the
            // side's length, so movePoint2 wins. A tie also gives movePoint2.
            currentTargetPoint = Vector3.Distance(p, movePoint1) > Vector3.Distance(p, movePoint2) ? movePoint1 : movePoint2;
            return;
        }
        moveRootTrans.position = Mathf.MoveTowards(moveRootTrans.position, currentTargetPoint, dt * moveSpeed);
        // Snapping over the last 0.1 puts the block exactly on the corner, so no error builds up
        // from trip to trip.
        if (Vector3.Distance(moveRootTrans.position, currentTargetPoint) < 0.1f)
        {
            moveRootTrans.position = currentTargetPoint;
            currentMoveState = MoveState.Stop;
            stopTimer = 0f;
        }
    }
}
