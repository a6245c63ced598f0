/*
 * Compiles text descriptions of track patterns into binary assets, together with a map from part
 * ids to asset paths and a list of the pattern ids. Write reads the sources;
 * TrackPatternSource.Parse turns each file into Pattern objects whose placements are still text,
 * and Compile chains the segments, checks the shape of the track and works out where each part
 * stands. Patterns are held in memory until all have compiled, so a bad source stops the build
 * before Write stores its first asset. Errors are ContentExceptions that name the place in the
 * source.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using TubeRacer.Content;
using TubeRacer.Data;
using TubeRacer.Track;
using Mathf = TubeRacer.Platform.Core.Mathf;

namespace TubeRacer.ContentBuilder;

/// <summary>content/track/*.txt → the asset id map, the pattern list and one file per pattern under
/// "TrackConfig/". The asset id map comes from the model catalog itself, so ids and models agree.</summary>
public static class TrackFilesWriter
{
    public static void Write(BuildContext context)
    {
        string folder = context.Source("track");
        if (!Directory.Exists(folder)) throw new ContentException(folder + ": missing (the track pattern sources)");
        var files = Directory.GetFiles(folder, "*.txt");
        // GetFiles promises no order; sorting makes the file blamed for a repeated id the same on
        // each run.
        Array.Sort(files, StringComparer.Ordinal);
        // Sorted by id, so the name list and the assets come out in numeric order whichever file a
        // pattern stands in.
        var patterns = new SortedDictionary<int, byte[]>();
        foreach (var file in files)
            foreach (var pattern in TrackPatternSource.Parse(file))
            {
                if (patterns.ContainsKey(pattern.id)) throw new ContentException(file + ": pattern " + pattern.id + " is defined twice");
                patterns[pattern.id] = TrackPatternSource.Compile(pattern, file);
            }
        context.WriteAsset(TrackUtility.TrackIdToAssetNameFilePath, AssetIdMap());
        context.WriteAsset(TrackUtility.TrackPatternNamesFilePath, PatternNames(patterns.Keys));
        foreach (var kv in patterns)
            context.WriteAsset(TrackUtility.TrackPatternConfigFileRootPath + "/" + kv.Key.ToString(CultureInfo.InvariantCulture) + ".bytes", kv.Value);
    }

    public static byte[] AssetIdMap()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        var all = TrackPartCatalog.AllAssets();
        w.Write(all.Count);
        // Nothing separates the pairs but the count in front, so the id must stay ahead of its
        // path.
        foreach (var (id, path) in all) { w.Write(id); w.Write(path); }
        return ms.ToArray();
    }

    /// <summary>
    /// Ids are written as strings, in the same invariant form that Write uses for the asset names,
    /// so a listed name plus ".bytes" gives the pattern's file.
    /// </summary>
    public static byte[] PatternNames(IEnumerable<int> ids)
    {
        var list = new List<int>(ids);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(list.Count);
        foreach (var id in list) w.Write(id.ToString(CultureInfo.InvariantCulture));
        return ms.ToArray();
    }
}

/// <summary>The readable pattern source. One pattern per block:
/// <code>
/// pattern 1001                      # id, then a comment
/// segment Straight20 ground=halfpipe accel=floor
/// obstacle CrateSmall seg=1 at=0.5 angle=-20 [lift= yaw= scale=x,y,z] [payload fields]
/// item Coin seg=0 at=0.3 angle=0
/// coins seg=0 from=0.1 to=0.9 angle=-20:20 count=6
/// beacon seg=1 at=0.4 points=-3.5,3.5
/// </code>
/// seg counts the pattern's segments from 0; at is the fraction along it; angle is degrees round the ring
/// from the bottom, positive to the right; lift is the distance off the surface towards the centre.</summary>
public static class TrackPatternSource
{
    public sealed class Segment
    {
        public TrackPartCatalog.SegmentEntry entry;
        /// <summary>
        /// A set bit gives that part of the ring a surface. A segment line without ground= gets the
        /// half pipe.
        /// </summary>
        public short ground = TrackRing.HalfPipeMask;
        public byte accel;
        /// <summary>
        /// Null means that the source says nothing, and Compile then derives the value with
        /// HidesFloor.
        /// </summary>
        public bool? bottomEmpty;
        public int line;
    }

    public sealed class Placed
    {
        /// <summary>
        /// Left unset for beacons, which name no model.
        /// </summary>
        public TrackPartCatalog.PartEntry entry;
        /// <summary>
        /// Values stay text until Compile, where the segment poses and the payload kind needed to
        /// interpret them are at hand.
        /// </summary>
        public Dictionary<string, string> fields;
        public int line;
    }

    public sealed class Pattern
    {
        public int id;
        public int line;
        public readonly List<Segment> segments = new List<Segment>();
        public readonly List<Placed> obstacles = new List<Placed>();
        public readonly List<Placed> items = new List<Placed>();
        public readonly List<Placed> beacons = new List<Placed>();
    }

    /// <summary>Items float this far off the floor unless the source says otherwise.</summary>
    const float ItemLift = 1.1f;
    /// <summary>Beacons and their path points ride this far over the floor.</summary>
    const float BeaconLift = 0.5f;

    /// <summary>
    /// A 'pattern' line opens a block, and each other line adds to the block opened last. Line
    /// kinds, model names and segment fields are checked here; positions and payload values wait
    /// for Compile. A file with no patterns gives an empty list.
    /// </summary>
    public static List<Pattern> Parse(string file)
    {
        var result = new List<Pattern>();
        Pattern current = null;
        string[] lines = File.ReadAllLines(file);
        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n];
            // A comment may start anywhere in a line and is cut off before the split, so no value
            // can contain '#'.
            int hash = raw.IndexOf('#');
            string text = (hash >= 0 ? raw.Substring(0, hash) : raw).Trim();
            if (text.Length == 0) continue;
            // A null separator array splits at any white space, tabs included.
            var words = text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            string where = file + ":" + (n + 1);
            string kind = words[0];
            if (kind == "pattern")
            {
                if (words.Length != 2 || !int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                    throw new ContentException(where + ": expected 'pattern ID'");
                current = new Pattern { id = id, line = n + 1 };
                result.Add(current);
                continue;
            }
            if (current == null) throw new ContentException(where + ": '" + kind + "' before the first 'pattern'");
            // Starts after the kind and the model name. Coins and beacons have no name, so their
            // cases parse the words again from index 1.
            var fields = Fields(words, 2, where);
            switch (kind)
            {
                case "segment":
                    current.segments.Add(ParseSegment(Word(words, 1, where), fields, where, n + 1));
                    break;
                case "obstacle":
                case "item":
                {
                    if (!TrackPartCatalog.TryGetPart(Word(words, 1, where), out var part)) throw new ContentException(where + ": no part model named '" + words[1] + "'");
                    // Obstacles and items are stored with different layouts, so the keyword must
                    // agree with the catalog.
                    if (part.IsItem != (kind == "item")) throw new ContentException(where + ": '" + words[1] + "' is " + (part.IsItem ? "an item" : "an obstacle"));
                    (part.IsItem ? current.items : current.obstacles).Add(new Placed { entry = part, fields = fields, line = n + 1 });
                    break;
                }
                case "coins":
                    ExpandCoins(current, Fields(words, 1, where), where, n + 1);
                    break;
                case "beacon":
                    current.beacons.Add(new Placed { fields = Fields(words, 1, where), line = n + 1 });
                    break;
                default:
                    throw new ContentException(where + ": unknown line kind '" + kind + "'");
            }
        }
        return result;
    }

    static string Word(string[] words, int i, string where) =>
        i < words.Length ? words[i] : throw new ContentException(where + ": a model name is missing");

    static Dictionary<string, string> Fields(string[] words, int from, string where)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = from; i < words.Length; i++)
        {
            int eq = words[i].IndexOf('=');
            // Refuses an empty name such as "=5" as well. An empty value passes here: "lift="
            // fails later, in Number.
            if (eq <= 0) throw new ContentException(where + ": expected name=value, got '" + words[i] + "'");
            // If a name is repeated, its last value counts.
            d[words[i].Substring(0, eq)] = words[i].Substring(eq + 1);
        }
        return d;
    }

    static Segment ParseSegment(string name, Dictionary<string, string> f, string where, int line)
    {
        if (!TrackPartCatalog.TryGetSegment(name, out var entry)) throw new ContentException(where + ": no segment model named '" + name + "'");
        var s = new Segment { entry = entry, line = line };
        foreach (var kv in f)
            switch (kv.Key)
            {
                // The mask uses all 16 bits, and values from 0x8000 up do not fit a positive
                // short. The unchecked cast keeps the bits: 0xFFFF is stored as -1.
                case "ground": s.ground = kv.Value switch { "halfpipe" => TrackRing.HalfPipeMask, "tube" => TrackRing.ClosedTubeMask, _ => unchecked((short)Hex(kv.Value, 0xFFFF, where, "ground")) }; break;
                case "accel": s.accel = kv.Value == "floor" ? TrackRing.FloorAccelerationMask : (byte)Hex(kv.Value, 0xFF, where, "accel"); break;
                case "bottomEmpty": s.bottomEmpty = Bool(kv.Value, where); break;
                default: throw new ContentException(where + ": unknown segment field '" + kv.Key + "'");
            }
        return s;
    }

    /// <summary>
    /// Turns one 'coins' line into count ordinary items, so Compile needs no case for rows. Coins
    /// are spaced evenly with both ends included: from=0.1 to=0.9 count=5 puts them at 0.1, 0.3,
    /// 0.5, 0.7 and 0.9, and the angle runs along in the same steps.
    /// </summary>
    static void ExpandCoins(Pattern p, Dictionary<string, string> f, string where, int line)
    {
        TrackPartCatalog.TryGetPart("Coin", out var coin);
        int count = (int)Number(f, "count", where);
        if (count < 1) throw new ContentException(where + ": count must be at least 1");
        float from = Number(f, "from", where), to = Number(f, "to", where);
        Range(f.TryGetValue("angle", out var a) ? a : "0", where, out float a0, out float a1);
        for (int i = 0; i < count; i++)
        {
            // A single coin goes halfway, which also avoids dividing by count - 1 = 0.
            float k = count == 1 ? 0.5f : (float)i / (count - 1);
            // The numbers go back to text because Pose reads its fields as text; "R" with the
            // invariant culture lets the same float be read back.
            var fields = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["seg"] = f.TryGetValue("seg", out var seg) ? seg : throw new ContentException(where + ": seg is missing"),
                ["at"] = (from + (to - from) * k).ToString("R", CultureInfo.InvariantCulture),
                ["angle"] = (a0 + (a1 - a0) * k).ToString("R", CultureInfo.InvariantCulture),
            };
            if (f.TryGetValue("lift", out var lift)) fields["lift"] = lift;
            p.items.Add(new Placed { entry = coin, fields = fields, line = line });
        }
    }

    // ---------- compiling ----------

    public static byte[] Compile(Pattern p, string file)
    {
        string where = file + ":" + p.line + " (pattern " + p.id + ")";
        if (p.segments.Count == 0) throw new ContentException(where + ": a pattern needs at least one segment");

        // entrance pose of every segment in the anchor's space
        var positions = new Vector3[p.segments.Count + 1];
        // Element i is the entrance of segment i; the extra last element is the exit of the whole
        // pattern.
        var rotations = new Quaternion[p.segments.Count + 1];
        // A default Quaternion is all zeros and no rotation, so the first must be set. The zero
        // vector in positions[0] is already the right start.
        rotations[0] = Quaternion.Identity;
        for (int i = 0; i < p.segments.Count; i++)
        {
            // PoseAt(1f) gives the exit relative to the segment's own entrance. Turning it by the
            // rotation so far and adding the position so far chains the segments: two straights of
            // length 20 along z put positions[2] at z = 40.
            p.segments[i].entry.shape.PoseAt(1f, out var exitPosition, out var exitRotation);
            positions[i + 1] = positions[i] + Vector3.Transform(exitPosition, rotations[i]);
            // The segment's own rotation stands on the right so that it acts in the frame of its
            // entrance. Normalising keeps rounding errors from growing along the chain.
            rotations[i + 1] = Quaternion.Normalize(rotations[i] * exitRotation);
            var up = Vector3.Transform(Vector3.UnitY, rotations[i + 1]);
            var forward = Vector3.Transform(Vector3.UnitZ, rotations[i + 1]);
            var bend = p.segments[i].entry.shape.bend;
            // side bends turn about the local up: on a slope they would roll the track over
            if ((bend == SegmentBend.Left || bend == SegmentBend.Right) && MathF.Abs(Vector3.Transform(Vector3.UnitZ, rotations[i]).Y) > 1e-3f)
                throw new ContentException(file + ":" + p.segments[i].line + ": a side bend must start on a level track");
            // An up.Y below 0.5 is a tilt of more than 60 degrees. The forward direction may swing
            // as far as a right angle, where Z is 0, but not beyond; the small margin allows for
            // rounding.
            if (up.Y < 0.5f || forward.Z < -1e-3f) throw new ContentException(file + ":" + p.segments[i].line + ": the track tips over or turns back here");
        }
        // The two tests below leave room for rounding: 0.001 in Y is about 0.06 degrees of slope,
        // and 0.9999 in Z about 0.8 degrees of turn.
        var endForward = Vector3.Transform(Vector3.UnitZ, rotations[p.segments.Count]);
        if (MathF.Abs(endForward.Y) > 1e-3f) throw new ContentException(where + ": a pattern must end level (its up and down bends must cancel)");
        // patterns go together in any order: one that ends turned would let a long track curl onto itself
        if (endForward.Z < 0.9999f) throw new ContentException(where + ": a pattern must end facing the way it started (its left and right bends must cancel)");

        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The layout is segments, obstacles, items, beacons, each group led by its count. Values
        // carry no names or tags, so a change in order or type here needs the same change in
        // whatever reads the file.
        w.Write(p.segments.Count);
        foreach (var s in p.segments)
        {
            w.Write(s.entry.id);
            // A value given in the source wins over what the masks imply.
            bool bottomEmpty = s.bottomEmpty ?? HidesFloor(s.ground, s.accel);
            w.Write(bottomEmpty);
            w.Write(s.ground);
            w.Write(s.accel);
        }

        w.Write(p.obstacles.Count);
        foreach (var o in p.obstacles)
        {
            string at = file + ":" + o.line;
            // The default lift of 0 sets an obstacle on the surface itself. Scale and payload
            // follow the pose in the record; an item has neither.
            Pose(p, positions, rotations, o.fields, 0f, at, out var pos, out var rot);
            w.Write(o.entry.id);
            SerializeUtility.Write(w, pos);
            SerializeUtility.Write(w, rot);
            SerializeUtility.Write(w, Vector(o.fields, "scale", Vector3.One, at));
            WritePayload(w, o, at);
            // Catches misspelt optional fields, which the reads above would silently have replaced
            // with their defaults.
            Unused(o.fields, at, PoseFields, PayloadFields(o.entry.payload), "scale");
        }

        w.Write(p.items.Count);
        foreach (var item in p.items)
        {
            string at = file + ":" + item.line;
            Pose(p, positions, rotations, item.fields, ItemLift, at, out var pos, out var rot);
            w.Write(item.entry.id);
            SerializeUtility.Write(w, pos);
            SerializeUtility.Write(w, rot);
            Unused(item.fields, at, PoseFields);
        }

        w.Write(p.beacons.Count);
        foreach (var b in p.beacons)
        {
            string at = file + ":" + b.line;
            // beacons lie just over the floor, their points across it on the curved surface, each within
            // reach of a track collider so the riders can find where on the track they are
            float lift = b.fields.ContainsKey("lift") ? Number(b.fields, "lift", at) : BeaconLift;
            // Put back as text so that Pose uses the very lift from which the points below are
            // measured; its default of 0 therefore does not come into play.
            b.fields["lift"] = lift.ToString("R", CultureInfo.InvariantCulture);
            Pose(p, positions, rotations, b.fields, 0f, at, out var pos, out var rot);
            SerializeUtility.Write(w, pos);
            SerializeUtility.Write(w, rot);
            var xs = List(b.fields, "points", at);
            w.Write(xs.Count);
            // The points run on a circle BeaconLift off the surface, even when the beacon itself
            // has another lift.
            float r = TrackRing.Radius - BeaconLift;
            foreach (var x in xs)
            {
                // x is the distance to the side, so its angle round the ring is asin(x / r): half
                // of r gives 30 degrees. The limit of 0.9 r, about 64 degrees, also keeps the
                // argument of Asin within its domain.
                if (MathF.Abs(x) > r * 0.9f) throw new ContentException(at + ": beacon point " + x + " is off the floor (at most " + (r * 0.9f).ToString("F1", CultureInfo.InvariantCulture) + " to a side)");
                float angle = MathF.Asin(x / r) * Mathf.Rad2Deg;
                // Stored as an offset from the ring's bottom at the beacon's lift; with the
                // default lift, x = 0 gives a zero offset.
                SerializeUtility.Write(w, TrackRing.PointAt(angle, r) - TrackRing.PointAt(0f, TrackRing.Radius - lift));
            }
            Unused(b.fields, at, PoseFields, "points");
        }
        return ms.ToArray();
    }

    static readonly string[] PoseFields = { "seg", "at", "angle", "lift", "yaw" };

    /// <summary>
    /// Must list the same keys that WritePayload reads for each kind: one missing here would make
    /// Unused reject a valid source.
    /// </summary>
    static string[] PayloadFields(PartPayload payload) => payload switch
    {
        PartPayload.LeftRight => new[] { "start", "spin", "speed", "rest" },
        PartPayload.Rotate => new[] { "spin", "initial", "bars" },
        PartPayload.Corner => new[] { "dir", "corner", "rest", "speed" },
        PartPayload.SurfaceCrawler => new[] { "side", "spin", "root", "detector" },
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// Compares names exactly, so "Lift" counts as unknown. The overload below serves obstacles,
    /// whose allowed fields also depend on the payload of their model.
    /// </summary>
    static void Unused(Dictionary<string, string> f, string at, string[] known, params string[] more)
    {
        foreach (var key in f.Keys)
            if (Array.IndexOf(known, key) < 0 && Array.IndexOf(more, key) < 0)
                throw new ContentException(at + ": unknown field '" + key + "'");
    }

    static void Unused(Dictionary<string, string> f, string at, string[] known, string[] payload, string extra)
    {
        foreach (var key in f.Keys)
            if (Array.IndexOf(known, key) < 0 && Array.IndexOf(payload, key) < 0 && key != extra)
                throw new ContentException(at + ": unknown field '" + key + "'");
    }

    /// <summary>Any floor part left without a surface: riders fall through there.</summary>
    public static bool HidesFloor(short ground, byte accel)
    {
        // Widening a negative short fills the upper bits with ones, but bits 0 to 15 keep their
        // values, so parts below 16 are tested correctly.
        int mask = ground;
        foreach (int part in TrackSegmentPart.bottomTrackPartIndex)
            if (((mask >> part) & 1) == 0 && !CoveredByAcceleration(part, accel)) return true;
        return false;
    }

    /// <summary>
    /// Accelerators have bit numbers of their own, which the dictionary maps to ring parts. A set
    /// bit that maps to this part counts as a surface, so a gap in the ground mask under an
    /// accelerator is no hole.
    /// </summary>
    static bool CoveredByAcceleration(int part, byte accel)
    {
        foreach (var kv in TrackUtility.TrackSegmentAccelerationPartIndexToNormalPartIndexDic)
            if (kv.Value == part && ((accel >> kv.Key) & 1) != 0) return true;
        return false;
    }

    /// <summary>
    /// Works out a part's place in the pattern's space from its text fields. seg and at are
    /// required; angle and yaw default to 0, and lift to the caller's value.
    /// </summary>
    static void Pose(Pattern p, Vector3[] positions, Quaternion[] rotations, Dictionary<string, string> f, float defaultLift, string at, out Vector3 position, out Quaternion rotation)
    {
        int seg = (int)Number(f, "seg", at);
        if (seg < 0 || seg >= p.segments.Count) throw new ContentException(at + ": seg " + seg + " is not a segment of the pattern (0.." + (p.segments.Count - 1) + ")");
        float t = Number(f, "at", at);
        if (t < 0f || t > 1f) throw new ContentException(at + ": at must lie in 0..1");
        float angle = f.ContainsKey("angle") ? Number(f, "angle", at) : 0f;
        float lift = f.ContainsKey("lift") ? Number(f, "lift", at) : defaultLift;
        float yaw = f.ContainsKey("yaw") ? Number(f, "yaw", at) : 0f;
        p.segments[seg].entry.shape.PoseAt(t, out var local, out var localRotation);
        // The full orientation of the ring at t. The position along the centre line needs only the
        // entrance rotation, since PoseAt gives it in the segment's space.
        var frame = rotations[seg] * localRotation;
        // Adds up the segment's entrance, the way along its centre line and the step from the
        // centre out to the ring. Lift shortens that last step, so an item at the default 1.1 sits
        // at Radius - 1.1.
        position = positions[seg] + Vector3.Transform(local, rotations[seg]) + Vector3.Transform(TrackRing.PointAt(angle, TrackRing.Radius - lift), frame);
        // Read from the right: yaw turns the part about its own vertical axis, StandUpAt fits it
        // to its angle on the ring, and frame aligns it with the track. Another order would turn
        // it about other axes.
        rotation = Quaternion.Normalize(frame * TrackRing.StandUpAt(angle) * Mathf.AngleAxis(yaw, Vector3.UnitY));
    }

    /// <summary>
    /// Writes the fields of the model's payload kind, with a default for each one left out; other
    /// kinds write nothing. No marker says which kind follows, so a reader has to tell it from the
    /// part id written earlier.
    /// </summary>
    static void WritePayload(BinaryWriter w, Placed o, string at)
    {
        var f = o.fields;
        switch (o.entry.payload)
        {
            case PartPayload.LeftRight:
                w.Write(Number(f, "start", at, 0.5f));
                w.Write(Number(f, "spin", at, 180f));
                w.Write(Number(f, "speed", at, 3f));
                w.Write(Number(f, "rest", at, 1f));
                break;
            case PartPayload.Rotate:
            {
                w.Write(Number(f, "spin", at, 90f));
                w.Write(Number(f, "initial", at, 0f));
                // Left out, each bar counts as 1, so a model with three bars gets "111". The
                // digits are written as bare bools without a count, which is why their number must
                // match the model.
                string bars = f.TryGetValue("bars", out var b) ? b : new string('1', o.entry.barCount);
                if (bars.Length != o.entry.barCount) throw new ContentException(at + ": bars needs " + o.entry.barCount + " digits (one per bar of the model)");
                foreach (char c in bars)
                {
                    if (c != '0' && c != '1') throw new ContentException(at + ": bars takes 0 and 1 only");
                    w.Write(c == '1');
                }
                break;
            }
            case PartPayload.Corner:
            {
                string dir = f.TryGetValue("dir", out var d) ? d : "horizontal";
                // These byte values are part of the file format, as are those of the corners
                // below: a new name needs a new number.
                w.Write(dir switch { "horizontal" => (byte)0, "vertical" => (byte)1, _ => throw new ContentException(at + ": dir is horizontal or vertical") });
                string corner = f.TryGetValue("corner", out var c) ? c : "LeftBottom";
                w.Write(corner switch
                {
                    "LeftBottom" => (byte)0, "LeftTop" => (byte)1, "RightBottom" => (byte)2, "RightTop" => (byte)3,
                    _ => throw new ContentException(at + ": corner is LeftBottom, LeftTop, RightBottom or RightTop"),
                });
                w.Write(Number(f, "rest", at, 1f));
                w.Write(Number(f, "speed", at, 5f));
                break;
            }
            case PartPayload.SurfaceCrawler:
                w.Write(Number(f, "side", at, 5f));
                w.Write(Number(f, "spin", at, 360f));
                SerializeUtility.Write(w, Vector(f, "root", Vector3.Zero, at));
                SerializeUtility.Write(w, Vector(f, "detector", new Vector3(0f, 1.5f, 0f), at));
                break;
        }
    }

    // ---------- values ----------

    static float Number(Dictionary<string, string> f, string key, string at, float? fallback = null)
    {
        // A fallback covers only a missing key; a value that is present but unreadable still
        // throws.
        if (!f.TryGetValue(key, out var s))
        {
            if (fallback.HasValue) return fallback.Value;
            throw new ContentException(at + ": " + key + " is missing");
        }
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || float.IsNaN(v) || float.IsInfinity(v))
            throw new ContentException(at + ": " + key + " = '" + s + "' is not a number");
        return v;
    }

    /// <summary>
    /// One angle serves as both ends: "20" gives 20 and 20, while "-20:20" gives -20 and 20. The
    /// ends may come in either order.
    /// </summary>
    static void Range(string s, string at, out float a, out float b)
    {
        var parts = s.Split(':');
        if (parts.Length > 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out a))
            throw new ContentException(at + ": '" + s + "' is not an angle or a range a:b");
        b = a;
        if (parts.Length == 2 && !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out b))
            throw new ContentException(at + ": '" + s + "' is not a range a:b");
    }

    /// <summary>
    /// The key is required, but empty parts are dropped, so an empty value gives an empty list.
    /// </summary>
    static List<float> List(Dictionary<string, string> f, string key, string at)
    {
        var list = new List<float>();
        if (!f.TryGetValue(key, out var s)) throw new ContentException(at + ": " + key + " is missing");
        foreach (var part in s.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) throw new ContentException(at + ": '" + part + "' in " + key + " is not a number");
            list.Add(v);
        }
        return list;
    }

    /// <summary>
    /// The fallback applies only when the key is missing; a value that is given must hold exactly
    /// three numbers.
    /// </summary>
    static Vector3 Vector(Dictionary<string, string> f, string key, Vector3 fallback, string at)
    {
        if (!f.TryGetValue(key, out var s)) return fallback;
        var l = List(f, key, at);
        if (l.Count != 3) throw new ContentException(at + ": " + key + " needs x,y,z");
        return new Vector3(l[0], l[1], l[2]);
    }

    static bool Bool(string s, string where) => s switch
    {
        "true" => true, "false" => false, _ => throw new ContentException(where + ": '" + s + "' is not true or false"),
    };

    /// <summary>
    /// Reads hexadecimal with or without "0x", so "10" means 16. Eight digits with the top bit set
    /// parse to a negative int, which the test for v &lt; 0 refuses.
    /// </summary>
    static int Hex(string s, int max, string where, string field)
    {
        string digits = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? s.Substring(2) : s;
        if (!int.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v) || v < 0 || v > max)
            throw new ContentException(where + ": " + field + " = '" + s + "' is not a hex mask up to 0x" + max.ToString("X"));
        return v;
    }
}
