/*
 * Gathers what one built pattern holds, so that RuntimeTrackPatternCreator can fill it during a
 * build and release it as a whole. Instances come from ReferencePool through Create. Clear only
 * drops the references: assets must be handed back and the parent object destroyed before it runs,
 * or nothing here leads to them any more.
 */
using TubeRacer.Match;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Track;

/// <summary>One placed pattern: its parent object and everything taken from the pool for it.</summary>
public sealed class RuntimeTrackPattern : IReference
{
    public Transform patternParent;
    public readonly List<TrackAsset> assetList = new List<TrackAsset>();
    public readonly List<TrackSegment> allTrackSegments = new List<TrackSegment>();
    public readonly List<TrackObstacle> allTrackObstacles = new List<TrackObstacle>();
    public readonly List<TrackItemBase> allTrackItems = new List<TrackItemBase>();
    public readonly List<AIPathBeacon> allAIPathBeacons = new List<AIPathBeacon>();

    /// <summary>
    /// Null while no segment has been added; the next pattern is joined to this one.
    /// </summary>
    public TrackSegment LastTrackSegment => allTrackSegments.Count > 0 ? allTrackSegments[allTrackSegments.Count - 1] : null;

    public static RuntimeTrackPattern Create() => ReferencePool.Acquire<RuntimeTrackPattern>();

    public void Clear()
    {
        patternParent = null;
        assetList.Clear();
        allTrackSegments.Clear();
        allTrackObstacles.Clear();
        allTrackItems.Clear();
        allAIPathBeacons.Clear();
    }
}
