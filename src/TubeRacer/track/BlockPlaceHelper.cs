/*
 * Places a model on a track segment in one of three ways: at the segment's own pose, midway
 * between its ends, or where a pointer ray lands. The way is chosen by method name, held as a
 * string in trackGeneratorPlaceMethodName, and GetPlaceMethodNames pairs the label of each way
 * with its name.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

/// <summary>Authoring aid on obstacle models: names how the track editor places a dropped model.</summary>
public class BlockPlaceHelper : Component
{
    public string trackGeneratorPlaceMethodName = nameof(PlaceThisAtTrackSegmentCenter);
    public string TrackGeneratorPlaceMethodName => trackGeneratorPlaceMethodName;

    /// <summary>
    /// The mouse method also takes a ray and returns bool, so a caller that goes by name must tell
    /// it from the other two.
    /// </summary>
    public static (string label, string method)[] GetPlaceMethodNames() => new[]
    {
        ("放置在轨道同样位置", nameof(PlaceThisAtTrackSegmentPosition)),
        ("放置在轨道的中间位置", nameof(PlaceThisAtTrackSegmentCenter)),
        ("放置在鼠标点选位置", nameof(PlaceThisAtMouseRayHitPoint)),
    };

    public void PlaceThisAtTrackSegmentPosition(TrackSegment segment)
    {
        if (segment == null) return;
        transform.SetPositionAndRotation(segment.transform.position, segment.transform.rotation);
    }

    public void PlaceThisAtTrackSegmentCenter(TrackSegment segment)
    {
        if (segment == null) return;
        // Midpoint of the straight line between the ends, turned as the entrance is; the exit's
        // rotation plays no part.
        transform.SetPositionAndRotation((segment.Entrance.position + segment.Exit.position) * 0.5f, segment.Entrance.rotation);
    }

    /// <summary>Places at the nearer of the track and block hits of a pointer ray, standing on the hit face.</summary>
    public bool PlaceThisAtMouseRayHitPoint(TrackSegment segment, Vector3 rayOrigin, Vector3 rayDirection)
    {
        if (segment == null) return false;
        bool onTrack = Physics.Raycast(rayOrigin, rayDirection, out var trackHit, 100f, GameLayerMask.Track);
        bool onBlock = Physics.Raycast(rayOrigin, rayDirection, out var blockHit, 100f, GameLayerMask.Block);
        if (!onTrack && !onBlock) return false;
        // Distances are compared only when both rays hit; a tie goes to the track.
        var hit = onTrack && (!onBlock || trackHit.distance <= blockHit.distance) ? trackHit : blockHit;
        transform.SetPositionAndRotation(hit.point, Mathf.LookRotation(segment.Entrance.forward, hit.normal));
        return true;
    }
}
