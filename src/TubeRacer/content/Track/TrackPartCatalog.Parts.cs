/*
 * Holds the obstacle and item half of the catalog and the lookups that span both halves. Each row
 * pairs an id and a name with a delegate that makes the model, so filling the tables builds
 * nothing; a model comes into being when BuildModel or BuildPart finds its row and passes it to
 * Named. AllAssets and BuildModel also walk Segments, so ids have to be distinct across the three
 * tables. A new part needs a row here and a matching Prefab path on BuildPart.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Content;

public static partial class TrackPartCatalog
{
    /// <summary>
    /// A default value has null strings and a null build delegate, so a row is usable only when it
    /// came from one of the tables.
    /// </summary>
    public readonly struct PartEntry
    {
        public readonly int id;
        public readonly string name;
        public readonly string folder;
        /// <summary>
        /// None for parts that stay put; 121 to 124 each name a different kind of motion data.
        /// </summary>
        public readonly PartPayload payload;
        /// <summary>Bars of a rotating model: one bool each in the payload.</summary>
        public readonly int barCount;
        /// <summary>
        /// Runs anew on each request, and Named overwrites the name of the object it returns.
        /// </summary>
        public readonly Func<GameObject> build;

        /// <summary>
        /// barCount comes last and defaults to 0, so only row 122, RotatingBars, passes one.
        /// </summary>
        public PartEntry(int id, string name, string folder, PartPayload payload, Func<GameObject> build, int barCount = 0)
        {
            this.id = id; this.name = name; this.folder = folder; this.payload = payload; this.build = build; this.barCount = barCount;
        }

        /// <summary>
        /// Relative to AssetRoot: row 101 gives "TrackParts/Obstacles/CrateSmall.prefab". BuildPart
        /// compares against this text, so renaming a part or its folder also means editing its
        /// Prefab line.
        /// </summary>
        public string Path => "TrackParts/" + folder + "/" + name + ".prefab";
        /// <summary>
        /// Decided by the folder text, not by the id or by the table holding the row, so an item
        /// row must spell "Items" exactly.
        /// </summary>
        public bool IsItem => folder == "Items";
    }

    /// <summary>
    /// Ids run from 101 to 132 with gaps, clear of the segments below and the items above.
    /// </summary>
    public static readonly PartEntry[] Obstacles =
    {
        new PartEntry(101, "CrateSmall", "Obstacles", PartPayload.None, ObstacleModels.CrateSmall),
        new PartEntry(102, "CrateBig", "Obstacles", PartPayload.None, ObstacleModels.CrateBig),
        new PartEntry(103, "ShieldBarrier", "Obstacles", PartPayload.None, ObstacleModels.ShieldBarrier),
        new PartEntry(104, "ShieldPillar", "Obstacles", PartPayload.None, ObstacleModels.ShieldPillar),
        new PartEntry(105, "GlassPane", "Obstacles", PartPayload.None, ObstacleModels.GlassPane),
        new PartEntry(111, "RampSmall", "Obstacles", PartPayload.None, ObstacleModels.RampSmall),
        new PartEntry(112, "RampBig", "Obstacles", PartPayload.None, ObstacleModels.RampBig),
        new PartEntry(113, "WallLow", "Obstacles", PartPayload.None, ObstacleModels.WallLow),
        new PartEntry(114, "WallHigh", "Obstacles", PartPayload.None, ObstacleModels.WallHigh),
        new PartEntry(121, "SlidingCrate", "Obstacles", PartPayload.LeftRight, ObstacleModels.SlidingCrate),
        new PartEntry(122, "RotatingBars", "Obstacles", PartPayload.Rotate, ObstacleModels.RotatingBars, ObstacleModels.RotatingBarCount),
        new PartEntry(123, "CornerShuttle", "Obstacles", PartPayload.Corner, ObstacleModels.CornerShuttle),
        new PartEntry(124, "SurfaceCrawler", "Obstacles", PartPayload.SurfaceCrawler, ObstacleModels.SurfaceCrawler),
        new PartEntry(131, "SpeedUpPad", "Obstacles", PartPayload.None, ObstacleModels.SpeedUpPad),
        new PartEntry(132, "WaterPool", "Obstacles", PartPayload.None, ObstacleModels.WaterPool),
    };

    public static readonly PartEntry[] Items =
    {
        new PartEntry(201, "Coin", "Items", PartPayload.None, ItemModels.Coin),
        new PartEntry(202, "Magnet", "Items", PartPayload.None, ItemModels.Magnet),
        new PartEntry(203, "Shield", "Items", PartPayload.None, ItemModels.Shield),
    };

    /// <summary>
    /// Matches the exact name, case included. Obstacles are searched first, so a name used in both
    /// tables would hide the item.
    /// </summary>
    public static bool TryGetPart(string name, out PartEntry entry)
    {
        foreach (var e in Obstacles) if (e.name == name) { entry = e; return true; }
        foreach (var e in Items) if (e.name == name) { entry = e; return true; }
        // On a miss the entry is blank, so callers must test the result before using build.
        entry = default;
        return false;
    }

    /// <summary>Every asset id with its path, in id order (the asset id map).</summary>
    public static List<(int id, string path)> AllAssets()
    {
        var all = new List<(int, string)>();
        foreach (var s in Segments) all.Add((s.id, s.Path));
        foreach (var o in Obstacles) all.Add((o.id, o.Path));
        foreach (var i in Items) all.Add((i.id, i.Path));
        // Sorting by id keeps the order independent of how rows are arranged in the tables; as ids
        // are distinct, no tie can arise.
        all.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return all;
    }

    /// <summary>Builds the model of any asset id (tests and tools that skip the resource loader).</summary>
    public static GameObject BuildModel(int id)
    {
        // Segments are made from their shape rather than from a delegate. Id 122, for example,
        // falls through this loop and is built by the obstacle loop below.
        foreach (var s in Segments) if (s.id == id) return SegmentModelBuilder.Build(s.name, s.shape);
        foreach (var o in Obstacles) if (o.id == id) return Named(o);
        foreach (var i in Items) if (i.id == id) return Named(i);
        // An id in none of the tables gives null rather than an exception.
        return null;
    }

    /// <summary>
    /// Shared by BuildModel and BuildPart, so a part carries the same object name whichever way it
    /// was requested.
    /// </summary>
    static GameObject Named(PartEntry e)
    {
        var go = e.build();
        go.name = e.name;
        return go;
    }

    /// <summary>
    /// One method serves all the listed paths and tells them apart by its argument. The list must
    /// stay in step with the two tables: a path without a row ends in null.
    /// </summary>
    [Prefab("Assets/Game/TrackParts/Obstacles/CrateSmall.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/CrateBig.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/ShieldBarrier.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/ShieldPillar.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/GlassPane.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/RampSmall.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/RampBig.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/WallLow.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/WallHigh.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/SlidingCrate.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/RotatingBars.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/CornerShuttle.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/SurfaceCrawler.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/SpeedUpPad.prefab")]
    [Prefab("Assets/Game/TrackParts/Obstacles/WaterPool.prefab")]
    [Prefab("Assets/Game/TrackParts/Items/Coin.prefab")]
    [Prefab("Assets/Game/TrackParts/Items/Magnet.prefab")]
    [Prefab("Assets/Game/TrackParts/Items/Shield.prefab")]
    static GameObject BuildPart(string assetPath)
    {
        // Row paths lack the root, so it is put back before comparing; the match is exact, case
        // and slashes included.
        foreach (var e in Obstacles) if (AssetRoot + e.Path == assetPath) return Named(e);
        foreach (var e in Items) if (AssetRoot + e.Path == assetPath) return Named(e);
        return null;
    }
}
