/*
 * Runs a coroutine body as a stack of enumerators, so a yielded IEnumerator finishes before the
 * one that yielded it goes on. Routines calls Advance at start and again on each step; a call
 * first checks the pending wait, then moves the top enumerator until it must wait or the stack is
 * empty. Stop and Advance both drop a finished routine from its owner's list.
 */
namespace TubeRacer.Platform.Core;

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
            // MoveNext may have called Stop on this very routine; what it yielded is then ignored.
            if (IsDone) return false;
            if (!more) { stack.Pop(); continue; }
            object y = top.Current;
            switch (y)
            {
                // Yielded in frame 10, this sets 11, so another Advance in frame 10 moves nothing.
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
