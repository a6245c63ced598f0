/*
 * Builds track hazards as game objects in code: breakable crates and panes, ramps and walls,
 * moving blocks and speed areas. Public methods give sizes, materials and flags to a private
 * builder, or assemble a mover themselves, and return a new root without a parent. Meshes and
 * solid colliders sit on child nodes, so a mover's helper on the root can shift or turn a child
 * while the root keeps its place. Mesh offsets and collider centres are given separately and must
 * be changed together. Node and Visual also serve TrackEntityPrefabs.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Content;

/// <summary>Obstacle, block, mover and speed-area models. Each root stands on the floor of the ring:
/// origin on the surface, up towards the tube's centre, forward along the track.</summary>
public static class ObstacleModels
{
    /// <summary>
    /// Sets both the angle between bars and the length of blockObjects in RotatingBars: 4 gives one
    /// bar every 90 degrees.
    /// </summary>
    public const int RotatingBarCount = 4;

    internal static GameObject Node(Transform parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        // Passing false keeps the local pose, so the child follows the parent's place and turn. A
        // null parent leaves the object at the top level.
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    internal static GameObject Visual(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var go = Node(parent, name, localPosition);
        // Mesh and material are assigned as shared, so several objects can use one instance, as
        // the eight pieces and the rotating bars do; editing that instance shows on all of them.
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// The centre is in the object's own space and must match its mesh: half the height for a mesh
    /// standing on its bottom face, zero for one built round its centre.
    /// </summary>
    static BoxCollider Box(GameObject go, Vector3 size, Vector3 center, int layer, bool trigger = false)
    {
        go.layer = layer;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.center = center;
        c.isTrigger = trigger;
        return c;
    }

    // ---------- breakable obstacles ----------

    static GameObject Breakable(string name, Vector3 size, Material material, bool shieldOnly, bool big, bool notStop = false)
    {
        var root = Node(null, name);
        var moveRoot = root.transform;
        // The view mesh is built round its centre, so it is raised by half its height to stand on
        // the floor: CrateSmall, 1.8 high, is centred at y 0.9.
        var obstacle = BuildBreakableParts(root, moveRoot, size, material, new Vector3(0f, size.Y * 0.5f, 0f));
        obstacle.isOnlyBreakableByShield = shieldOnly;
        obstacle.isBigObstacle = big;
        obstacle.notStopCharacterMoving = notStop;
        // One argument drives two fields: an obstacle that does not stop the rider does not cancel
        // hasting either. Only GlassPane asks for this.
        obstacle.cancelHastingState = !notStop;
        root.AddComponent<BlockPlaceHelper>();
        return root;
    }

    /// <summary>A whole view with its hit collider and eight hidden pieces, under the given parent.</summary>
    static BreakableObstacle BuildBreakableParts(GameObject root, Transform under, Vector3 size, Material material, Vector3 centre)
    {
        var obstacle = root.AddComponent<BreakableObstacle>();
        var view = Visual(under, "View", ShapeMeshes.Box(root.name + "/view", size, Vector3.Zero), material, centre);
        Box(view, size, Vector3.Zero, GameLayer.Obstacle);
        // The collider is on the view but the obstacle component is on the root; this part leads
        // from the one to the other.
        view.AddComponent<HitableObstaclePart>().ownerObstacle = obstacle;
        obstacle.viewRootObject = view;

        var pieces = Node(under, "Pieces", centre);
        // Halving each edge gives eight pieces that fill the box. Their meshes shrink to 96
        // percent, which leaves thin gaps, while their colliders keep the full piece size: 0.864
        // against 0.9 for CrateSmall.
        var pieceSize = size * 0.5f;
        var pieceMesh = ShapeMeshes.Box(root.name + "/piece", pieceSize * 0.96f, Vector3.Zero);
        // A copy, because changing the shader on the given material would also change the whole
        // view and every other model that uses it.
        var pieceMaterial = new Material(material) { shader = "Transparent", renderQueue = 3000, name = material.name + "Piece" };
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the side on x, y and z, and the doubled 0.25 is half a
            // piece. For CrateSmall, i = 5 gives (0.45, -0.45, 0.45).
            var offset = new Vector3((i & 1) == 0 ? -0.25f : 0.25f, (i & 2) == 0 ? -0.25f : 0.25f, (i & 4) == 0 ? -0.25f : 0.25f) * 2f;
            var piece = Visual(pieces.transform, "piece" + i, pieceMesh, pieceMaterial, new Vector3(offset.X * pieceSize.X, offset.Y * pieceSize.Y, offset.Z * pieceSize.Z));
            piece.AddComponent<BoxCollider>().size = pieceSize;
            var body = piece.AddComponent<Rigidbody>();
            body.mass = 0.5f;
        }
        // An inactive parent keeps the pieces from being drawn or simulated while the obstacle is
        // whole.
        pieces.SetActive(false);
        root.AddComponent<BlockBreakEffectHandler>().breakObjectsRoot = pieces;
        return obstacle;
    }

    public static GameObject CrateSmall() => Breakable("CrateSmall", new Vector3(1.8f, 1.8f, 1.8f), TrackMaterials.Breakable, false, false);
    public static GameObject CrateBig() => Breakable("CrateBig", new Vector3(3.4f, 3.2f, 3f), TrackMaterials.Breakable, false, true);
    public static GameObject ShieldBarrier() => Breakable("ShieldBarrier", new Vector3(4.2f, 2.6f, 0.8f), TrackMaterials.ShieldOnly, true, true);
    public static GameObject ShieldPillar() => Breakable("ShieldPillar", new Vector3(1.4f, 5f, 1.4f), TrackMaterials.ShieldOnly, true, false);
    /// <summary>Thin panes riders smash through without losing speed.</summary>
    public static GameObject GlassPane() => Breakable("GlassPane", new Vector3(3.6f, 2.4f, 0.25f), TrackMaterials.Shield, false, false, notStop: true);

    // ---------- static blocks ----------

    static GameObject Ramp(string name, float width, float height, float length)
    {
        var root = Node(null, name);
        var mesh = ShapeMeshes.Wedge(name, width, height, length);
        // The wedge starts at z = 0, so moving it back by half its length centres it on the root:
        // RampSmall climbs from z -2.5 to 2.5.
        var view = Visual(root.transform, "View", mesh, TrackMaterials.Block, new Vector3(0f, 0f, -length * 0.5f));
        view.layer = GameLayer.Block;
        // The collider takes the drawn mesh itself, since a box could not follow the slope.
        view.AddComponent<MeshCollider>().sharedMesh = mesh;
        view.AddComponent<StaticBlock>();
        root.AddComponent<BlockPlaceHelper>();
        return root;
    }

    static GameObject Wall(string name, Vector3 size)
    {
        var root = Node(null, name);
        var view = Visual(root.transform, "View", ShapeMeshes.Box(name, size), TrackMaterials.Block);
        // This mesh stands on its bottom face, so the collider's centre goes up by half the
        // height, 0.7 for WallLow.
        Box(view, size, new Vector3(0f, size.Y * 0.5f, 0f), GameLayer.Block);
        view.AddComponent<StaticBlock>();
        root.AddComponent<BlockPlaceHelper>();
        return root;
    }

    public static GameObject RampSmall() => Ramp("RampSmall", 4f, 1.2f, 5f);
    public static GameObject RampBig() => Ramp("RampBig", 6f, 2.6f, 9f);
    public static GameObject WallLow() => Wall("WallLow", new Vector3(4f, 1.4f, 1f));
    public static GameObject WallHigh() => Wall("WallHigh", new Vector3(4.5f, 4f, 1f));

    // ---------- movers ----------

    /// <summary>A crate sliding across the floor between two marks, breakable when hit fast.</summary>
    public static GameObject SlidingCrate()
    {
        var root = Node(null, "SlidingCrate");
        var helper = root.AddComponent<MoveLeftAndRightBlockHelper>();
        // Both marks and the moving node share y 1.3, which keeps the path level, 3.4 to each side
        // of the root.
        helper.leftMostTrans = Node(root.transform, "LeftMost", new Vector3(-3.4f, 1.3f, 0f)).transform;
        helper.rightMostTrans = Node(root.transform, "RightMost", new Vector3(3.4f, 1.3f, 0f)).transform;
        var moveRoot = Node(root.transform, "MoveRoot", new Vector3(0f, 1.3f, 0f)).transform;
        helper.moveRootTrans = moveRoot;
        // The moving node already carries the height, so the centre is zero and the lower face
        // hangs at 1.3 - 0.9 = 0.4. View and pieces both hang under that node, so the hidden
        // pieces travel with the crate.
        var obstacle = BuildBreakableParts(root, moveRoot, new Vector3(1.8f, 1.8f, 1.8f), TrackMaterials.Mover, Vector3.Zero);
        obstacle.cancelHastingState = true;
        return root;
    }

    /// <summary>Bars turning about the tube's axis; the pattern switches some off to leave gaps.</summary>
    public static GameObject RotatingBars()
    {
        var root = Node(null, "RotatingBars");
        var helper = root.AddComponent<RotateBlockHelper>();
        // The root stands on the floor, so one radius up is the tube's axis, about which the bars
        // must turn.
        var rotateRoot = Node(root.transform, "RotateRoot", new Vector3(0f, TrackRing.Radius, 0f)).transform;
        helper.rotateRootTrans = rotateRoot;
        Visual(rotateRoot, "Hub", ShapeMeshes.Cylinder("RotatingBars/hub", 0.8f, 1f, 16, 2), TrackMaterials.Mover);
        // Bars start at the axis and end 0.6 short of the ring's surface.
        float length = TrackRing.Radius - 0.6f;
        var size = new Vector3(0.7f, length, 0.7f);
        var mesh = ShapeMeshes.Box("RotatingBars/bar", size);
        helper.blockObjects = new GameObject[RotatingBarCount];
        for (int i = 0; i < RotatingBarCount; i++)
        {
            var arm = Node(rotateRoot, "Bar" + i);
            // The arm turns about the axis while the bar stands on its bottom face inside it, so
            // the bars point outwards at 0, 90, 180 and 270 degrees.
            arm.transform.localRotation = Mathf.AngleAxis(360f / RotatingBarCount * i, Vector3.UnitZ);
            var bar = Visual(arm.transform, "View", mesh, TrackMaterials.Mover);
            Box(bar, size, new Vector3(0f, length * 0.5f, 0f), GameLayer.Block);
            bar.AddComponent<StaticBlock>();
            // The arm is stored, not the bar, at the index that gives its angle; switching it off
            // removes mesh and collider together.
            helper.blockObjects[i] = arm;
        }
        return root;
    }

    /// <summary>A block shuttling between two corners of a rectangle across the tube.</summary>
    public static GameObject CornerShuttle()
    {
        var root = Node(null, "CornerShuttle");
        var helper = root.AddComponent<MoveAtCornorBlockHelper>();
        helper.leftBottomCornorTrans = Node(root.transform, "LeftBottom", new Vector3(-3.2f, 1.4f, 0f)).transform;
        helper.rightBottomCornorTrans = Node(root.transform, "RightBottom", new Vector3(3.2f, 1.4f, 0f)).transform;
        helper.leftTopCornorTrans = Node(root.transform, "LeftTop", new Vector3(-3.2f, 5.2f, 0f)).transform;
        helper.rightTopCornorTrans = Node(root.transform, "RightTop", new Vector3(3.2f, 5.2f, 0f)).transform;
        // Starts on the left bottom mark; keep the two positions equal. The marks span 6.4 by 3.8,
        // and the block's lower face is at 1.4 - 1.2 = 0.2 there.
        var moveRoot = Node(root.transform, "MoveRoot", new Vector3(-3.2f, 1.4f, 0f));
        helper.moveRootTrans = moveRoot.transform;
        var size = new Vector3(2.4f, 2.4f, 1.2f);
        var view = Visual(moveRoot.transform, "View", ShapeMeshes.Box("CornerShuttle", size, Vector3.Zero), TrackMaterials.Mover);
        Box(view, size, Vector3.Zero, GameLayer.Block);
        view.AddComponent<StaticBlock>();
        return root;
    }

    /// <summary>A spinning disc crawling round the inside of the tube.</summary>
    public static GameObject SurfaceCrawler()
    {
        var root = Node(null, "SurfaceCrawler");
        var helper = root.AddComponent<MoveAroundTrackSurfaceBlockHelper>();
        var detector = Node(root.transform, "Detector", new Vector3(0f, 1.5f, 0f));
        helper.blockTrackDetector = detector.AddComponent<BlockTrackDetector>();
        var moveRoot = Node(root.transform, "MoveRoot");
        helper.moveRootTrans = moveRoot.transform;
        var disc = Visual(moveRoot.transform, "View", ShapeMeshes.Cylinder("SurfaceCrawler", 1.3f, 0.5f, 10, 2), TrackMaterials.Mover);
        // A square box stands in for the round disc: it reaches 1.2 to each side where the disc's
        // radius is 1.3.
        Box(disc, new Vector3(2.4f, 2.4f, 0.5f), Vector3.Zero, GameLayer.Block);
        disc.AddComponent<StaticBlock>();
        return root;
    }

    // ---------- speed areas ----------

    static GameObject SpeedArea(string name, SpeedAdjustType type, float halfAngle, float length, Material material)
    {
        var root = Node(null, name);
        // The layer goes on the root because the trigger collider is there; the drawn surface
        // below has no collider.
        root.layer = GameLayer.SpeedAdjustor;
        var adjuster = root.AddComponent<SpeedAdjuster>();
        adjuster.adjustType = type;
        // The chord between the strip's two edges: at 45 degrees it is about 1.41 times the
        // radius.
        float width = 2f * TrackRing.Radius * MathF.Sin(halfAngle * Mathf.Deg2Rad);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(width, 1.6f, length);
        trigger.center = new Vector3(0f, 0.8f, 0f);
        // a strip of the ring itself, a little inside it, so it lies flush on the curved floor
        var surface = SegmentModelBuilder.SweepMesh(name, SegmentShape.Straight(length), -halfAngle, halfAngle, TrackRing.Radius - 0.06f);
        // The swept strip lies round the tube's axis and starts at z = 0, so it is raised by the
        // radius and moved back by half its length to lie on the floor under the trigger.
        Visual(root.transform, "Surface", surface, material, new Vector3(0f, TrackRing.Radius, -length * 0.5f));
        return root;
    }

    public static GameObject SpeedUpPad() => SpeedArea("SpeedUpPad", SpeedAdjustType.Acceleration, 22f, 6f, TrackMaterials.SpeedUp);
    public static GameObject WaterPool() => SpeedArea("WaterPool", SpeedAdjustType.Deceleration, 45f, 12f, TrackMaterials.SlowDown);
}
