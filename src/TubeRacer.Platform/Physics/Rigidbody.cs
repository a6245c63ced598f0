namespace TubeRacer.Platform.Physics;

/// <summary>A body moved by the physics step: gravity, forces and torques, drag, sleep, and a simple
/// contact with the colliders that have no rigid body (the track, blocks), enough for broken pieces to
/// fall, tumble and come to rest on the floor. The contact treats the body as a sphere fitted inside its
/// colliders' bounds. Kinematic bodies are only moved by <see cref="MovePosition"/>/<see cref="MoveRotation"/>
/// or by setting their pose. Angular velocity is in radians per second, world space.</summary>
public sealed class Rigidbody : Behaviour
{
    const float RadToDeg = 57.29578f;
    /// <summary>Seconds below the sleep threshold before a body falls asleep.</summary>
    const float TimeToSleep = 0.5f;
    /// <summary>Approach speeds below this do not bounce (stops resting bodies from jittering).</summary>
    const float BounceMinSpeed = 0.5f;

    float _mass = 1f;
    bool _isKinematic;
    Vector3 _velocity, _angularVelocity;
    Vector3 forceSum, torqueSum;
    bool sleeping;
    float stillTime;
    bool hasTargetPosition, hasTargetRotation;
    Vector3 targetPosition;
    Quaternion targetRotation;

    // shape used for inertia and contacts, from the colliders' bounds in the body's frame
    bool shapeKnown;
    Vector3 _inertiaTensor = Vector3.One;
    bool inertiaOverridden;
    Vector3 proxyCenter;
    float proxyRadius = 0.05f;
    // shared by every body: filled and emptied within one call, and no body's first enable grows a list of its own
    static readonly List<Collider> colliderScratch = new List<Collider>(16);

    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool detectCollisions = true;
    /// <summary>Upper limit of the spin, radians per second.</summary>
    public float maxAngularVelocity = 7f;
    /// <summary>Kinetic energy per unit mass under which the body may fall asleep.</summary>
    public float sleepThreshold = 0.005f;
    /// <summary>Share of the approach speed kept when bouncing off a surface (0 … 1).</summary>
    public float bounciness = 0.1f;
    /// <summary>Share of the sliding speed lost at each contact step (0 … 1).</summary>
    public float friction = 0.3f;
    /// <summary>Layers this body never touches.</summary>
    public int excludeLayers;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error("rigid body '" + name + "': mass must be positive, got " + value); return; }
            _mass = value;
            if (!inertiaOverridden) shapeKnown = false;
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; if (value) { hasTargetPosition = hasTargetRotation = false; } else WakeUp(); }
    }

    public Vector3 velocity { get => _velocity; set { _velocity = Finite(value); WakeUp(); } }
    public Vector3 angularVelocity { get => _angularVelocity; set { _angularVelocity = Finite(value); WakeUp(); } }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Diagonal inertia in the body's own frame; computed from the colliders unless set.</summary>
    public Vector3 inertiaTensor
    {
        get { EnsureShape(); return _inertiaTensor; }
        set { _inertiaTensor = Vector3.Max(value, new Vector3(1e-6f)); inertiaOverridden = true; }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        force = Finite(force);
        switch (mode)
        {
            case ForceMode.Force: forceSum += force; break;
            case ForceMode.Acceleration: forceSum += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>Torque about a world axis.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        torque = Finite(torque);
        switch (mode)
        {
            case ForceMode.Force: torqueSum += torque; break;
            case ForceMode.Acceleration: torqueSum += ToWorld(Vector3.Multiply(ToLocal(torque), inertiaTensor)); break;
            case ForceMode.Impulse: _angularVelocity += WorldInverseInertia(torque); break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
        }
        ClampSpin();
        WakeUp();
    }

    /// <summary>Torque about an axis of the body's own frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(ToWorld(Finite(torque)), mode);

    /// <summary>Stops the body and keeps it still until a force, a velocity or a move wakes it.</summary>
    public void Sleep()
    {
        sleeping = true;
        _velocity = _angularVelocity = Vector3.Zero;
        forceSum = torqueSum = Vector3.Zero;
        stillTime = 0f;
    }

    public void WakeUp() { sleeping = false; stillTime = 0f; }
    public bool IsSleeping() => sleeping;

    /// <summary>Moves a kinematic body to a position at the next physics step (its velocity follows).</summary>
    public void MovePosition(Vector3 position)
    {
        targetPosition = position; hasTargetPosition = true;
        if (!_isKinematic) WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        targetRotation = Mathf.NormalizeSafe(rotation); hasTargetRotation = true;
        if (!_isKinematic) WakeUp();
    }

    /// <summary>Recomputes inertia and the contact sphere from the colliders (after changing them).</summary>
    public void ResetInertiaTensor() { inertiaOverridden = false; shapeKnown = false; }

    protected override void OnEnable()
    {
        PhysicsWorld.AddBody(this);
        shapeKnown = false;
        gameObject.GetComponentsInChildren(false, colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++) colliderScratch[i].ResolveBody();
        colliderScratch.Clear();
    }

    protected override void OnDisable()
    {
        PhysicsWorld.RemoveBody(this);
        gameObject.GetComponentsInChildren(true, colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++)
            if (colliderScratch[i].body == (object)this) colliderScratch[i].ResolveBody();
        colliderScratch.Clear();
    }

    protected internal override void OnCloned()
    {
        shapeKnown = false;
        hasTargetPosition = hasTargetRotation = false;
    }

    internal static void StepAll()
    {
        float dt = Time.fixedDeltaTime;
        var list = PhysicsWorld.bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.isActiveAndEnabled) b.Step(dt);
        }
    }

    void Step(float dt)
    {
        var t = transform;
        if (_isKinematic)
        {
            if (hasTargetPosition)
            {
                _velocity = (targetPosition - t.position) / dt;
                t.position = targetPosition;
                hasTargetPosition = false;
            }
            else _velocity = Vector3.Zero;
            if (hasTargetRotation) { t.rotation = targetRotation; hasTargetRotation = false; }
            forceSum = torqueSum = Vector3.Zero;
            return;
        }
        if (hasTargetPosition) { t.position = targetPosition; hasTargetPosition = false; }
        if (hasTargetRotation) { t.rotation = targetRotation; hasTargetRotation = false; }
        if (sleeping) return;

        Vector3 accel = forceSum / _mass;
        if (useGravity) accel += Physics.gravity;
        _velocity += accel * dt;
        _angularVelocity += WorldInverseInertia(torqueSum) * dt;
        forceSum = torqueSum = Vector3.Zero;
        if (drag > 0f) _velocity /= 1f + drag * dt;
        if (angularDrag > 0f) _angularVelocity /= 1f + angularDrag * dt;
        ClampSpin();

        Vector3 pos = t.position;
        if (detectCollisions) pos = MoveWithContacts(pos, t, dt);
        else pos += _velocity * dt;

        Quaternion rot = t.rotation;
        float spin = _angularVelocity.Length();
        if (spin > 1e-6f) rot = Mathf.NormalizeSafe(Mathf.AngleAxis(spin * dt * RadToDeg, _angularVelocity / spin) * rot);
        t.SetPositionAndRotation(pos, rot);

        float energy = 0.5f * (_velocity.LengthSquared() + _angularVelocity.LengthSquared() * proxyRadius * proxyRadius);
        if (energy < sleepThreshold)
        {
            stillTime += dt;
            if (stillTime >= TimeToSleep) Sleep();
        }
        else stillTime = 0f;
    }

    static readonly Collider[] touching = new Collider[8];

    /// <summary>Moves the contact sphere along the velocity, stopping at the first static surface, then
    /// pushes it out of anything it ended up inside.</summary>
    Vector3 MoveWithContacts(Vector3 pos, Transform t, float dt)
    {
        EnsureShape();
        Vector3 s = Vector3.Abs(t.lossyScale);
        float r = proxyRadius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        Vector3 centre = t.TransformPoint(proxyCenter);
        Vector3 offset = pos - centre;
        uint mask = (uint)~excludeLayers;
        Vector3 delta = _velocity * dt;
        float len = delta.Length();
        if (len > 1e-7f)
        {
            Vector3 dir = delta / len;
            if (Query.Nearest(centre, dir, len + r, mask, false, true, null, out var hit))
            {
                float approach = MathF.Max(0.1f, -Vector3.Dot(dir, hit.normal));
                float travel = Math.Clamp(hit.distance - r / approach, 0f, len);
                centre += dir * travel;
                Touch(hit.normal);
            }
            else centre += delta;
        }
        int n = Query.Overlap(centre, r, touching, mask, false, true);
        for (int i = 0; i < n; i++)
        {
            Vector3 q = touching[i].ClosestPointWorld(centre);
            touching[i] = null;
            Vector3 away = centre - q;
            float d = away.Length();
            if (d >= r) continue;
            Vector3 normal = d > 1e-6f ? away / d : Vector3.UnitY;
            centre += normal * (r - d);
            Touch(normal);
        }
        return centre + offset;
    }

    void Touch(Vector3 normal)
    {
        float vn = Vector3.Dot(_velocity, normal);
        if (vn >= 0f) return;
        Vector3 tangent = _velocity - normal * vn;
        float bounce = -vn > BounceMinSpeed ? -vn * Math.Clamp(bounciness, 0f, 1f) : 0f;
        _velocity = tangent * (1f - Math.Clamp(friction, 0f, 1f)) + normal * bounce;
        _angularVelocity *= 1f - Math.Clamp(friction, 0f, 1f);
    }

    void EnsureShape()
    {
        if (shapeKnown) return;
        shapeKnown = true;
        var t = transform;
        gameObject.GetComponentsInChildren(false, colliderScratch);
        bool any = false;
        Vector3 min = default, max = default;
        Matrix4x4 toLocal = t.worldToLocalMatrix;
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            if (!ReferenceEquals(c.gameObject.GetComponentInParent<Rigidbody>(), this)) continue;
            if (c.slot < 0) c.RefreshPose(); else PhysicsWorld.Sync();
            Bounds b = Bounds.FromMinMax(c.worldMin, c.worldMax).Transformed(toLocal);
            if (!any) { min = b.min; max = b.max; any = true; }
            else { min = Vector3.Min(min, b.min); max = Vector3.Max(max, b.max); }
        }
        colliderScratch.Clear();
        Vector3 size = any ? max - min : new Vector3(0.1f);
        proxyCenter = any ? (min + max) * 0.5f : Vector3.Zero;
        proxyRadius = MathF.Max(0.01f, 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        if (!inertiaOverridden)
        {
            // solid box of the bounds
            float k = _mass / 12f;
            _inertiaTensor = Vector3.Max(new Vector3(
                k * (size.Y * size.Y + size.Z * size.Z),
                k * (size.X * size.X + size.Z * size.Z),
                k * (size.X * size.X + size.Y * size.Y)), new Vector3(1e-6f));
        }
    }

    Vector3 WorldInverseInertia(Vector3 worldTorque) => ToWorld(Vector3.Divide(ToLocal(worldTorque), inertiaTensor));
    Vector3 ToLocal(Vector3 v) => Vector3.Transform(v, Quaternion.Inverse(transform.rotation));
    Vector3 ToWorld(Vector3 v) => Vector3.Transform(v, transform.rotation);

    void ClampSpin()
    {
        float max = MathF.Max(0f, maxAngularVelocity);
        float len = _angularVelocity.Length();
        if (len > max) _angularVelocity *= max / len;
    }

    static Vector3 Finite(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
