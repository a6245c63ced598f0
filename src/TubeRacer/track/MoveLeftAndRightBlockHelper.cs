/*
 * Carries a block between a left and a right mark, starting at a set fraction of the way across.
 * OnTrackDeserialize reads the settings and calls ResetObstacle, which captures the marks' world
 * positions, places the block and begins with a rest. Update counts the rest, picks the farther
 * mark, then moves and spins the block until it is close to that mark and rests again.
 */
using System.IO;

namespace TubeRacer.Track;

/// <summary>Slides a block between two marks across the track, spinning while it moves, resting at each end.</summary>
public class MoveLeftAndRightBlockHelper : DynamicObstacleMoveHelperBase
{
    public enum MoveState { Move = 0, Stop = 1 }

    public Transform leftMostTrans;
    public Transform rightMostTrans;
    public Transform moveRootTrans;
    /// <summary>
    /// Fraction of the way from the left mark to the right: 0.25 starts the block a quarter of the
    /// way across.
    /// </summary>
    public float initialHorizonPosition = 0.5f;
    public float rotateAnglePerSecond = 180f;
    public float moveSpeed = 3f;
    public float stopTimeAtEdge = 1f;

    Vector3 leftMostPosition, rightMostPosition, currentTargetPosition;
    // the block's turn as the model has it: a reused copy must not start the next race turned as the last left it
    Quaternion initialLocalRotation;
    bool turnKept;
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

    /// <summary>
    /// Four floats, in the order OnTrackDeserialize reads them.
    /// </summary>
    public void OnTrackSerialize(BinaryWriter writer)
    {
        writer.Write(initialHorizonPosition);
        writer.Write(rotateAnglePerSecond);
        writer.Write(moveSpeed);
        writer.Write(stopTimeAtEdge);
    }

    public override void ResetObstacle()
    {
        // The turn is stored at the first reset only; a later one would find the block already
        // spun and keep that turn instead.
        if (!turnKept) { turnKept = true; initialLocalRotation = moveRootTrans.localRotation; }
        moveRootTrans.localRotation = initialLocalRotation;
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
        // A start at fraction 0.25 lies farther from the right mark and heads there first; an
        // exact tie also goes right.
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
        // The spin follows world X: going from X 2 to a target at X 5 gives -3, so sign -1, and
        // the way back turns positively.
        float sign = p.X - currentTargetPosition.X >= 0f ? 1f : -1f;
        moveRootTrans.Rotate(Vector3.UnitZ, dt * rotateAnglePerSecond * sign);
        moveRootTrans.position = Mathf.MoveTowards(p, currentTargetPosition, dt * moveSpeed);
        // The block is not snapped: it may rest just short of the mark. With marks well apart
        // FartherMark still picks the other end.
        if (Vector3.Distance(moveRootTrans.position, currentTargetPosition) < 0.1f)
        {
            stopTimer = 0f;
            currentMoveState = MoveState.Stop;
        }
    }
}
