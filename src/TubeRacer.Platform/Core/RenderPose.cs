namespace TubeRacer.Platform.Core;

/// <summary>Poses to draw between two fixed steps. The host names the transforms that move every step
/// (riders, the camera); each step keeps their pose from before it, and for a frame drawn part of the way
/// to the next step the host moves them to the blend of the last two poses, draws, and puts them back
/// exactly. The simulation never sees a blended pose.</summary>
public static class RenderPose
{
    /// <summary>A move longer than this in one step is a jump (a roll-back, a new race): drawn where it ended.</summary>
    public const float TeleportDistance = 5f;

    static readonly List<Transform> tracked = new List<Transform>(32);
    static Vector3[] lastPosition = new Vector3[32];
    static Quaternion[] lastRotation = new Quaternion[32];
    static bool[] hasLast = new bool[32];
    // the exact local pose of each moved transform, put back after drawing
    static Vector3[] keptPosition = new Vector3[32];
    static Quaternion[] keptRotation = new Quaternion[32];
    static bool[] moved = new bool[32];
    static bool applied;

    static RenderPose() { Engine.WorldReset += Clear; }

    public static int Count => tracked.Count;

    /// <summary>Blends the transform's drawn pose from the next step on; naming it again does nothing.</summary>
    public static void Track(Transform t)
    {
        if (t == null || tracked.Contains(t)) return;
        if (tracked.Count == lastPosition.Length)
        {
            int n = tracked.Count * 2;
            Array.Resize(ref lastPosition, n); Array.Resize(ref lastRotation, n); Array.Resize(ref hasLast, n);
            Array.Resize(ref keptPosition, n); Array.Resize(ref keptRotation, n); Array.Resize(ref moved, n);
        }
        hasLast[tracked.Count] = false;
        tracked.Add(t);
    }

    public static void Clear()
    {
        tracked.Clear();
        applied = false;
    }

    /// <summary>Keeps the poses the coming step starts from (the engine calls it first in each step).</summary>
    internal static void BeforeStep()
    {
        if (applied) Restore();
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var t = tracked[i];
            if (t == null || t.gameObject == null || t.gameObject.destroyed || !t.gameObject.isLive) { RemoveAt(i); continue; }
            lastPosition[i] = t.position;
            lastRotation[i] = t.rotation;
            hasLast[i] = true;
        }
    }

    static void RemoveAt(int i)
    {
        int last = tracked.Count - 1;
        tracked[i] = tracked[last];
        lastPosition[i] = lastPosition[last]; lastRotation[i] = lastRotation[last]; hasLast[i] = hasLast[last];
        tracked.RemoveAt(last);
    }

    /// <summary>Moves the tracked transforms to the blend of their last two poses, <paramref name="alpha"/>
    /// of the way from the earlier to the latest (1: the latest, nothing moves). Undone by <see cref="Restore"/>.</summary>
    public static void Apply(float alpha)
    {
        if (applied) Restore();
        if (!(alpha < 0.999f)) return;
        alpha = Math.Max(0f, alpha);
        for (int i = 0; i < tracked.Count; i++)
        {
            moved[i] = false;
            var t = tracked[i];
            if (!hasLast[i] || t == null || t.gameObject.destroyed) continue;
            Vector3 p = t.position;
            Quaternion r = t.rotation;
            // a still transform is left alone, so nothing it carries is told of a move
            if (p == lastPosition[i] && r == lastRotation[i]) continue;
            if (Vector3.DistanceSquared(p, lastPosition[i]) > TeleportDistance * TeleportDistance) continue;
            keptPosition[i] = t.localPosition;
            keptRotation[i] = t.localRotation;
            moved[i] = true;
            t.SetPositionAndRotation(Vector3.Lerp(lastPosition[i], p, alpha), Quaternion.Slerp(lastRotation[i], r, alpha));
        }
        applied = true;
    }

    /// <summary>Puts every transform moved by <see cref="Apply"/> back to its exact pose.</summary>
    public static void Restore()
    {
        if (!applied) return;
        applied = false;
        // last first: a tracked child goes back before its tracked parent, either order gives the same locals
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            if (!moved[i]) continue;
            moved[i] = false;
            var t = tracked[i];
            t.RestoreLocalPose(keptPosition[i], keptRotation[i]);
        }
    }
}
