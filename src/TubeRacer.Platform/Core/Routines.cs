namespace TubeRacer.Platform.Core;

/// <summary>Base of the waits a routine can yield. Yielding null waits one frame; yielding another
/// IEnumerator or a <see cref="Routine"/> waits for it to finish.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting; called once per frame.</summary>
    internal abstract bool KeepWaiting();
    internal virtual void Begin() { }
}

/// <summary>Waits the given seconds of scaled game time (held while time stands still).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly float seconds; float until;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
    internal override void Begin() => until = Time.time + seconds;
    internal override bool KeepWaiting() => Time.time < until;
}

/// <summary>Waits the given seconds of unscaled time (runs on through a pause).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float seconds; float until;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
    internal override void Begin() => until = Time.unscaledTime + seconds;
    internal override bool KeepWaiting() => Time.unscaledTime < until;
}

/// <summary>Waits the given number of frames (1 behaves like yielding null).</summary>
public sealed class WaitForFrames : YieldInstruction
{
    readonly int frames; int endFrame;
    public WaitForFrames(int frames) { this.frames = frames; }
    internal override void Begin() => endFrame = Time.frameCount + Math.Max(1, frames);
    internal override bool KeepWaiting() => Time.frameCount < endFrame;
}

/// <summary>Waits until the next frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    int frame;
    internal override void Begin() => frame = Time.frameCount;
    internal override bool KeepWaiting() => Time.frameCount <= frame;
}

/// <summary>Waits until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    internal override bool KeepWaiting() => !predicate();
}

/// <summary>Waits as long as the condition holds; checked once a frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    internal override bool KeepWaiting() => predicate();
}

/// <summary>A running frame-stepped routine; the handle that stops it.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    readonly Stack<IEnumerator> stack = new Stack<IEnumerator>(2);
    YieldInstruction wait;
    Routine waitRoutine;
    int resumeFrame;
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; stack.Push(body); }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        owner?.routines?.Remove(this);
    }

    /// <summary>Runs until the next wait. Returns false once finished.</summary>
    internal bool Advance()
    {
        if (IsDone) return false;
        if (wait != null) { if (wait.KeepWaiting()) return true; wait = null; }
        else if (waitRoutine != null) { if (!waitRoutine.IsDone) return true; waitRoutine = null; }
        else if (Time.frameCount < resumeFrame) return true;

        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("routine failed: " + e);
                Stop();
                return false;
            }
            if (IsDone) return false;
            if (!more) { stack.Pop(); continue; }
            object y = top.Current;
            switch (y)
            {
                case null: resumeFrame = Time.frameCount + 1; return true;
                case YieldInstruction yi: yi.Begin(); if (!yi.KeepWaiting()) continue; wait = yi; return true;
                case Routine r: if (r.IsDone) continue; waitRoutine = r; return true;
                case IEnumerator nested: stack.Push(nested); continue;
                default: resumeFrame = Time.frameCount + 1; return true;
            }
        }
        IsDone = true;
        owner?.routines?.Remove(this);
        return false;
    }
}

/// <summary>Schedules every running routine; resumed once per frame after Update.</summary>
public static class Routines
{
    static readonly List<Routine> active = new List<Routine>();
    static readonly List<Routine> added = new List<Routine>();
    static bool stepping;

    internal static void Start(Routine r)
    {
        // like the engine: the body runs at once up to its first wait
        if (!r.Advance()) return;
        if (stepping) added.Add(r); else active.Add(r);
    }

    internal static void Step()
    {
        stepping = true;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.IsDone) continue;
            AllocationProbe.Begin();
            r.Advance();
            AllocationProbe.End(r.owner, ProbeSite.Routine);
        }
        active.RemoveAll(static r => r.IsDone);
        stepping = false;
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
    }

    public static int Count => active.Count + added.Count;

    internal static void Clear() { active.Clear(); added.Clear(); }
}
