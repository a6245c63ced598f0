/*
 * Supplies the models and the binary pattern data that the track tests build from. Models returns
 * templates keyed by asset id for a pool, while Spawn gives a single live copy. PatternWriter
 * appends fields in call order and checks nothing, so the caller must write segments, obstacles,
 * items and beacons in that sequence, with a count ahead of each section even when it is zero.
 */
using System.IO;
using TubeRacer.Content;
using TubeRacer.Data;
using TubeRacer.Track;

namespace TubeRacer.Tests.Track;

/// <summary>Small models and hand-written pattern files, laid out byte for byte as the game reads them.</summary>
static class PatternFixtures
{
    public const int Straight = 1;
    public const int Bend = 16;
    public const int Crate = 101;
    public const int Bars = 900;
    public const int Coin = 201;

    /// <summary>A live copy of a catalog model, made from its template as the pool makes them.</summary>
    public static GameObject Spawn(int assetId)
    {
        GameObject template;
        // The scope closes before Instantiate runs, so the template is made inside it and the copy
        // outside it.
        using (Engine.BuildTemplates()) template = TrackPartCatalog.BuildModel(assetId);
        return Object.Instantiate(template);
    }

    public static GameObject Spawn(string partName)
    {
        // An unknown part name fails the test here with that name as the message.
        Assert.True(TrackPartCatalog.TryGetPart(partName, out var entry), partName);
        return Spawn(entry.id);
    }

    /// <summary>A rotating model whose bar count (3) exists only on the model.</summary>
    public static GameObject ThreeBarRotator()
    {
        var root = new GameObject("ThreeBars");
        var helper = root.AddComponent<RotateBlockHelper>();
        helper.rotateRootTrans = new GameObject("RotateRoot").transform;
        helper.rotateRootTrans.SetParent(root.transform, false);
        helper.blockObjects = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            helper.blockObjects[i] = new GameObject("Bar" + i);
            helper.blockObjects[i].transform.SetParent(helper.rotateRootTrans, false);
        }
        return root;
    }

    public static Dictionary<int, GameObject> Models()
    {
        // The dictionary is filled before the scope is disposed, so the hand-made rotator is built
        // as a template like the catalog models.
        using (Engine.BuildTemplates())
        {
            return new Dictionary<int, GameObject>
            {
                [Straight] = TrackPartCatalog.BuildModel(Straight),
                [Bend] = TrackPartCatalog.BuildModel(Bend),
                [Crate] = TrackPartCatalog.BuildModel(Crate),
                [Coin] = TrackPartCatalog.BuildModel(Coin),
                [Bars] = ThreeBarRotator(),
            };
        }
    }

    public sealed class PatternWriter
    {
        readonly MemoryStream ms = new MemoryStream();
        public readonly BinaryWriter w;
        public PatternWriter() { w = new BinaryWriter(ms); }

        public PatternWriter Segments(params int[] ids)
        {
            w.Write(ids.Length);
            // Each id is followed by the segment's own payload: empty-ground flag, ground mask,
            // acceleration mask. BinaryWriter picks the width from the argument's type, so
            // changing the type of HalfPipeMask would shift all that follows.
            foreach (var id in ids)
            {
                w.Write(id);
                w.Write(false);
                w.Write(TrackRing.HalfPipeMask);
                w.Write((byte)0);
            }
            return this;
        }

        /// <summary>
        /// Takes any value, including a negative one, which the bad-file tests rely on.
        /// </summary>
        public PatternWriter Count(int n) { w.Write(n); return this; }

        /// <summary>
        /// Pass a scale for obstacles and null for items; a null writes no bytes at all, not a
        /// default scale.
        /// </summary>
        public PatternWriter Pose(int id, Vector3 position, Quaternion rotation, Vector3? scale)
        {
            w.Write(id);
            SerializeUtility.Write(w, position);
            SerializeUtility.Write(w, rotation);
            if (scale.HasValue) SerializeUtility.Write(w, scale.Value);
            return this;
        }

        public PatternWriter Beacon(Vector3 position, params Vector3[] points)
        {
            SerializeUtility.Write(w, position);
            SerializeUtility.Write(w, Quaternion.Identity);
            w.Write(points.Length);
            foreach (var p in points) SerializeUtility.Write(w, p);
            return this;
        }

        public byte[] Bytes => ms.ToArray();
    }

    /// <summary>Segments only: no obstacles, items or beacons.</summary>
    public static byte[] SegmentsOnly(params int[] ids) => new PatternWriter().Segments(ids).Count(0).Count(0).Count(0).Bytes;
}
