/*
 * Finds out by raycasts and one overlap query what lies around the probe object, and publishes the
 * results as properties for the movement code to read. UpdateTrackInfos comes first: it finds the
 * nearest track surface and, from that surface's segment, the track's centre, direction, right and
 * up. The forward, horizon and beneath checks build their rays from that frame, so they work with
 * an old one if it has not been refreshed. Each check clears its own flag and object when it finds
 * nothing. Hiding the entity clears the flags and object references; the probe lives until
 * OnDestroy.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>Senses the track around the rider's invisible probe with ray fans: the closest surface point,
/// the segment and part under the rider, the track frame there, and on request blocks, obstacles and
/// speed areas. Nothing here allocates per frame.</summary>
public class TrackDetector : EntityComponent<CharacterLogicEntity>
{
    /// <summary>
    /// Length of the track rays; a surface farther from the ray origins than this is not found.
    /// </summary>
    public float checkNearTrackDistance = 0.5f;
    /// <summary>
    /// Ten rays stand 36 degrees apart; the fine search then works outwards from the best of them
    /// in steps of perciseCheckNearTrackAngleStep degrees.
    /// </summary>
    public int coarseCheckNearTrackRayCount = 10;
    public float perciseCheckNearTrackAngleStep = 1f;

    public GameObject detectProbeObject;
    /// <summary>
    /// One slot is enough, as CheckSpeedAdjustor uses a single hit. It is created in OnEntityInit,
    /// which must run before that check.
    /// </summary>
    Collider[] speedAdjusterCheckCacheColliders;

    public Transform DetectProbeTrans => detectProbeObject != null ? detectProbeObject.transform : null;
    public float CheckNearTrackDistance => checkNearTrackDistance;

    /// <summary>
    /// Tells whether the last search hit track. When it is false, the closest point, normal and
    /// track frame still hold their earlier values, so test this before relying on them.
    /// </summary>
    public bool CanCheckTrack { get; internal set; }
    public GameObject CurrentDetectedTrackObject { get; internal set; }
    public TrackSegmentPart CurrentDetectedTrackSegmentPart { get; internal set; }
    public TrackSegment CurrentDetectedTrackSegment { get; internal set; }
    public Vector3 ClosestSurfacePosition { get; internal set; }
    public Vector3 ClosestSurfaceNormal { get; internal set; } = Vector3.UnitY;
    public float ClosestSurfaceDistance { get; internal set; }
    public bool ClosestSurfacePointIsOnGround { get; internal set; }
    public bool ClosestSurfacePointIsOnTrackBottom { get; internal set; }
    public Vector3 TrackCenterPosition { get; internal set; }
    public Vector3 TrackDirection { get; internal set; } = Vector3.UnitZ;
    public Vector3 TrackRightDirection { get; internal set; } = Vector3.UnitX;
    public Vector3 TrackUpDirection { get; internal set; } = Vector3.UnitY;
    public bool InTrackLeft { get; internal set; }
    public bool InTrackRight { get; internal set; }

    /// <summary>
    /// Point, normal and distance below count only while this is true; a check that finds nothing
    /// leaves their old values in place. The beneath and forward groups work the same way.
    /// </summary>
    public bool HorizonBlockChecked { get; internal set; }
    public GameObject CheckedHorizonObject { get; internal set; }
    public Vector3 CheckedHorizonBlockSurfacePoint { get; internal set; }
    public Vector3 CheckedHorizonBlockSurfaceNormal { get; internal set; }
    public float CheckedHorizonBlockSurfaceDistance { get; internal set; }

    public bool BeneathBlockChecked { get; internal set; }
    public GameObject CheckedBeneathBlockObject { get; internal set; }
    public Vector3 CheckedBeneathBlockSurfacePoint { get; internal set; }
    public Vector3 CheckedBeneathBlockSurfaceNormal { get; internal set; }
    public float CheckedBeneathBlockSurfaceDistance { get; internal set; }

    public bool ForwardObstacleChecked { get; internal set; }
    public GameObject CheckedForwardObstacleObject { get; internal set; }
    public TrackObstacle CheckedForwardTrackObstacle { get; internal set; }
    public Vector3 CheckedForwardObstaclePoint { get; internal set; }
    public float CheckedForwardObstacleDistance { get; internal set; }

    public bool SpeedAdjusterColliderChecked { get; internal set; }
    public SpeedAdjuster CheckedSpeedAdjuster { get; internal set; }
    public GameObject CheckedSpeedAdjusterObject { get; internal set; }

    static readonly Vector3 WorldDown = -Vector3.UnitY;

    /// <summary>The track falls steeply here: its direction is within 80 degrees of straight down.</summary>
    public bool IsDownSlope => Mathf.Angle(WorldDown, TrackDirection) < 80f;

    public bool ClosestSurfaceIsAccelerationTrack =>
        CurrentDetectedTrackSegmentPart != null && CurrentDetectedTrackSegmentPart.gameObject.CompareTag(GameTag.AccelerationTrack);

    protected internal override void OnEntityInit(object userData)
    {
        speedAdjusterCheckCacheColliders = new Collider[1];
        ClosestSurfaceNormal = Vector3.UnitY;
        TrackUpDirection = Vector3.UnitY;
        TrackDirection = Vector3.UnitZ;
        // A probe that was assigned or made earlier is kept. Otherwise a separate object is placed
        // at the rider's pose, so the movement code can move it apart from the rider; OnDestroy
        // removes it in both cases.
        if (detectProbeObject != null) return;
        var t = CachedTransform;
        detectProbeObject = new GameObject(gameObject.name + "'s track probe");
        detectProbeObject.transform.SetPositionAndRotation(t.position, t.rotation);
    }

    /// <summary>
    /// Drops the references to track objects, so a hidden rider does not hold on to them and the
    /// next search looks up its components afresh. The surface and frame vectors are left as they
    /// were.
    /// </summary>
    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        CanCheckTrack = false;
        HorizonBlockChecked = false;
        ForwardObstacleChecked = false;
        BeneathBlockChecked = false;
        SpeedAdjusterColliderChecked = false;
        CurrentDetectedTrackObject = null;
        CurrentDetectedTrackSegmentPart = null;
        CurrentDetectedTrackSegment = null;
        CheckedHorizonObject = null;
        CheckedBeneathBlockObject = null;
        CheckedForwardObstacleObject = null;
        CheckedForwardTrackObstacle = null;
        CheckedSpeedAdjuster = null;
        CheckedSpeedAdjusterObject = null;
        if (speedAdjusterCheckCacheColliders != null) speedAdjusterCheckCacheColliders[0] = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (detectProbeObject != null) Destroy(detectProbeObject);
    }

    public bool CheckTrackRaycast(Vector3 origin, Vector3 direction, float distance, out RaycastHit hit) =>
        Physics.Raycast(origin, direction, out hit, distance, GameLayerMask.Track);

    /// <summary>Finds the closest track surface around the probe and the track frame there.</summary>
    public void UpdateTrackInfos()
    {
        var probe = DetectProbeTrans;
        if (probe == null) return;
        CanCheckTrack = false;
        Vector3 probePos = probe.position;
        Vector3 probeForward = probe.forward;
        Vector3 origin = probePos;
        float bestDistance = float.MaxValue;
        Vector3 bestPoint = origin;
        Vector3 bestDirection = WorldDown;
        GameObject bestObject = null;

        // At least one ray, which also keeps the division below from dividing by zero.
        int n = coarseCheckNearTrackRayCount < 1 ? 1 : coarseCheckNearTrackRayCount;
        float coarseStep = 360f / n;
        var coarseRotation = Mathf.AngleAxis(coarseStep, probeForward);
        for (int k = 0; k < 5; k++)
        {
            // The shift adds up, so the five fans start 0, 0.1, 0.3, 0.6 and 1.0 ahead of the
            // probe. The first fan with a hit ends the loop, so a small gap under the rider is
            // bridged by track just in front.
            origin += probeForward * (k * 0.1f);
            bool anyHit = false;
            // Fans start from the up direction of the last successful search and turn around the
            // probe's forward axis, so the rays lie in a plane across the track.
            Vector3 dir = TrackUpDirection;
            for (int j = 0; j < n; j++)
            {
                if (j > 0) dir = Vector3.Transform(dir, coarseRotation);
                if (!Physics.Raycast(origin, dir, out var hit, checkNearTrackDistance, GameLayerMask.Track)) continue;
                anyHit = true;
                CanCheckTrack = true;
                if (hit.distance < bestDistance)
                {
                    bestDistance = hit.distance;
                    bestPoint = hit.point;
                    bestObject = hit.collider.gameObject;
                    bestDirection = dir;
                }
            }
            if (anyHit) break;
        }

        // Forgetting the object as well as the part and segment makes the next hit count as a
        // change, so its components are fetched again.
        if (!CanCheckTrack)
        {
            CurrentDetectedTrackSegment = null;
            CurrentDetectedTrackSegmentPart = null;
            CurrentDetectedTrackObject = null;
            return;
        }

        // Fine steps per coarse gap: 36 / 1 = 36. The loop runs from 1 to 35 on each side,
        // stopping one step short of the neighbouring coarse ray. A step of zero or less gives 0
        // and skips the fine search.
        int m = perciseCheckNearTrackAngleStep > 0f ? Mathf.RoundToInt(coarseStep / perciseCheckNearTrackAngleStep) : 0;
        var minusStep = Mathf.AngleAxis(-perciseCheckNearTrackAngleStep, probeForward);
        var plusStep = Mathf.AngleAxis(perciseCheckNearTrackAngleStep, probeForward);
        Vector3 minusDir = bestDirection, plusDir = bestDirection;
        bool minusSearching = true, plusSearching = true;
        // Both sides walk away from the best coarse ray and share bestDistance, so a gain on one
        // side raises the bar for the other. A side stops at its first hit that is no closer; a
        // miss does not stop it.
        for (int j = 1; j < m && (minusSearching || plusSearching); j++)
        {
            if (minusSearching)
            {
                minusDir = Vector3.Transform(minusDir, minusStep);
                if (Physics.Raycast(origin, minusDir, out var hit, checkNearTrackDistance, GameLayerMask.Track))
                {
                    if (hit.distance < bestDistance)
                    {
                        bestDistance = hit.distance;
                        bestPoint = hit.point;
                        bestObject = hit.collider.gameObject;
                    }
                    else minusSearching = false;
                }
            }
            if (plusSearching)
            {
                plusDir = Vector3.Transform(plusDir, plusStep);
                if (Physics.Raycast(origin, plusDir, out var hit, checkNearTrackDistance, GameLayerMask.Track))
                {
                    if (hit.distance < bestDistance)
                    {
                        bestDistance = hit.distance;
                        bestPoint = hit.point;
                        bestObject = hit.collider.gameObject;
                    }
                    else plusSearching = false;
                }
            }
        }

        ClosestSurfacePosition = bestPoint;
        // Runs from the surface point to the probe and is not the collider's own face normal, so
        // it follows the probe's position across flat faces.
        ClosestSurfaceNormal = Mathf.Normalize(probePos - bestPoint);
        // Measured from the origin of the fan that hit, which lies ahead of the probe when earlier
        // fans missed.
        ClosestSurfaceDistance = bestDistance;

        // Components are looked up only when the object changes. A hit was found by now, so
        // bestObject is not null.
        if (bestObject != CurrentDetectedTrackObject)
        {
            CurrentDetectedTrackObject = bestObject;
            CurrentDetectedTrackSegmentPart = bestObject.GetComponent<TrackSegmentPart>();
            CurrentDetectedTrackSegment = CurrentDetectedTrackSegmentPart != null ? CurrentDetectedTrackSegmentPart.ownerSegment : null;
        }
        var part = CurrentDetectedTrackSegmentPart;
        // An object without a TrackSegmentPart counts as neither ground nor bottom.
        ClosestSurfacePointIsOnGround = part != null && part.IsGround;
        ClosestSurfacePointIsOnTrackBottom = part != null && part.IsTrackBottomPart;

        var segment = CurrentDetectedTrackSegment;
        // Without a segment there is no new frame: centre, directions and left/right keep their
        // last values and the probe is not turned.
        if (segment == null) return;
        segment.CalculateTrackCenterAndDirectionAtPoint(probePos, out var center, out var direction, out var right);
        TrackCenterPosition = center;
        TrackDirection = direction;
        TrackRightDirection = right;
        // With direction along Z and right along X this gives Y, so the argument order decides
        // that up points up and not down.
        TrackUpDirection = Vector3.Cross(direction, right);

        // sideways position in the frame at the centre (forward D, up U): its right is cross(U, D)
        float localX = Vector3.Dot(probePos - center, Mathf.Normalize(Vector3.Cross(TrackUpDirection, direction)));
        // A probe exactly on the centre line counts as right, so just one of the two flags is true
        // from here on.
        InTrackLeft = localX < 0f;
        InTrackRight = !InTrackLeft;

        // Turned only after the search, so the next call's fans rotate around the track direction
        // found now. The position is left to the movement code.
        probe.rotation = Mathf.LookRotation(direction, Vector3.UnitY);
    }

    public void CheckForwardObstacle(Vector3 checkDirection, float checkDistance, float checkWidth)
    {
        // A zero direction cannot aim a ray, so it is treated as nothing found.
        if (checkDirection == Vector3.Zero)
        {
            ForwardObstacleChecked = false;
            CheckedForwardObstacleObject = null;
            CheckedForwardTrackObstacle = null;
            return;
        }
        ForwardObstacleChecked = false;
        Vector3 probePos = DetectProbeTrans.position;
        // The fan is as wide as checkWidth only if checkDirection has length 1 and is square to
        // TrackUpDirection; otherwise the cross product is shorter or longer.
        Vector3 side = Vector3.Cross(checkDirection, TrackUpDirection);
        Vector3 start = probePos + side * (checkWidth * 0.5f);
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            // Four parallel rays with equal gaps: a width of 3 puts them at 1.5, 0.5, -0.5 and
            // -1.5 along side.
            Vector3 o = start - side * (checkWidth / 3f * i);
            if (!Physics.Raycast(o, checkDirection, out var hit, checkDistance, GameLayerMask.Obstacle)) continue;
            ForwardObstacleChecked = true;
            // The flag above is set by whichever ray hits, while the details come from the nearest
            // hit; on a tie the earlier ray stays.
            if (hit.distance >= best) continue;
            best = hit.distance;
            var hitObject = hit.collider.gameObject;
            // Saves the component lookup while the same object stays in front.
            if (hitObject != CheckedForwardObstacleObject)
            {
                CheckedForwardObstacleObject = hitObject;
                CheckedForwardTrackObstacle = FindObstacle(hitObject);
            }
            CheckedForwardObstacleDistance = hit.distance;
            CheckedForwardObstaclePoint = hit.point;
        }
        if (!ForwardObstacleChecked)
        {
            CheckedForwardObstacleObject = null;
            CheckedForwardTrackObstacle = null;
        }
    }

    /// <summary>The obstacle a collider belongs to: its own, or the owner of the obstacle piece it is.</summary>
    internal static TrackObstacle FindObstacle(GameObject hitObject)
    {
        var obstacle = hitObject.GetComponent<TrackObstacle>();
        if (obstacle != null) return obstacle;
        var piece = hitObject.GetComponent<HitableObstaclePart>();
        if (piece != null) return piece.OwnerObstacle;
        // The caller gets null after this log entry, so CheckedForwardTrackObstacle can be null
        // while ForwardObstacleChecked is true.
        Log.Error("obstacle " + hitObject.name + " 障碍无法获取到 " + typeof(TrackObstacle).FullName + " 脚本");
        return null;
    }

    /// <summary>
    /// Casts four parallel rays like CheckForwardObstacle, but keeps a hit only if a line from the
    /// probe to it meets no block. That line ends 0.01 off the face along its normal; ending on the
    /// face, it could meet the very block being tested and reject it.
    /// </summary>
    public void CheckHorizonBlocks(Vector3 checkHorizonDirection, float checkDistance, float checkWidth)
    {
        Vector3 probePos = DetectProbeTrans.position;
        Vector3 side = Vector3.Cross(checkHorizonDirection, TrackUpDirection);
        Vector3 start = probePos + side * (checkWidth * 0.5f);
        HorizonBlockChecked = false;
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 o = start - side * (checkWidth / 3f * i);
            if (!Physics.Raycast(o, checkHorizonDirection, out var hit, checkDistance, GameLayerMask.Block)) continue;
            // a face hidden behind another block, as seen from the rider's centre, does not count
            if (Physics.Linecast(probePos, hit.point + hit.normal * 0.01f, GameLayerMask.Block)) continue;
            HorizonBlockChecked = true;
            if (hit.distance >= best) continue;
            best = hit.distance;
            var hitObject = hit.collider.gameObject;
            if (hitObject != CheckedHorizonObject) CheckedHorizonObject = hitObject;
            CheckedHorizonBlockSurfaceDistance = hit.distance;
            CheckedHorizonBlockSurfacePoint = hit.point;
            CheckedHorizonBlockSurfaceNormal = hit.normal;
        }
        if (!HorizonBlockChecked) CheckedHorizonObject = null;
    }

    public void CheckBeneathBlocks(float checkDistance, float checkWidth, float originUpShiftDistance)
    {
        // A distance of about zero switches the check off and clears the last result, even if
        // originUpShiftDistance would give the rays some length.
        if (Mathf.Approximately(checkDistance, 0f))
        {
            BeneathBlockChecked = false;
            CheckedBeneathBlockObject = null;
            return;
        }
        BeneathBlockChecked = false;
        // Starting higher lets the rays find a block whose top is level with the probe or a little
        // above it. The shift is added to the length, so the reach below the probe stays
        // checkDistance.
        Vector3 origin = DetectProbeTrans.position + TrackUpDirection * originUpShiftDistance;
        Vector3 direction = -TrackUpDirection;
        float length = checkDistance + originUpShiftDistance;
        Vector3 halfWidth = TrackRightDirection * (checkWidth * 0.5f);
        float best = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // Centre first, then right, then left; with equal distances the centre ray's hit is
            // kept.
            Vector3 o = i == 0 ? origin : (i == 1 ? origin + halfWidth : origin - halfWidth);
            if (!Physics.Raycast(o, direction, out var hit, length, GameLayerMask.Block)) continue;
            BeneathBlockChecked = true;
            if (hit.distance >= best) continue;
            best = hit.distance;
            var hitObject = hit.collider.gameObject;
            if (hitObject != CheckedBeneathBlockObject) CheckedBeneathBlockObject = hitObject;
            // Counted from the raised origin: with a shift of 0.2, a surface 0.3 below the probe
            // reads as 0.5.
            CheckedBeneathBlockSurfaceDistance = hit.distance;
            CheckedBeneathBlockSurfacePoint = hit.point;
            CheckedBeneathBlockSurfaceNormal = hit.normal;
        }
        if (!BeneathBlockChecked) CheckedBeneathBlockObject = null;
    }

    /// <summary>
    /// Trigger colliders are included on purpose by QueryTriggerInteraction.Collide. If several
    /// areas overlap the sphere, one of them is reported, as the buffer has a single slot.
    /// </summary>
    public void CheckSpeedAdjustor(Vector3 checkPosition, float checkRadius)
    {
        int count = Physics.OverlapSphereNonAlloc(checkPosition, checkRadius, speedAdjusterCheckCacheColliders,
            GameLayerMask.SpeedAdjustor, QueryTriggerInteraction.Collide);
        if (count == 0)
        {
            SpeedAdjusterColliderChecked = false;
            CheckedSpeedAdjuster = null;
            CheckedSpeedAdjusterObject = null;
            return;
        }
        SpeedAdjusterColliderChecked = true;
        var hitObject = speedAdjusterCheckCacheColliders[0].gameObject;
        // The component is fetched again only for a different object; if that object has no
        // SpeedAdjuster, CheckedSpeedAdjuster is null although the flag is true.
        if (hitObject != CheckedSpeedAdjusterObject)
        {
            CheckedSpeedAdjusterObject = hitObject;
            CheckedSpeedAdjuster = hitObject.GetComponent<SpeedAdjuster>();
        }
    }

    public void CheckBlockInfos(float forwardSectorCheckDistance, float beneathCheckDistance) { }
}
