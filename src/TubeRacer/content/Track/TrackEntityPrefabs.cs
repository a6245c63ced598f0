/*
 * Assembles two prefabs in code: the track loader with its start and finish segments, and the key
 * riders collect. For the loader, SegmentModelBuilder makes each ring, ShowHalfPipe then sets
 * which parts have ground, and SpawnPoint places markers over the curved floor before the segment
 * is handed to the loader. Segment space has its origin on the tube's axis, so floor heights are
 * negative, unlike in ObstacleModels, whose roots stand on the floor. The key reuses the node and
 * mesh helpers and needs no segment.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Content;

/// <summary>The track loader entity with its fixed start and finish segments, and the track key entity.</summary>
public static class TrackEntityPrefabs
{
    /// <summary>
    /// Also the z at which the finish segment is placed. The last spawn row is at 34, so a shorter
    /// start must move the rows too.
    /// </summary>
    public const float StartLength = 40f;
    /// <summary>
    /// The last row of finish spots is at 27.9 and has to stay inside this length.
    /// </summary>
    public const float FinishLength = 30f;
    /// <summary>Spawn points float this far over the floor; the riders' probes settle them onto it.</summary>
    const float SpawnLift = 0.5f;

    /// <summary>
    /// Two asset paths lead to this one builder.
    /// </summary>
    [Prefab("Assets/Game/Entity/Track/TrackLoader.prefab")]
    [Prefab("Assets/Game/Entity/TrackAssembly/TrackLoader.prefab")]
    public static GameObject TrackLoaderPrefab()
    {
        var root = new GameObject("TrackLoader");
        var loader = root.AddComponent<TrackLoader>();

        var startGo = SegmentModelBuilder.Build<StartTrackSegment>("StartSegment", SegmentShape.Straight(StartLength), TrackType.Start);
        startGo.transform.SetParent(root.transform, false);
        var start = startGo.GetComponent<StartTrackSegment>();
        ShowHalfPipe(start);
        start.playerSpawnPointTrans = SpawnPoint(startGo.transform, "PlayerSpawnPoint", 0f, 22f);
        // a grid of five rows of three behind, beside and ahead of the player
        var ai = new List<Transform>();
        float[] rows = { 10f, 16f, 22f, 28f, 34f };
        float[] columns = { -3.6f, 0f, 3.6f };
        foreach (var z in rows)
            foreach (var x in columns)
            {
                // Leaves out the player's own spot, so 5 * 3 - 1 = 14 points remain. The exact
                // comparison works because the literals are used unchanged; move the player's
                // point and this test together.
                if (x == 0f && z == 22f) continue;
                ai.Add(SpawnPoint(startGo.transform, "AiSpawnPoint" + ai.Count, x, z));
            }
        start.aiSpawnPonitTransforms = ai.ToArray();
        loader.startTrackSegment = start;

        var finishGo = SegmentModelBuilder.Build<FinishTrackSegment>("FinishSegment", SegmentShape.Straight(FinishLength), TrackType.Finish);
        finishGo.transform.SetParent(root.transform, false);
        // The start is straight, so its exit lies at (0, 0, 40) and the finish entrance meets it
        // there.
        finishGo.transform.localPosition = new Vector3(0f, 0f, StartLength);
        var finish = finishGo.GetComponent<FinishTrackSegment>();
        ShowHalfPipe(finish);
        foreach (var part in finish.AllTrackPartList) part.gameObject.tag = GameTag.FinishTrack;
        finish.playerFinishPointTrans = SpawnPoint(finishGo.transform, "PlayerFinishPoint", 0f, 18f);
        finish.aiFinishAreaCenterTrans = SpawnPoint(finishGo.transform, "AiFinishAreaCenter", 0f, 24f);
        finish.aiFinishAreaRadius = 5f;
        finish.aiFinishSpotTrans = AiFinishSpots(finishGo.transform);
        finish.keyPositionTrans = new[]
        {
            SpawnPoint(finishGo.transform, "KeyPosition0", -3f, 12f),
            SpawnPoint(finishGo.transform, "KeyPosition1", 3f, 12f),
        };
        FinishArch(finishGo.transform);
        loader.finishTrackSegment = finish;
        return root;
    }

    /// <summary>A spot for every computer rider a level can bring (20), in staggered rows behind the
    /// player's spot so neighbours stand clear of each other and of the player.</summary>
    static Transform[] AiFinishSpots(Transform parent)
    {
        float[] rows = { 20.3f, 22.2f, 24.1f, 26f, 27.9f };
        float[] wide = { -5f, -2.5f, 0f, 2.5f, 5f };
        float[] narrow = { -3.75f, -1.25f, 1.25f, 3.75f };
        var spots = new List<Transform>();
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows 0, 2 and 4 take four spots and rows 1 and 3 take five, 22 in all. The shift of
            // 1.25 between rows leaves about 2.27 between diagonal neighbours and 2.5 within a
            // row, measured on x and z.
            var columns = r % 2 == 0 ? narrow : wide;
            foreach (var x in columns) spots.Add(SpawnPoint(parent, "AiFinishSpot" + spots.Count, x, rows[r]));
        }
        return spots.ToArray();
    }

    static void ShowHalfPipe(TrackSegment segment)
    {
        int mask = TrackRing.HalfPipeMask;
        // Bit i of the mask belongs to list entry i, which works because Build stores parts by
        // part index and not by their position round the ring. Parts whose bit is clear are
        // switched off explicitly.
        for (int i = 0; i < segment.AllTrackPartList.Count; i++) segment.AllTrackPartList[i].EnableGround(((mask >> i) & 1) != 0);
    }

    /// <summary>A point over the curved floor at a sideways offset and a distance along the segment.</summary>
    static Transform SpawnPoint(Transform parent, string name, float x, float z)
    {
        // The lower half of the circle x² + y² = radius², raised by the lift: at x = 0 this is
        // -radius + 0.5, and it climbs towards the sides. A sideways offset beyond the radius
        // would give NaN.
        float y = -MathF.Sqrt(TrackRing.Radius * TrackRing.Radius - x * x) + SpawnLift;
        return ObstacleModels.Node(parent, name, new Vector3(x, y, z)).transform;
    }

    /// <summary>A chequered band on the floor and an arch over the finish line (no colliders).</summary>
    static void FinishArch(Transform parent)
    {
        var arch = ObstacleModels.Node(parent, "FinishArch");
        // No offset is needed, as segment and strip share the tube's axis. The band covers z 0 to
        // 2, and posts and banner stand over its middle at z 1.
        var band = SegmentModelBuilder.SweepMesh("FinishBand", SegmentShape.Straight(2f), -80f, 80f, TrackRing.Radius - 0.04f);
        ObstacleModels.Visual(arch.transform, "Band", band, TrackMaterials.FinishBand);
        var post = ShapeMeshes.Box("FinishPost", new Vector3(0.5f, 7f, 0.5f));
        var white = TrackMaterials.Block;
        ObstacleModels.Visual(arch.transform, "PostLeft", post, white, new Vector3(-TrackRing.Radius + 0.3f, -1.5f, 1f));
        ObstacleModels.Visual(arch.transform, "PostRight", post, white, new Vector3(TrackRing.Radius - 0.3f, -1.5f, 1f));
        // Centred on y 5.8 and 1.2 high, so its lower edge at 5.2 overlaps the posts, which end at
        // -1.5 + 7 = 5.5.
        ObstacleModels.Visual(arch.transform, "Banner", ShapeMeshes.Box("FinishBanner", new Vector3(2f * TrackRing.Radius, 1.2f, 0.3f), Vector3.Zero), TrackMaterials.FinishBand, new Vector3(0f, 5.8f, 1f));
    }

    [Prefab("Assets/Game/Entity/Track/TrackKey.prefab")]
    public static GameObject TrackKeyPrefab()
    {
        var root = new GameObject("TrackKey");
        var key = root.AddComponent<TrackKeyEntity>();
        var trigger = root.AddComponent<SphereCollider>();
        trigger.radius = 1.2f;
        trigger.isTrigger = true;
        key.sphereCollider = trigger;
        // through the slices' centre, so they spin in place instead of swinging round the shaft
        var axis = ObstacleModels.Node(root.transform, "Axis", new Vector3(0f, 2.1f, 0f));
        key.rotateAxis = axis.transform;
        var view = ObstacleModels.Node(root.transform, "View");
        ObstacleModels.Visual(view.transform, "Shaft", ShapeMeshes.Box("KeyShaft", new Vector3(0.25f, 1.6f, 0.25f)), TrackMaterials.Key, new Vector3(0f, 0.2f, 0f));
        ObstacleModels.Visual(view.transform, "Bit", ShapeMeshes.Box("KeyBit", new Vector3(0.5f, 0.2f, 0.22f)), TrackMaterials.Key, new Vector3(0.25f, 0.3f, 0f));
        var slices = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            // Ring radii are 0.55, 0.43 and 0.31. With a tube of 0.06 each ring's inner edge meets
            // the next one's outer edge, for instance at 0.49. The height must equal that of the
            // axis node.
            var slice = ObstacleModels.Visual(view.transform, "Slice" + i, ShapeMeshes.Torus("KeySlice", 0.55f - 0.12f * i, 0.06f), TrackMaterials.Key, new Vector3(0f, 2.1f, 0f));
            slices[i] = slice.transform;
        }
        key.allRotateSliceTransforms = slices;
        key.viewObjects = new[] { view };
        // The effect hangs on the root and not under the view, so hiding the view objects does not
        // hide it.
        var fx = ObstacleModels.Node(root.transform, "PickedFx", new Vector3(0f, 1.2f, 0f)).AddComponent<ParticleSystem>();
        fx.main.loop = false;
        fx.main.playOnAwake = false;
        fx.main.startColor = new Color(1f, 0.8f, 0.3f, 1f);
        fx.main.startLifetime = 0.6f;
        // With no steady rate, no loop and no play on awake, nothing shows until the system is
        // played; then one burst of 24 particles lives for 0.6 seconds.
        fx.emission.rateOverTime = 0f;
        fx.emission.SetBursts(new[] { new ParticleSystemBurst(0f, 24) });
        key.pickedParticle = fx;
        return root;
    }
}
