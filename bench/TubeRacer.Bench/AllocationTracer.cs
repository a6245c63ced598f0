/*
 * Attributes the bytes that a traced frame allocates on the calling thread to the callback,
 * service or engine gap that allocated them. Install wraps the engine's stage lists in checkpoint
 * actions and registers the tracer as the probe listener. The first checkpoint opens the frame,
 * Begin and End then keep a stack of open stretches, and Settle books what lies between
 * checkpoints. Record adds the figures to a Site, EndFrame adds the frame's total to a Group, and
 * Retag may move that last frame before the next one starts.
 */
using System.Reflection;

namespace TubeRacer.Bench;

/// <summary>Splits the managed bytes each frame allocates on this thread by where they were allocated: every
/// behaviour callback and routine step by type, framework manager, entity show/hide/update, event handler,
/// asset load completion and frame stage service (the engine's marks), and what the engine does between them.
/// Figures are exclusive: a handler's bytes count for the handler, not for the manager that fired it. The
/// tracer's own bookkeeping is measured and left out. Only frames stepped while <see cref="Active"/> count;
/// <see cref="Retag"/> moves the last frame into a named group (e.g. the frame the race ended).</summary>
sealed class AllocationTracer : IAllocationListener
{
    /// <summary>
    /// Totals for one allocating place. The lastFrame figures cover the newest frame in which it
    /// allocated, so that Retag can take them out again; -1 matches no frame, as frames count from
    /// 1.
    /// </summary>
    sealed class Site
    {
        public string name;
        public long bytes, inclusive;
        public int frames, lastFrame = -1, firstFrame;
        public long lastFrameBytes, lastFrameInclusive;
    }

    sealed class Group { public long frames, bytes, allocatingFrames, maxFrame; }

    /// <summary>
    /// Slot 0 collects what belongs to the frame itself, so open stretches use slots 1 to 63.
    /// </summary>
    const int MaxDepth = 64;
    /// <summary>
    /// Found by name through reflection, so the string must match the engine's private field;
    /// otherwise GetField returns null and Install throws.
    /// </summary>
    static readonly FieldInfo StagesField = typeof(Engine).GetField("stages", BindingFlags.NonPublic | BindingFlags.Static);

    readonly Dictionary<(object, ProbeSite), Site> sites = new Dictionary<(object, ProbeSite), Site>();
    readonly Dictionary<string, Site> named = new Dictionary<string, Site>(StringComparer.Ordinal);
    readonly Dictionary<string, Group> groups = new Dictionary<string, Group>(StringComparer.Ordinal);
    readonly List<Site> touched = new List<Site>();
    /// <summary>
    /// The tracer's own checkpoint actions, so that End can drop them when the probe reports them
    /// as owners.
    /// </summary>
    readonly HashSet<object> markers = new HashSet<object>();
    /// <summary>
    /// Kept per stage number because Install has to find and remove the very same delegates; a
    /// fresh lambda from Checkpoint would not compare equal.
    /// </summary>
    readonly Action[] begins = new Action[(int)FrameStage.Render + 1], ends = new Action[(int)FrameStage.Render + 1];

    // per open stretch: where it started, what its nested stretches took, the tracer's own bytes inside it
    readonly long[] start = new long[MaxDepth], child = new long[MaxDepth], overhead = new long[MaxDepth];
    int depth;
    long mark, frameStart, frameOverhead, lastFrameBytes, maxBeforeLastFrame;
    bool lastFrameTraced;
    const string RaceFrames = "race frames";
    string lastCheckpoint;
    bool inFrame;
    int frame;

    public bool Active;

    /// <summary>Hooks into the current world; call again after a world reset (cheap when still hooked).</summary>
    public void Install()
    {
        var stages = (List<Action>[])StagesField.GetValue(null);
        for (int s = 0; s < stages.Length; s++)
        {
            var list = stages[s];
            var stage = (FrameStage)s;
            if (begins[s] == null)
            {
                begins[s] = Checkpoint(stage + " begins", s == 0 ? 1 : 0);
                ends[s] = Checkpoint(stage + " ends", s == (int)FrameStage.EndOfFrame ? 2 : 0);
                markers.Add(begins[s]);
                markers.Add(ends[s]);
            }
            // The begin marker must stay first and the end marker last, or services outside the
            // pair would fall under the wrong interval. If they have moved, both are taken out and
            // put back at the ends; Remove does nothing for a missing one.
            if (list.Count >= 2 && list[0] == begins[s] && list[^1] == ends[s]) continue;
            list.Remove(begins[s]);
            list.Remove(ends[s]);
            list.Insert(0, begins[s]);
            list.Add(ends[s]);
        }
        if (!AllocationProbe.enabled) Console.WriteLine("(the engine's allocation marks are off: run an -allocs benchmark by name)");
        AllocationProbe.listener = this;
    }

    /// <summary>
    /// Clears the hook only while it still points here, so a listener registered since then stays
    /// in place.
    /// </summary>
    public void Uninstall() { if (AllocationProbe.listener == this) AllocationProbe.listener = null; }

    /// <summary>
    /// Role 1 opens the frame before settling, which gives Settle a fresh mark; role 2 closes it
    /// after settling, so that the last gap is booked before EndFrame takes the total.
    /// </summary>
    Action Checkpoint(string name, int role) => () =>
    {
        if (role == 1) BeginFrame();
        Settle(name);
        if (role == 2) EndFrame();
    };

    public void Begin()
    {
        if (!inFrame || depth + 1 >= MaxDepth) return;
        depth++;
        start[depth] = GC.GetAllocatedBytesForCurrentThread();
        child[depth] = overhead[depth] = 0;
    }

    public void End(object owner, ProbeSite site)
    {
        // The depth check covers a stretch whose Begin came before BeginFrame: it was not pushed,
        // or the depth was reset since, so there is nothing to pop.
        if (!inFrame || depth == 0) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        int d = depth--;
        // A checkpoint has already settled its own bytes through mark and frameOverhead; charging
        // them to slot 0 too would shrink the next gap.
        if (markers.Contains(owner)) return;
        // Started at 1000, now 1500, with 40 bytes of tracer overhead inside: inclusive is 460. If
        // nested stretches took 300, the owner's own share is 160, and the enclosing slot gets the
        // full 460 as child bytes.
        long inclusive = now - start[d] - overhead[d];
        child[depth] += inclusive;
        overhead[depth] += overhead[d];
        Record(owner, site, inclusive - child[d], inclusive);
        // Whatever Record allocated goes to the enclosing slot as overhead, so the parent's figure
        // stays clear of it.
        overhead[depth] += GC.GetAllocatedBytesForCurrentThread() - now;
    }

    void BeginFrame()
    {
        // Active is sampled once here, so a switch in mid-frame takes effect from the next frame.
        inFrame = Active;
        depth = 0;
        if (!inFrame) return;
        frame++;
        lastFrameTraced = false;
        touched.Clear();
        frameStart = mark = GC.GetAllocatedBytesForCurrentThread();
        child[0] = overhead[0] = frameOverhead = 0;
        lastCheckpoint = "frame start";
    }

    void EndFrame()
    {
        if (!inFrame) return;
        inFrame = false;
        lastFrameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart - frameOverhead;
        groups.TryGetValue(RaceFrames, out var g);
        // Saved before AddToGroup can raise it: a running maximum cannot be undone by subtraction,
        // so Retag puts this value back.
        maxBeforeLastFrame = g?.maxFrame ?? 0;
        AddToGroup(RaceFrames, lastFrameBytes, 1);
        lastFrameTraced = true;
        // With TRACE_DETAIL unset the limit is 0, and no frame can pass both tests.
        if (lastFrameBytes > 0 && lastFrameBytes <= DetailUpTo) PrintFrame();
    }

    void AddToGroup(string name, long bytes, int frames)
    {
        if (!groups.TryGetValue(name, out var g)) groups[name] = g = new Group();
        g.frames += frames;
        g.bytes += bytes;
        if (bytes > 0) g.allocatingFrames += frames;
        if (bytes > g.maxFrame) g.maxFrame = bytes;
    }

    // bytes since the last checkpoint outside every measured stretch belong to the engine itself
    void Settle(string checkpoint)
    {
        if (!inFrame) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        // With mark at 10000, now at 10900, 600 bytes in measured stretches and 100 of overhead,
        // the gap is 200.
        long gap = now - mark - child[0] - overhead[0];
        frameOverhead += overhead[0];
        if (gap > 0) Record(null, ProbeSite.Update, gap, gap, "engine between " + lastCheckpoint + " and " + checkpoint);
        lastCheckpoint = checkpoint;
        // The second reading turns the bytes spent on the label and in Record into overhead, and
        // the next gap starts after them.
        mark = GC.GetAllocatedBytesForCurrentThread();
        frameOverhead += mark - now;
        child[0] = overhead[0] = 0;
    }

    void Record(object owner, ProbeSite what, long bytes, long inclusive, string label = null)
    {
        if (inclusive <= 0) return;
        Site site;
        if (label != null)
        {
            if (!named.TryGetValue(label, out site)) named[label] = site = new Site { name = label, firstFrame = frame };
        }
        else
        {
            // Delegates are keyed by method and other objects by type, so instances of one
            // behaviour share a site. A string is its own key; a null owner gives a null key,
            // named "?".
            object key = owner is Delegate dl ? dl.Method : owner is string ? owner : owner?.GetType();
            if (!sites.TryGetValue((key, what), out site)) sites[(key, what)] = site = new Site { name = NameOf(owner, what), firstFrame = frame };
        }
        // First hit in this frame: the per-frame figures start over and the site joins touched
        // once, however often it is recorded.
        if (site.lastFrame != frame)
        {
            site.frames++;
            site.lastFrame = frame;
            site.lastFrameBytes = site.lastFrameInclusive = 0;
            touched.Add(site);
        }
        site.bytes += bytes;
        site.inclusive += inclusive;
        site.lastFrameBytes += bytes;
        site.lastFrameInclusive += inclusive;
    }

    static string NameOf(object owner, ProbeSite what)
    {
        string who = owner switch
        {
            Delegate d => d.Method.DeclaringType?.Name + "." + d.Method.Name,
            string s => "'" + s + "'",
            null => "?",
            _ => owner.GetType().Name,
        };
        return what switch
        {
            ProbeSite.FrameworkUpdate => "manager " + who,
            ProbeSite.StageService => "stage service " + who,
            ProbeSite.EventHandler => "event handler " + who,
            ProbeSite.AssetLoaded => "asset loaded " + who,
            ProbeSite.EntityUpdate => who + " entity update",
            ProbeSite.ComponentUpdate => who + " component update",
            ProbeSite.EntityShow => who + " entity show",
            ProbeSite.EntityHide => who + " entity hide",
            ProbeSite.Routine => who + " routine",
            ProbeSite.Destroy => "destroy " + who,
            ProbeSite.Mark => "mark " + who,
            ProbeSite.Activate => who + " activated",
            ProbeSite.Deactivate => who + " deactivated",
            _ => who + "." + what,
        };
    }

    // TRACE_DETAIL=N lists the sites of every frame that allocated at most N bytes: small steady leaks hide in
    // the totals of the big one-off sites
    static readonly int DetailUpTo = int.TryParse(Environment.GetEnvironmentVariable("TRACE_DETAIL"), out int n) ? n : 0;

    void PrintFrame()
    {
        var line = new System.Text.StringBuilder();
        line.Append("frame ").Append(frame).Append(": ").Append(lastFrameBytes).Append(" bytes:");
        foreach (var s in touched)
            if (s.lastFrame == frame && s.lastFrameBytes > 0) line.Append(' ').Append(s.name).Append(' ').Append(s.lastFrameBytes);
        Console.WriteLine(line.ToString());
    }

    /// <summary>Moves the frame just stepped out of the race frames into the group of that name.</summary>
    public void Retag(string group)
    {
        // Cleared at once, so a second call for the same frame cannot subtract it twice.
        if (!lastFrameTraced) return;
        lastFrameTraced = false;
        var g = groups[RaceFrames];
        g.frames--;
        g.bytes -= lastFrameBytes;
        if (lastFrameBytes > 0) g.allocatingFrames--;
        g.maxFrame = maxBeforeLastFrame;
        AddToGroup(group, lastFrameBytes, 1);
        foreach (var s in touched)
        {
            if (s.lastFrame != frame) continue;
            // A site with 5000 bytes, 800 of them from this frame, drops to 4200; the 800 go to
            // the site with the group's prefix.
            s.bytes -= s.lastFrameBytes; s.inclusive -= s.lastFrameInclusive; s.frames--;
            string name = "[" + group + "] " + s.name;
            if (!named.TryGetValue(name, out var t)) named[name] = t = new Site { name = name, firstFrame = frame };
            t.bytes += s.lastFrameBytes; t.inclusive += s.lastFrameInclusive; t.frames++; t.lastFrame = frame;
        }
        touched.Clear();
    }

    /// <summary>Prints each group's figures and the sites that allocated, most bytes first.</summary>
    public void Print(int top = 40)
    {
        foreach (var kv in groups)
        {
            var g = kv.Value;
            Console.WriteLine($"{kv.Key}: {g.frames} frames, {g.bytes} bytes ({(double)g.bytes / Math.Max(1, g.frames):F1} a frame), {g.allocatingFrames} of them allocated, the most in one frame {g.maxFrame} bytes");
        }
        var all = new List<Site>(named.Values);
        all.AddRange(sites.Values);
        // Retag can bring a site down to zero frames; dropping those also keeps the own/frame
        // division below from dividing by zero.
        all.RemoveAll(s => s.frames <= 0 || s.inclusive <= 0);
        all.Sort((a, b) => b.bytes != a.bytes ? b.bytes.CompareTo(a.bytes) : b.inclusive.CompareTo(a.inclusive));
        if (all.Count == 0) return;
        Console.WriteLine("top allocating sites (own bytes; with nested stretches)                 own   nested+own  frames  own/frame  first");
        for (int i = 0; i < all.Count && i < top; i++)
        {
            var s = all[i];
            Console.WriteLine($"  {Trim(s.name, 64),-64} {s.bytes,9} {s.inclusive,12} {s.frames,7} {(double)s.bytes / s.frames,10:F0} {s.firstFrame,6}");
        }
    }

    /// <summary>
    /// The ellipsis counts towards n: at n = 64, a name of 70 characters keeps 63 and the mark.
    /// </summary>
    static string Trim(string s, int n) => s.Length <= n ? s : s.Substring(0, n - 1) + "…";
}
