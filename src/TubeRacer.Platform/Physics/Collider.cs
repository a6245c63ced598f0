namespace TubeRacer.Platform.Physics;

internal enum ShapeKind : byte { Sphere, Box, Capsule, Mesh }

/// <summary>Base of the collision shapes. A collider takes part in queries while it is enabled and its
/// object is active; its layer is the object's layer. World-space data is refreshed lazily when the
/// transform or a shape parameter changed, on the next query.</summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;

    // world state, owned by PhysicsWorld
    internal ShapeKind kind;
    internal int slot = -1;          // index in the world's registered list, -1 while not registered
    internal int dynamicIndex = -1;  // index in the moving list, -1 when in the static tree or unregistered
    internal int liveTree;           // generation of the static tree holding its live leaves, 0 when none
    internal bool queuedMove;        // waiting in the world's moved list
    internal bool refreshed;         // its pose was refreshed ahead, with the others of a large move
    internal int lastMoveFrame;
    internal int queryStamp;         // last overlap query that reported this collider (mesh chunks share it)
    internal uint layerBit;
    internal Rigidbody body;
    internal Vector3 worldMin, worldMax;
    // a mesh bumps dataStamp whenever it recomputes its world triangles; with treeBuilt and the stamp
    // or bounds at that build, tells whether the current static tree still holds this collider as it is
    internal int dataStamp, builtStamp, treeBuilt;
    internal Vector3 builtMin, builtMax;

    /// <summary>A live leaf of one of the static trees (else in the moving list or out of the world).</summary>
    internal bool inTree => liveTree != 0;
    Action onPoseChanged;
    Transform watched;

    private protected Collider(ShapeKind kind) { this.kind = kind; }

    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The rigid body this collider moves with (on this object or a parent), or null.</summary>
    public Rigidbody attachedRigidbody => body is null || body.IsDestroyed ? null : body;

    /// <summary>World-space axis-aligned bounds (zero-sized at the object's position while not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            if (slot < 0)
            {
                if (gameObject == null) return default;
                RefreshPose();
            }
            else PhysicsWorld.Sync();
            if (kind == ShapeKind.Mesh) { var m = (MeshCollider)this; return Bounds.FromMinMax(m.exactMin, m.exactMax); }
            return Bounds.FromMinMax(worldMin, worldMax);
        }
    }

    /// <summary>The point of this collider nearest to a position (the position itself when inside a convex shape).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (slot < 0) RefreshPose(); else PhysicsWorld.Sync();
        return ClosestPointWorld(position);
    }

    /// <summary>Casts a ray against this collider only (enabled or not; triggers included).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!Query.PrepareRay(origin, direction, maxDistance, out var dir)) return false;
        if (slot < 0) RefreshPose(); else PhysicsWorld.Sync();
        float best = maxDistance;
        int tri = -1;
        Vector3 normal = default;
        if (!RaycastWorld(origin, dir, ref best, ref normal, ref tri)) return false;
        hit = new RaycastHit { point = origin + dir * best, normal = normal, distance = best, collider = this, triangleIndex = tri };
        return true;
    }

    protected override void OnEnable()
    {
        ResolveBody();
        onPoseChanged ??= MarkMoved;
        watched = transform;
        watched.poseChanged += onPoseChanged;
        PhysicsWorld.Register(this);
    }

    protected override void OnDisable()
    {
        if (watched != null) watched.poseChanged -= onPoseChanged;
        watched = null;
        PhysicsWorld.Unregister(this);
    }

    protected internal override void OnCloned()
    {
        // the copy starts outside the world with its own caches
        slot = -1; dynamicIndex = -1; liveTree = 0; queuedMove = false; body = null; treeBuilt = 0;
        // made now, while the copy is built, rather than at its first enable in the middle of a race
        onPoseChanged = MarkMoved; watched = null;
        ResetCaches();
    }

    /// <summary>A shape parameter changed: handled like a move.</summary>
    protected void ShapeChanged()
    {
        if (slot >= 0) MarkMoved();
    }

    internal void MarkMoved()
    {
        lastMoveFrame = Time.frameCount;
        if (queuedMove || slot < 0) return;
        queuedMove = true;
        PhysicsWorld.NoteMoved(this);
    }

    /// <summary>Finds the enabled rigid body on this object or the nearest parent carrying one.</summary>
    internal void ResolveBody()
    {
        Rigidbody found = null;
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.isActiveAndEnabled) { found = rb; break; }
        }
        if (ReferenceEquals(found, body)) return;
        body = found;
        // a collider with a body must leave the static tree
        if (slot >= 0) MarkMoved();
    }

    internal void RefreshLayer() => layerBit = 1u << gameObject.layer;

    internal virtual void ResetCaches() { }

    /// <summary>Recomputes the world-space shape and <see cref="worldMin"/>/<see cref="worldMax"/>.</summary>
    internal abstract void RefreshPose();

    /// <summary>Nearest hit along a unit direction with distance in [0, best]; lowers best on a hit.</summary>
    internal abstract bool RaycastWorld(Vector3 origin, Vector3 dir, ref float best, ref Vector3 normal, ref int triangle);

    internal abstract bool OverlapsSphere(Vector3 center, float radius);

    internal abstract Vector3 ClosestPointWorld(Vector3 position);
}
