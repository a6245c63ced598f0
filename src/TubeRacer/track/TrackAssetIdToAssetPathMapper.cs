/*
 * Parses the whole map in the constructor, after which AssetIdToAssetPath only looks ids up. Null
 * data, a negative count, a repeated id or a short file is logged, not thrown, so callers may hold
 * an empty or partial map.
 */
using System.IO;

namespace TubeRacer.Track;

/// <summary>The asset id map file: int32 count, then (int32 asset id, string asset path) pairs.</summary>
public sealed class TrackAssetIdToAssetPathMapper
{
    readonly Dictionary<int, string> assetIdToAssetPathDic = new Dictionary<int, string>();

    public IReadOnlyDictionary<int, string> AssetIdToAssetPathDic => assetIdToAssetPathDic;

    public TrackAssetIdToAssetPathMapper(byte[] bytes)
    {
        if (bytes == null) { Log.Error("track asset id map has no data"); return; }
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, false));
            int count = reader.ReadInt32();
            if (count < 0) { Log.Error("track asset id map has a negative count " + count); return; }
            for (int i = 0; i < count; i++)
            {
                int id = reader.ReadInt32();
                string path = reader.ReadString();
                if (!assetIdToAssetPathDic.TryAdd(id, path))
                {
                    // a repeated id would load one of two models at random: stop at the fault
                    Log.Error("track asset id map repeats asset id " + id);
                    // The first path read for this id stays, as do the pairs before it; later
                    // pairs are not read.
                    return;
                }
            }
        }
        catch (Exception e) when (e is EndOfStreamException || e is IOException || e is ArgumentException || e is FormatException)
        {
            // Pairs read so far are kept: a count of 5 with only 3 whole pairs leaves 3 entries.
            Log.Error("track asset id map is truncated or corrupt: " + e.Message);
        }
    }

    /// <summary>
    /// Returns null for an unknown id, after logging it.
    /// </summary>
    public string AssetIdToAssetPath(int id)
    {
        if (assetIdToAssetPathDic.TryGetValue(id, out var path)) return path;
        Log.Error(string.Format("无法找到id {0} 的资源路径", id));
        return null;
    }
}
