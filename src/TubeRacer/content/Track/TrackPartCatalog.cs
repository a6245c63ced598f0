/*
 * Holds the segment half of the catalog: a table tying each track piece's id and name to the shape
 * it is modelled from. The two TryGetSegment lookups read a row without building anything, while
 * BuildSegment turns a full asset path into a model through SegmentModelBuilder. AllAssets and
 * BuildModel read the same table, so a new row reaches them at once, but BuildSegment also needs a
 * Prefab line for it.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Content;

/// <summary>Every track part model with its asset id and asset path (relative to "Assets/Game/").
/// The content builder writes the asset id map from this list, so ids and models cannot drift apart.</summary>
public static partial class TrackPartCatalog
{
    /// <summary>
    /// Must keep its closing slash, because it is joined to Path by plain concatenation. Path
    /// leaves it out so that AllAssets lists relative paths.
    /// </summary>
    public const string AssetRoot = "Assets/Game/";

    /// <summary>
    /// Unlike a part row it stores a shape instead of a build delegate, since one builder makes all
    /// segments.
    /// </summary>
    public readonly struct SegmentEntry
    {
        /// <summary>
        /// Unique across segments, obstacles and items alike, because BuildModel returns the first
        /// row that matches.
        /// </summary>
        public readonly int id;
        public readonly string name;
        public readonly SegmentShape shape;
        public SegmentEntry(int id, string name, SegmentShape shape) { this.id = id; this.name = name; this.shape = shape; }
        /// <summary>
        /// Derived from the name: "Left30" gives "TrackParts/Segments/Left30.prefab". A renamed
        /// segment therefore needs its Prefab line changed too.
        /// </summary>
        public string Path => "TrackParts/Segments/" + name + ".prefab";
    }

    // Side bends turn on a level track only; up and down bends come in pairs inside a pattern, so
    // every pattern starts and ends level and the track falls by its sloped straights.
    public static readonly SegmentEntry[] Segments =
    {
        new SegmentEntry(1, "Straight10", SegmentShape.Straight(10f)),
        new SegmentEntry(2, "Straight20", SegmentShape.Straight(20f)),
        new SegmentEntry(3, "Straight30", SegmentShape.Straight(30f)),
        new SegmentEntry(4, "Straight40", SegmentShape.Straight(40f)),
        new SegmentEntry(11, "Left30", SegmentShape.Bend(SegmentBend.Left, 30f, 40f)),
        new SegmentEntry(12, "Left45", SegmentShape.Bend(SegmentBend.Left, 45f, 36f)),
        new SegmentEntry(13, "Left90", SegmentShape.Bend(SegmentBend.Left, 90f, 32f)),
        new SegmentEntry(14, "Right30", SegmentShape.Bend(SegmentBend.Right, 30f, 40f)),
        new SegmentEntry(15, "Right45", SegmentShape.Bend(SegmentBend.Right, 45f, 36f)),
        new SegmentEntry(16, "Right90", SegmentShape.Bend(SegmentBend.Right, 90f, 32f)),
        new SegmentEntry(21, "Down10", SegmentShape.Bend(SegmentBend.Down, 10f, 60f)),
        new SegmentEntry(22, "Down20", SegmentShape.Bend(SegmentBend.Down, 20f, 50f)),
        new SegmentEntry(23, "Down35", SegmentShape.Bend(SegmentBend.Down, 35f, 40f)),
        new SegmentEntry(24, "Up10", SegmentShape.Bend(SegmentBend.Up, 10f, 60f)),
        new SegmentEntry(25, "Up20", SegmentShape.Bend(SegmentBend.Up, 20f, 50f)),
        new SegmentEntry(26, "Up35", SegmentShape.Bend(SegmentBend.Up, 35f, 40f)),
    };

    /// <summary>
    /// Scans the rows because ids have gaps and are not indexes: id 11 sits at index 4. An unknown
    /// id gives false and a blank entry.
    /// </summary>
    public static bool TryGetSegment(int id, out SegmentEntry entry)
    {
        for (int i = 0; i < Segments.Length; i++)
            if (Segments[i].id == id) { entry = Segments[i]; return true; }
        entry = default;
        return false;
    }

    /// <summary>
    /// Same scan by exact, case-sensitive name; a null or unknown name matches no row and gives
    /// false.
    /// </summary>
    public static bool TryGetSegment(string name, out SegmentEntry entry)
    {
        for (int i = 0; i < Segments.Length; i++)
            if (Segments[i].name == name) { entry = Segments[i]; return true; }
        entry = default;
        return false;
    }

    /// <summary>
    /// These paths repeat the names in Segments by hand, so a row added, renamed or removed there
    /// must be mirrored here.
    /// </summary>
    [Prefab("Assets/Game/TrackParts/Segments/Straight10.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Straight20.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Straight30.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Straight40.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Left30.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Left45.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Left90.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Right30.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Right45.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Right90.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Down10.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Down20.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Down35.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Up10.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Up20.prefab")]
    [Prefab("Assets/Game/TrackParts/Segments/Up35.prefab")]
    static GameObject BuildSegment(string assetPath)
    {
        // Rebuilds the full path of each row and compares it whole, so
        // "Assets/Game/TrackParts/Segments/Up10.prefab" reaches row 24 and builds from its shape.
        for (int i = 0; i < Segments.Length; i++)
            if (AssetRoot + Segments[i].Path == assetPath)
                return SegmentModelBuilder.Build(Segments[i].name, Segments[i].shape);
        // Reached when a listed path has no row of that name.
        return null;
    }
}
