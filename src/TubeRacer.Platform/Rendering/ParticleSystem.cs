/*
 * Runs a particle effect on the CPU: Update scales the frame time and hands it to Simulate, which
 * ages and moves the live particles, emits new ones through EmitFor and Spawn, and refreshes the
 * world bounds. Live particles fill the front of one growing buffer, up to count. Play and Stop
 * switch emission and can pass the command to child systems, while particles already born keep
 * ageing after a plain stop. Settings sit in module objects that a cloned system must copy for
 * itself. Random picks come from a generator state held per system.
 */
namespace TubeRacer.Platform.Rendering;

/// <summary>Emitter of short-lived billboards, simulated here so every host sees the same effect;
/// the window only draws what is alive.</summary>
public sealed class ParticleSystem : Behaviour
{
    public sealed class MainModule
    {
        public float duration = 5f;
        public bool loop = true;
        public float startDelay;
        public ParticleRange startLifetime = 5f;
        public ParticleRange startSpeed = 5f;
        public ParticleRange startSize = 1f;
        public ParticleRange startRotation;
        public Color startColor = Color.white;
        /// <summary>Second colour: each particle picks between the two when set.</summary>
        public Color? startColor2;
        public float gravityModifier;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
        public bool playOnAwake = true;
        public int maxParticles = 1000;
        internal MainModule Copy() => (MainModule)MemberwiseClone();
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second while emitting.</summary>
        public float rateOverTime = 10f;
        internal ParticleSystemBurst[] bursts = Array.Empty<ParticleSystemBurst>();
        public int burstCount => bursts.Length;
        /// <summary>
        /// Stores a clone, so later edits to the caller's array have no effect; null means no
        /// bursts.
        /// </summary>
        public void SetBursts(ParticleSystemBurst[] b) => bursts = b == null ? Array.Empty<ParticleSystemBurst>() : (ParticleSystemBurst[])b.Clone();
        public ParticleSystemBurst GetBurst(int i) => bursts[i];
        internal EmissionModule Copy() { var c = (EmissionModule)MemberwiseClone(); c.bursts = (ParticleSystemBurst[])bursts.Clone(); return c; }
    }

    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Half-angle of the cone, degrees.</summary>
        public float angle = 25f;
        public float radius = 1f;
        public Vector3 scale = Vector3.One;
        internal ShapeModule Copy() => (ShapeModule)MemberwiseClone();
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Gradient color = new Gradient();
        /// <summary>
        /// MemberwiseClone copies only the reference to the gradient, so a new one is built from
        /// its keys.
        /// </summary>
        internal ColorOverLifetimeModule Copy() { var c = (ColorOverLifetimeModule)MemberwiseClone(); var g = new Gradient(); g.SetKeys(color.colorKeys, color.alphaKeys); c.color = g; return c; }
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Size multiplier at birth and at death, linear between.</summary>
        public float startMultiplier = 1f, endMultiplier;
        internal SizeOverLifetimeModule Copy() => (SizeOverLifetimeModule)MemberwiseClone();
    }

    static readonly List<ParticleSystem> all = new List<ParticleSystem>();
    /// <summary>Every enabled system (drawn by the host).</summary>
    public static IReadOnlyList<ParticleSystem> All => all;

    public MainModule main = new MainModule();
    public EmissionModule emission = new EmissionModule();
    public ShapeModule shape = new ShapeModule();
    public ColorOverLifetimeModule colorOverLifetime = new ColorOverLifetimeModule();
    public SizeOverLifetimeModule sizeOverLifetime = new SizeOverLifetimeModule();
    /// <summary>How the particles are drawn: texture, "Additive" or alpha blending, colour.</summary>
    public Material material;

    /// <summary>
    /// Only the first count entries are live; those beyond are leftovers to be overwritten.
    /// </summary>
    Particle[] buffer = Array.Empty<Particle>();
    int count;
    bool playing, emitting;
    /// <summary>
    /// cycleTime is the position in the current cycle, delayLeft the start delay still to run,
    /// emitCarry the fraction of a particle owed to the next step.
    /// </summary>
    float cycleTime, delayLeft, emitCarry;
    bool burstsPending;
    uint rng = 0x9E3779B9u;
    Bounds _bounds;

    public int particleCount => count;
    /// <summary>Started and not stopped (particles may still be alive after a stop).</summary>
    public bool isPlaying => playing;
    public bool isEmitting => playing && emitting;
    public bool isStopped => !playing && count == 0;
    public bool IsAlive() => playing || count > 0;
    public float time => cycleTime;
    /// <summary>The particles now alive, in the simulation space.</summary>
    public ReadOnlySpan<Particle> particles => new ReadOnlySpan<Particle>(buffer, 0, count);
    /// <summary>World bounds of the live particles (for culling and sorting).</summary>
    public Bounds bounds => _bounds;

    public int GetParticles(Particle[] dest)
    {
        int n = Math.Min(dest.Length, count);
        Array.Copy(buffer, dest, n);
        return n;
    }

    // seeds in the order systems wake: an object's identity hash depends on how many objects anything
    // else hashed before it, so two runs of the same race that drew different things got different sparks
    static uint woken;
    static ParticleSystem() { Engine.WorldReset += () => woken = 0; }

    /// <summary>
    /// Zero must be avoided, because xorshift maps zero to zero and the picks would no longer vary.
    /// </summary>
    protected override void Awake() { rng ^= ++woken * 2654435761u; if (rng == 0) rng = 1; }

    protected override void OnEnable()
    {
        all.Add(this);
        // A system disabled in mid-play still has playing set, so it goes on from where it was
        // instead of restarting.
        if (main.playOnAwake && !playing) Play(false);
    }

    protected override void OnDisable() { all.Remove(this); }

    /// <summary>
    /// Gives the copy its own modules and buffer, so that changes to one system do not reach the
    /// other, and leaves it stopped and empty.
    /// </summary>
    protected internal override void OnCloned()
    {
        main = main.Copy(); emission = emission.Copy(); shape = shape.Copy();
        colorOverLifetime = colorOverLifetime.Copy(); sizeOverLifetime = sizeOverLifetime.Copy();
        // sized for the steady count while the copy is made (at load), so the first plays in a race do not grow it
        int need = SteadyParticleCount();
        buffer = need > 0 ? new Particle[need] : Array.Empty<Particle>();
        count = 0; playing = false; emitting = false;
    }

    /// <summary>
    /// Rate times longest lifetime, plus one, plus the bursts, capped at maxParticles. The defaults
    /// give 10 * 5 + 1 = 51; a burst of 30 makes it 81. It is a starting size only, as Spawn grows
    /// the buffer when needed.
    /// </summary>
    int SteadyParticleCount()
    {
        float n = emission.rateOverTime * MathF.Max(0f, main.startLifetime.max) + 1f;
        var bursts = emission.bursts;
        for (int i = 0; i < bursts.Length; i++) n += Math.Max(0, bursts[i].count);
        return (int)MathF.Min(main.maxParticles, MathF.Ceiling(MathF.Max(0f, n)));
    }

    /// <summary>
    /// Leaves a system that is already emitting as it is; otherwise the cycle, carry and delay
    /// start over, while particles still alive stay.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (!playing || !emitting)
        {
            playing = true; emitting = true;
            cycleTime = 0f; emitCarry = 0f; delayLeft = main.startDelay; burstsPending = true;
        }
        if (withChildren) ForChildren(0);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        playing = false; emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (withChildren) ForChildren(behavior == ParticleSystemStopBehavior.StopEmittingAndClear ? 2 : 1);
    }

    /// <summary>
    /// Removes particles without touching the playing state, so a playing system goes on emitting.
    /// </summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(3);
    }

    static readonly List<ParticleSystem> childBuffer = new List<ParticleSystem>();

    /// <summary>
    /// op 0 plays, 1 stops, 2 stops and clears, and any other value clears. The calls pass false
    /// for withChildren, so a child does not refill childBuffer while this loop reads it.
    /// </summary>
    void ForChildren(int op)
    {
        if (gameObject == null) return;
        // a shared list: play and stop come per event, and the children never call back here
        var mine = childBuffer;
        mine.Clear();
        gameObject.GetComponentsInChildren(true, mine);
        for (int i = 0; i < mine.Count; i++)
        {
            var c = mine[i];
            if (c == this) continue;
            if (op == 0) c.Play(false);
            else if (op == 1) c.Stop(false, ParticleSystemStopBehavior.StopEmitting);
            else if (op == 2) c.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            else c.Clear(false);
        }
    }

    /// <summary>Emits n particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        var world = transform.localToWorldMatrix;
        for (int i = 0; i < n; i++) Spawn(world);
        UpdateBounds();
    }

    protected override void Update()
    {
        float dt = (main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * main.simulationSpeed;
        Simulate(dt);
    }

    /// <summary>Advances the system by dt seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Ageing comes before emission, so that a new particle is not aged in the step it is born.
        Age(dt);
        if (playing && emitting) EmitFor(dt);
        UpdateBounds();
    }

    void Age(float dt)
    {
        var g = new Vector3(0f, -9.81f * main.gravityModifier * dt, 0f);
        // Particles kept in local space need gravity in local axes, or it would turn with the
        // system instead of pulling along world down.
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && g.Y != 0f) g = transform.InverseTransformDirection(g);
        // w trails i, so survivors slide over the dead and keep their order: if the second of
        // three dies, the third moves to slot 1 and count becomes 2.
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = buffer[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            // Velocity changes before position: with gravityModifier 1 and dt 0.1, a particle at
            // rest gains -0.981 and moves -0.0981 in this step.
            p.velocity += g;
            p.position += p.velocity * dt;
            buffer[w++] = p;
        }
        count = w;
    }

    void EmitFor(float dt)
    {
        if (delayLeft > 0f)
        {
            // Time left after the delay is still used: with 0.1 remaining and dt 0.25, the rest of
            // the step runs with 0.15.
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        // Keeps the wrap below from dividing by zero.
        float duration = main.duration > 0.0001f ? main.duration : 0.0001f;
        var world = transform.localToWorldMatrix;
        float prev = cycleTime, now = cycleTime + dt;
        if (emission.enabled)
        {
            var bursts = emission.bursts;
            for (int b = 0; b < bursts.Length; b++)
            {
                float t = bursts[b].time;
                // The window leaves out prev and includes now, so a burst at 1 fires in the step
                // from 0.75 to 1 and not again from 1 to 1.25. Time zero never lies after prev,
                // hence the separate flag.
                bool due = (burstsPending && t <= 0f) || (t > prev && t <= Math.Min(now, duration));
                if (due) for (int k = 0; k < bursts[b].count; k++) Spawn(world);
            }
            // The fraction is carried over: at rate 10 and dt 0.25, the first step owes 2.5 and
            // spawns 2, the next reaches 3.0 and spawns 3.
            emitCarry += emission.rateOverTime * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            for (int k = 0; k < n; k++) Spawn(world);
        }
        // Cleared even when emission is disabled, so enabling it mid-cycle does not release the
        // time-zero bursts.
        burstsPending = false;
        cycleTime = now;
        if (cycleTime >= duration)
        {
            // Floor removes whole cycles at once: with duration 5, a time of 12 wraps to 2. The
            // flag lets time-zero bursts go off in the next step.
            if (main.loop) { cycleTime -= duration * MathF.Floor(cycleTime / duration); burstsPending = true; }
            else { cycleTime = duration; emitting = false; playing = false; }
        }
    }

    void Spawn(Matrix4x4 world)
    {
        int max = main.maxParticles;
        if (count >= max) return;
        // Doubles from 16 without passing the cap: from an empty buffer and a cap of 1000, the
        // sizes run 16, 32, 64 up to 512, then 1000.
        if (count == buffer.Length) Array.Resize(ref buffer, Math.Min(max, Math.Max(16, buffer.Length * 2)));
        ShapePoint(out var pos, out var dir);
        float speed = Pick(main.startSpeed);
        var vel = dir * speed;
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Vector3.Transform(pos, world);
            // TransformNormal leaves out the translation, which must not add to a velocity.
            vel = Vector3.TransformNormal(vel, world);
        }
        float life = Pick(main.startLifetime);
        var col = main.startColor;
        if (main.startColor2.HasValue) col = Color.Lerp(main.startColor, main.startColor2.Value, Next01());
        buffer[count++] = new Particle
        {
            position = pos, velocity = vel, startColor = col, startSize = Pick(main.startSize),
            startLifetime = life, remainingLifetime = life, rotation = Pick(main.startRotation),
        };
    }

    /// <summary>A start point and unit direction in the system's local space.</summary>
    void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        if (!shape.enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                dir = UnitVector();
                if (shape.shapeType == ParticleSystemShapeType.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                // The cube root spreads points evenly through the volume: a draw of 0.125 lands at
                // half the radius.
                pos = dir * shape.radius * MathF.Cbrt(Next01());
                return;
            case ParticleSystemShapeType.Box:
                pos = new Vector3((Next01() - 0.5f) * shape.scale.X, (Next01() - 0.5f) * shape.scale.Y, (Next01() - 0.5f) * shape.scale.Z);
                dir = Vector3.UnitZ;
                return;
            default:
            {
                // a disc of the given radius, each particle leaning out by up to the cone angle
                float a = Next01() * MathF.PI * 2f, r = MathF.Sqrt(Next01());
                float cx = MathF.Cos(a), cy = MathF.Sin(a);
                pos = new Vector3(cx * r * shape.radius, cy * r * shape.radius, 0f);
                // Lean grows with distance from the centre: at 45 degrees, the rim leans 45 and a
                // point halfway out about 27. The clamp is needed because the tangent blows up
                // towards 90.
                float lean = MathF.Tan(Math.Clamp(shape.angle, 0f, 89f) * Mathf.Deg2Rad) * r;
                dir = Vector3.Normalize(new Vector3(cx * lean, cy * lean, 1f));
                return;
            }
        }
    }

    void UpdateBounds()
    {
        if (count == 0) { _bounds = new Bounds(transform.position, Vector3.Zero); return; }
        bool local = main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var m = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        Vector3 mn = new Vector3(float.MaxValue), mx = new Vector3(float.MinValue);
        float size = 0f;
        for (int i = 0; i < count; i++)
        {
            var p = buffer[i].position;
            mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
            if (buffer[i].startSize > size) size = buffer[i].startSize;
        }
        var b = Bounds.FromMinMax(mn, mx);
        if (local) b = b.Transformed(m);
        // Positions alone ignore the extent of the billboards, so the box grows by the largest
        // start size.
        b.Expand(size);
        _bounds = b;
    }

    /// <summary>A particle's world position.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        main.simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    /// <summary>Colour now: start colour times the colour over lifetime.</summary>
    public Color CurrentColor(in Particle p) =>
        colorOverLifetime.enabled ? p.startColor * colorOverLifetime.color.Evaluate(p.normalizedAge) : p.startColor;

    public float CurrentSize(in Particle p) =>
        sizeOverLifetime.enabled ? p.startSize * Mathf.Lerp(sizeOverLifetime.startMultiplier, sizeOverLifetime.endMultiplier, p.normalizedAge) : p.startSize;

    /// <summary>
    /// Equal ends return without drawing a random number, so turning a constant into a range shifts
    /// the later picks in the sequence.
    /// </summary>
    float Pick(ParticleRange r) => r.min == r.max ? r.max : r.min + (r.max - r.min) * Next01();

    float Next01()
    {
        // xorshift: effects must not draw from the game's random stream
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        // The low 24 bits over 2^24 give 0 up to just below 1, and a float holds each such value
        // exactly.
        return (rng & 0xFFFFFF) / 16777216f;
    }

    Vector3 UnitVector()
    {
        // A height drawn evenly from -1 to 1 with an even angle covers the sphere evenly, without
        // crowding at the poles.
        float z = Next01() * 2f - 1f, a = Next01() * MathF.PI * 2f, s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>
    /// Only empties the list; the systems themselves are not stopped.
    /// </summary>
    internal static void ClearAll() => all.Clear();
}
