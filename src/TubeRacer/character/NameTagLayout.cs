using TubeRacer.Platform.UI;

namespace TubeRacer.Character;

/// <summary>Keeps the riders' name tags apart once they have all found their places for the frame: the
/// nearer tag keeps its spot, a farther one that would print over it is lifted above it, and one that
/// would have to climb too far, or that lands on a keep-out area (the steering hint), fades away.</summary>
public static class NameTagLayout
{
    /// <summary>One tag's box on the tag canvas, its depth in front of the camera, and the answer.</summary>
    public struct TagBox
    {
        public Rect rect;
        public float depth;
        /// <summary>How far the tag moves up to clear the nearer ones.</summary>
        public float lift;
        public bool hidden;
    }

    /// <summary>Space left between a lifted tag and the one under it, in canvas units.</summary>
    public const float Gap = 4f;
    /// <summary>A tag lifted further than this many of its own heights no longer points at its rider.</summary>
    public const float MaxLiftInHeights = 1.25f;

    static readonly List<HeadName> registered = new List<HeadName>(32);
    static readonly List<RectTransform> keepOutAreas = new List<RectTransform>(4);
    static TagBox[] boxes = new TagBox[32];
    static Rect[] keepOut = new Rect[4];
    static readonly Vector3[] corners = new Vector3[4];

    static NameTagLayout()
    {
        Engine.WorldReset += () => { registered.Clear(); keepOutAreas.Clear(); };
    }

    /// <summary>An area of the screen no tag may print over while it is shown.</summary>
    public static void AddKeepOutArea(RectTransform area)
    {
        if (area != null && !keepOutAreas.Contains(area)) keepOutAreas.Add(area);
    }

    public static void RemoveKeepOutArea(RectTransform area) => keepOutAreas.Remove(area);

    /// <summary>Called by a tag that is shown this frame, after it has placed itself.</summary>
    internal static void Register(HeadName tag) => registered.Add(tag);

    /// <summary>Lifts or hides tags so that no two overlap and none covers a keep-out rectangle; nearer tags
    /// are placed first. Allocates nothing.</summary>
    public static void Resolve(Span<TagBox> tags, ReadOnlySpan<Rect> keepOutRects)
    {
        int n = tags.Length;
        Span<int> order = n <= 128 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++)
        {
            // insertion by depth: ties keep the order the tags came in
            int j = i;
            while (j > 0 && tags[order[j - 1]].depth > tags[i].depth) { order[j] = order[j - 1]; j--; }
            order[j] = i;
        }
        for (int k = 0; k < n; k++)
        {
            ref var t = ref tags[order[k]];
            t.lift = 0f;
            t.hidden = false;
            var r = t.rect;
            float maxLift = r.height * MaxLiftInHeights;
            // each lift clears one nearer tag; as many tries as there are tags placed before it
            for (int tries = 0; tries <= k; tries++)
            {
                int blocker = -1;
                for (int m = 0; m < k; m++)
                {
                    ref var placed = ref tags[order[m]];
                    if (placed.hidden) continue;
                    if (Lifted(placed).Overlaps(Lifted(r, t.lift))) { blocker = order[m]; break; }
                }
                if (blocker < 0) break;
                var b = Lifted(tags[blocker]);
                t.lift = b.yMax + Gap - r.yMin;
                if (t.lift > maxLift) { t.hidden = true; break; }
            }
            if (t.hidden) continue;
            var at = Lifted(r, t.lift);
            for (int m = 0; m < keepOutRects.Length; m++)
                if (keepOutRects[m].Overlaps(at)) { t.hidden = true; break; }
        }
    }

    static Rect Lifted(in TagBox t) => Lifted(t.rect, t.lift);
    static Rect Lifted(Rect r, float lift) => new Rect(r.x, r.y + lift, r.width, r.height);

    /// <summary>Lays out the tags registered this frame and lets each apply its answer.</summary>
    internal static void Apply(float canvasScale, float dt)
    {
        int n = registered.Count;
        if (n == 0) return;
        if (boxes.Length < n) boxes = new TagBox[n * 2];
        for (int i = 0; i < n; i++) boxes[i] = new TagBox { rect = registered[i].LayoutRect, depth = registered[i].LayoutDepth };
        int areas = 0;
        if (keepOut.Length < keepOutAreas.Count) keepOut = new Rect[keepOutAreas.Count * 2];
        float s = canvasScale > 0f ? canvasScale : 1f;
        for (int i = 0; i < keepOutAreas.Count; i++)
        {
            var a = keepOutAreas[i];
            if (!a || !a.gameObject.activeInHierarchy) continue;
            // world corners of screen canvases are window pixels; tags live in canvas units
            a.GetWorldCorners(corners);
            keepOut[areas++] = Rect.MinMaxRect(corners[0].X / s, corners[0].Y / s, corners[2].X / s, corners[2].Y / s);
        }
        Resolve(new Span<TagBox>(boxes, 0, n), new ReadOnlySpan<Rect>(keepOut, 0, areas));
        for (int i = 0; i < n; i++) registered[i].ApplyLayout(boxes[i].lift, boxes[i].hidden, dt);
        registered.Clear();
    }

    /// <summary>Runs the layout after every tag has placed itself (tags place themselves in the entity update).</summary>
    internal sealed class Runner : Behaviour
    {
        public Canvas canvas;

        protected override void LateUpdate() => Apply(canvas != null ? canvas.scaleFactor : 1f, Time.unscaledDeltaTime);
    }
}
