/*
 * Measures where an object stands relative to the track by casting rays at the Track layer.
 * CheckClosestSurface sweeps a circle round the object's forward axis, keeps the shortest hit and
 * lets Probe refine it, leaving the result in the properties. CheckTrackCenterAndEdge is separate:
 * it shares none of that state and answers through its out parameters.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

/// <summary>Finds the nearest track surface around it with a coarse fan of rays, then refines the
/// best ray in 1° steps either way.</summary>
public class BlockTrackDetector : Behaviour
{
    const float RayLength = 100f;

    public int coarseCheckNearTrackRayCount = 10;

    public Vector3 ClosestSurfacePoint { get; private set; }
    public Vector3 ClosestSurfaceNormal { get; private set; }
    public float ClosestSurfaceDistance { get; private set; }
    /// <summary>
    /// Read this before the closest-surface values: a search that hits nothing sets it to false and
    /// leaves those values from the search before.
    /// </summary>
    public bool CanCheckTrack { get; private set; }

    /// <summary>How many refinement steps the last search took each way (for tuning).</summary>
    public int LastRefineSteps { get; private set; }

    public void CheckClosestSurface()
    {
        CanCheckTrack = false;
        int n = Math.Max(1, coarseCheckNearTrackRayCount);
        var t = transform;
        var origin = t.position;
        var forward = t.forward;
        var up = t.up;
        // Ten rays stand 36° apart. The count is raised to at least 1, so this never divides by
        // zero.
        float step = 360f / n;
        float bestDistance = float.MaxValue;
        Vector3 bestPoint = default, bestDirection = default;
        for (int i = 0; i < n; i++)
        {
            var dir = Vector3.Transform(up, Mathf.AngleAxis(step * i, forward));
            if (Physics.Raycast(origin, dir, out var hit, RayLength, GameLayerMask.Track) && hit.distance < bestDistance)
            {
                CanCheckTrack = true;
                bestDistance = hit.distance;
                bestPoint = hit.point;
                bestDirection = dir;
            }
        }
        if (!CanCheckTrack) return;

        // Stops one degree short of the neighbouring coarse ray, which was already tried: 10 rays
        // give 36 - 1 = 35 steps each way. From 360 rays up this is 0 or less and the loop does
        // not run.
        int steps = (int)MathF.Round(step) - 1;
        bool minusActive = true, plusActive = true;
        int j = 1;
        for (; j <= steps && (minusActive || plusActive); j++)
        {
            // Both sides turn from the coarse best direction, which stays fixed, but share one
            // best distance. If the minus side has just found 4.9, a plus hit at 4.95 ends the
            // plus side.
            if (minusActive) minusActive = Probe(origin, Vector3.Transform(bestDirection, Mathf.AngleAxis(-j, forward)), ref bestDistance, ref bestPoint);
            if (plusActive) plusActive = Probe(origin, Vector3.Transform(bestDirection, Mathf.AngleAxis(j, forward)), ref bestDistance, ref bestPoint);
        }
        // Counts passes of the loop, including the one in which the last side stopped.
        LastRefineSteps = j - 1;
        ClosestSurfacePoint = bestPoint;
        // Points from the surface to this object, not along the face that was hit.
        ClosestSurfaceNormal = Mathf.Normalize(origin - bestPoint);
        ClosestSurfaceDistance = bestDistance;
    }

    /// <summary>Stays active while it hits nearer than the best or misses; stops on a farther hit.</summary>
    static bool Probe(Vector3 origin, Vector3 dir, ref float bestDistance, ref Vector3 bestPoint)
    {
        // A miss may be just a gap in the track, so the search goes on past it.
        if (!Physics.Raycast(origin, dir, out var hit, RayLength, GameLayerMask.Track)) return true;
        if (hit.distance >= bestDistance) return false;
        bestDistance = hit.distance;
        bestPoint = hit.point;
        return true;
    }

    /// <summary>Authoring query: the centre of the straight segment below and the two walls left and right.</summary>
    public bool CheckTrackCenterAndEdge(out Vector3 center, out Vector3 leftMost, out Vector3 rightMost)
    {
        center = leftMost = rightMost = Vector3.Zero;
        var origin = transform.position;
        // Straight down in the world, however the object is turned, unlike the sweep above.
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, RayLength, GameLayerMask.Track)) return false;
        var part = hit.collider.GetComponent<TrackSegmentPart>();
        if (part == null) { Log.Error("gameobject " + hit.collider.name + " 没有TrackPart"); return false; }
        var segment = part.ownerSegment;
        if (segment == null) { Log.Error("gameobject " + hit.collider.name + " 没有TrackSegment"); return false; }
        if (segment.IsCurve) { Log.Error("gameobject " + hit.collider.name + " 是曲线，该阻碍不支持在曲线隧道中运行"); return false; }
        center = (segment.Entrance.position + segment.Exit.position) * 0.5f;
        var right = segment.Entrance.right;
        bool r = Physics.Raycast(center, right, out var rightHit, RayLength, GameLayerMask.Track);
        bool l = Physics.Raycast(center, -right, out var leftHit, RayLength, GameLayerMask.Track);
        // With only one wall hit, that wall's point is still filled in, the other stays zero and
        // the result is false.
        if (r) rightMost = rightHit.point;
        if (l) leftMost = leftHit.point;
        return r && l;
    }
}
