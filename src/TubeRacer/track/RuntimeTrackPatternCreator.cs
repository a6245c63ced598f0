/*
 * Builds a pattern by copying its bytes into the shared stream and reading segments, obstacles,
 * items and beacons from it in that order. Each object is taken through TakeAsset, which records
 * it in the pattern at once, so a build that fails halfway can be undone by ReleasePattern.
 * Segments are chained to the track first, because everything after them is placed relative to the
 * pattern's first segment. The single stream and reader mean one build must finish before the next
 * begins.
 */
using System.IO;
using TubeRacer.Data;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Track;

/// <summary>Turns pattern files into placed objects. One memory stream and one reader serve every build,
/// and every part object comes from the shared pool.</summary>
public sealed class RuntimeTrackPatternCreator : IDisposable
{
    readonly Dictionary<int, byte[]> trackPatternConfigDic;
    readonly TrackAssetPool assetPool;
    readonly MemoryStream cacheMs = new MemoryStream(4096);
    readonly BinaryReader cacheBr;

    public TrackAssetPool AssetPool => assetPool;

    public RuntimeTrackPatternCreator(Dictionary<int, byte[]> trackPatternConfigDic, TrackAssetPool assetPool)
    {
        // With a null dictionary each requested id is logged as missing and gives a null pattern.
        this.trackPatternConfigDic = trackPatternConfigDic ?? new Dictionary<int, byte[]>();
        this.assetPool = assetPool;
        cacheBr = new BinaryReader(cacheMs);
    }

    public RuntimeTrackPattern CreateNextPattern(int patternId, RuntimeTrackPattern prevPattern) =>
        CreateNextPattern(patternId, prevPattern?.LastTrackSegment);

    /// <summary>
    /// Returns null when the id has no bytes or the build fails, so callers must check. A null
    /// lastTrackSegment starts the track at the origin.
    /// </summary>
    public RuntimeTrackPattern CreateNextPattern(int patternId, TrackSegment lastTrackSegment)
    {
        if (!trackPatternConfigDic.TryGetValue(patternId, out var bytes) || bytes == null)
        {
            Log.Error(string.Format("没有pattern id {0} 的配置", patternId));
            return null;
        }
        var pattern = RuntimeTrackPattern.Create();
        pattern.patternParent = new GameObject(string.Format("Track Pattern - {0}", patternId)).transform;

        // Emptying the stream first keeps the tail of a longer, earlier pattern from being read as
        // part of this one; writing leaves the position at the end, hence the rewind.
        cacheMs.SetLength(0);
        cacheMs.Write(bytes, 0, bytes.Length);
        cacheMs.Position = 0;
        try
        {
            if (Read(patternId, pattern, lastTrackSegment)) return pattern;
        }
        catch (Exception e) when (e is EndOfStreamException || e is IOException || e is ArgumentException || e is InvalidDataException)
        {
            // a damaged file must not leave half a pattern in the track
            Log.Error("track pattern id " + patternId + " is truncated or corrupt: " + e.Message);
        }
        // Reached both when Read returns false and after a caught exception; it hands back
        // whatever had been taken so far.
        ReleasePattern(pattern);
        return null;
    }

    /// <summary>
    /// Reads four sections, each led by an int count. Payloads carry no length, so each
    /// OnTrackDeserialize must consume exactly what was written for it: one byte too many or too
    /// few shifts everything that follows.
    /// </summary>
    bool Read(int patternId, RuntimeTrackPattern pattern, TrackSegment lastTrackSegment)
    {
        var reader = cacheBr;
        var parent = pattern.patternParent;
        int segmentCount = reader.ReadInt32();
        // At least one segment is required, since segment 0 is the anchor for the later sections.
        if (segmentCount <= 0)
        {
            Log.Error(string.Format("track pattern id {0} 没有配置任何track segment", patternId));
            return false;
        }
        for (int i = 0; i < segmentCount; i++)
        {
            var asset = TakeAsset(reader.ReadInt32(), pattern);
            // A missing asset ends the build: without its component the size of its payload is
            // unknown, so the reader cannot skip to the next record.
            if (asset == null) return false;
            var segment = asset.assetObject.GetComponent<TrackSegment>();
            if (segment == null)
            {
                Log.Error("track pattern id " + patternId + ": asset id " + asset.assetId + " is not a track segment");
                return false;
            }
            pattern.allTrackSegments.Add(segment);
            segment.OnTrackDeserialize(reader);
            // the ring's parts are settled now: draw them as one mesh per material
            StaticBatching.Combine(asset.assetObject);
            // The first segment joins the end of the previous pattern, the others the segment just
            // before them.
            var front = i > 0 ? pattern.allTrackSegments[i - 1] : lastTrackSegment;
            if (front != null) TrackUtility.AppendTrackSegment(front, segment);
            else segment.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        // Positions and rotations below are stored relative to this transform, which has its final
        // place only after the joins above. With the anchor unturned and unscaled at (0, 0, 100),
        // a stored (1, 0, 5) lands at (1, 0, 105).
        var anchor = pattern.allTrackSegments[0].transform;

        int obstacleCount = ReadCount(reader);
        for (int i = 0; i < obstacleCount; i++)
        {
            var asset = TakeAsset(reader.ReadInt32(), pattern);
            if (asset == null) return false;
            var t = asset.assetObject.transform;
            var position = anchor.TransformPoint(SerializeUtility.ReadVector3(reader));
            t.SetPositionAndRotation(position, anchor.rotation * SerializeUtility.ReadQuaternion(reader));
            t.localScale = SerializeUtility.ReadVector3(reader);
            // The payload comes after placement for a reason beyond file order: helpers such as
            // MoveAtCornorBlockHelper capture world positions from their marks while
            // deserializing, and would keep the wrong ones if the object moved later.
            asset.assetObject.GetComponent<ITrackSerialize>()?.OnTrackDeserialize(reader);
            var obstacle = asset.assetObject.GetComponent<TrackObstacle>();
            if (obstacle != null) pattern.allTrackObstacles.Add(obstacle);
            else
            {
                // A model made of several obstacles has no TrackObstacle on its root; its list is
                // added instead, so that each one is reset on release.
                var reference = asset.assetObject.GetComponent<ObstacleReference>();
                if (reference != null)
                    foreach (var o in reference.TrackObstacles) if (o != null) pattern.allTrackObstacles.Add(o);
            }
        }

        int itemCount = ReadCount(reader);
        for (int i = 0; i < itemCount; i++)
        {
            var asset = TakeAsset(reader.ReadInt32(), pattern);
            if (asset == null) return false;
            var t = asset.assetObject.transform;
            var position = anchor.TransformPoint(SerializeUtility.ReadVector3(reader));
            t.SetPositionAndRotation(position, anchor.rotation * SerializeUtility.ReadQuaternion(reader));
            asset.assetObject.GetComponent<ITrackSerialize>()?.OnTrackDeserialize(reader);
            // Item records hold no scale, unlike obstacles. The item component may sit on a child,
            // even an inactive one.
            var item = asset.assetObject.GetComponentInChildren<TrackItemBase>(true);
            if (item != null) pattern.allTrackItems.Add(item);
        }

        int beaconCount = ReadCount(reader);
        for (int i = 1; i <= beaconCount; i++)
        {
            // Beacons are created here rather than taken from the pool, so they are not in
            // assetList and go when the pattern parent is destroyed.
            var go = new GameObject(string.Format("ai path beacon {0}", i));
            var beacon = go.AddComponent<AIPathBeacon>();
            go.transform.SetParent(parent, false);
            var position = anchor.TransformPoint(SerializeUtility.ReadVector3(reader));
            go.transform.SetPositionAndRotation(position, anchor.rotation * SerializeUtility.ReadQuaternion(reader));
            beacon.OnTrackDeserialize(reader);
            pattern.allAIPathBeacons.Add(beacon);
        }
        return true;
    }

    // a negative count is damage like a cut-off file: what follows would be read out of step
    static int ReadCount(BinaryReader reader)
    {
        // Zero is valid and leaves the section empty; the exception for a negative count is caught
        // in CreateNextPattern.
        int n = reader.ReadInt32();
        if (n < 0) throw new InvalidDataException("negative count " + n);
        return n;
    }

    TrackAsset TakeAsset(int assetId, RuntimeTrackPattern pattern)
    {
        var asset = assetPool?.GetTrackAsset(assetId);
        if (asset == null) return null;
        // Recorded before any further reading, so that a failure on the very next field still
        // returns this asset.
        pattern.assetList.Add(asset);
        // the pool parent and the pattern parent both sit at the origin unturned, so local is world here
        asset.assetObject.transform.SetParent(pattern.patternParent, false);
        return asset;
    }

    /// <summary>Resets obstacles and items, returns every object to the pool and drops the pattern object.</summary>
    public void ReleasePattern(RuntimeTrackPattern pattern) => ReleasePattern(pattern, false);

    /// <summary>As <see cref="ReleasePattern(RuntimeTrackPattern)"/>, for a rebuild: quiet copies are parked
    /// (<see cref="TrackAssetPool.ParkTrackAsset"/>); the caller stores the rest before the frame ends.</summary>
    public void ReleasePatternForRebuild(RuntimeTrackPattern pattern) => ReleasePattern(pattern, true);

    void ReleasePattern(RuntimeTrackPattern pattern, bool park)
    {
        // Clear sets patternParent to null, so a pattern already cleared is ignored here.
        // Obstacles and items are reset while still held by this pattern, before their objects go
        // back for reuse.
        if (pattern == null || pattern.patternParent == null) return;
        for (int i = 0; i < pattern.allTrackObstacles.Count; i++)
            if (pattern.allTrackObstacles[i] != null) pattern.allTrackObstacles[i].OnTrackReset();
        for (int i = 0; i < pattern.allTrackItems.Count; i++)
            if (pattern.allTrackItems[i] != null) pattern.allTrackItems[i].OnTrackReset();
        // last taken goes back first: see TrackLoader.UnloadTrackAssemblyParts
        for (int i = pattern.assetList.Count - 1; i >= 0; i--)
        {
            if (park) assetPool.ParkTrackAsset(pattern.assetList[i]);
            else assetPool.PutTrackAsset(pattern.assetList[i]);
        }
        // Comes after the assets are handed back, and takes the beacons with it; the pattern
        // itself is released last because its lists are needed until then.
        Object.Destroy(pattern.patternParent.gameObject);
        ReferencePool.Release(pattern);
    }

    /// <summary>
    /// Ends building for this instance; the asset pool and the patterns already placed are left as
    /// they are.
    /// </summary>
    public void Dispose()
    {
        cacheBr.Dispose();
        cacheMs.Dispose();
    }
}
