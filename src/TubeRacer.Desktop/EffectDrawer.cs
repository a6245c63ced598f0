/*
 * Draws particle systems and ribbons straight into raylib's vertex batch, fading them into the fog
 * on the CPU. Particles take two steps: QueueParticles fills the shared items array for one
 * camera, then DrawParticles sorts it, draws it and empties it. Ribbons go through DrawRibbon,
 * which copies a trail or line into shared scratch arrays for Strip to turn into quads. SetFog and
 * QueueParticles must run before drawing, since Fog and Strip read the fog settings and the eye
 * position they store. Want and WarmPending form a side path that draws each new texture and blend
 * pair once ahead of use.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.Rendering;
using Raylib_cs;
using GColor = TubeRacer.Platform.Core.Color;
using GTexture = TubeRacer.Platform.Rendering.Texture2D;

namespace TubeRacer.Desktop;

/// <summary>Particles as camera-facing quads and trails/lines as ribbons, through raylib's immediate
/// batch (default shader). Fog is applied per vertex here since that shader has none.</summary>
sealed class EffectDrawer
{
    const int Quads = 7;
    readonly GpuCache gpu;
    readonly GTexture softDot;
    bool fogOn; GColor fogColor; float fogStart, fogEnd;
    Vector3 eye;
    uint ribbonTexture;

    struct Item { public ParticleSystem ps; public float distance; }
    Item[] items = new Item[64];
    int itemCount;

    public EffectDrawer(GpuCache gpu)
    {
        this.gpu = gpu;
        softDot = new GTexture(64, 64) { name = "soft dot", repeat = false };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                // Falls from 1 at the centre to 0 at the rim and is clamped to 0 in the corners,
                // where the distance reaches about 1.39. The smoothstep on the next line eases
                // both ends: 0.5 stays 0.5, while 0.25 becomes about 0.16.
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                softDot.SetPixel(x, y, new GColor(1, 1, 1, a * a * (3 - 2 * a)));
            }
        softDot.Apply();
    }

    // warming: each texture and blend of particles and ribbons drawn once before it is needed
    readonly HashSet<(uint texture, bool additive)> warmed = new HashSet<(uint, bool)>();
    readonly List<(uint texture, bool additive)> toWarm = new List<(uint, bool)>();

    /// <summary>Uploads and keeps the texture a particle system (or a ribbon) draws with, and notes its
    /// state for <see cref="WarmPending"/> if it was never drawn.</summary>
    public void Want(TubeRacer.Platform.Rendering.Material mat, bool particles)
    {
        var t = particles ? mat?.mainTexture ?? softDot : mat?.mainTexture;
        var tex = gpu.Get(t);
        gpu.Keep(t);
        // A missing material counts as alpha blending, by the same test the draw methods use, so
        // the warmed state matches the one drawn later.
        var key = (tex.Id, mat != null && mat.shader == "Additive");
        if (!warmed.Contains(key) && !toWarm.Contains(key)) toWarm.Add(key);
    }

    public bool HasPending => toWarm.Count > 0;

    /// <summary>Draws each noted state once as a quad, the way particles draw (the caller keeps the
    /// pixels from showing).</summary>
    public void WarmPending()
    {
        if (toWarm.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < toWarm.Count; i++)
        {
            var (texture, additive) = toWarm[i];
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(Quads);
            Rlgl.SetTexture(texture);
            Rlgl.Color4f(1f, 1f, 1f, 1f);
            V(new Vector3(-1, -1, 0), 0, 1); V(new Vector3(1, -1, 0), 1, 1); V(new Vector3(1, 1, 0), 1, 0); V(new Vector3(-1, 1, 0), 0, 0);
            Rlgl.End();
            // Vertices only collect in the batch, while the depth mask and culling change at once,
            // so the quad is flushed here before those states are restored.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            warmed.Add(toWarm[i]);
        }
        toWarm.Clear();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void SetFog(bool on, GColor color, float start, float end) { fogOn = on; fogColor = color; fogStart = start; fogEnd = end; }

    /// <summary>Gathers the systems in view and short of the fog's end.</summary>
    public void QueueParticles(int mask, Vector3 eyePos, in Frustum frustum, float fogEnd)
    {
        eye = eyePos;
        itemCount = 0;
        var all = ParticleSystem.All;
        for (int i = 0; i < all.Count; i++)
        {
            var ps = all[i];
            if (ps.particleCount == 0 || !ps.isActiveAndEnabled) continue;
            // Bit n of the mask stands for layer n: layer 8 needs 0x100. The & 31 keeps the shift
            // within the int's 32 bits.
            if ((mask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            var b = ps.bounds;
            // Treats the bounds as a sphere around the box, so a system goes only when its nearest
            // possible point is past the fog. With the centre 120 away, a half-diagonal of 10 and
            // an end of 100, 110 > 100 drops it. This fogEnd is the parameter, not the field, and
            // applies even with fog off.
            if (!frustum.Visible(b) || Vector3.Distance(b.center, eyePos) - b.extents.Length() > fogEnd) continue;
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            items[itemCount++] = new Item { ps = ps, distance = Vector3.DistanceSquared(b.center, eyePos) };
        }
    }

    public void DrawParticles(Camera cam)
    {
        if (itemCount == 0) return;
        // Whole systems are ordered, not single particles. The strict comparison leaves equally
        // distant systems in queue order.
        for (int i = 1; i < itemCount; i++)
        {
            // insertion sort, farthest first; the list is short and this makes no garbage
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].distance < x.distance) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
        var right = cam.transform.right; var up = cam.transform.up;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < itemCount; i++)
        {
            var ps = items[i].ps;
            var mat = ps.material;
            bool additive = mat != null && mat.shader == "Additive";
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            var tex = gpu.Get(mat?.mainTexture ?? softDot);
            var tint = Looks.Tint(null, mat);
            var list = ps.particles;
            Rlgl.SetTexture(tex.Id);
            for (int k = 0; k < list.Length; k++)
            {
                var p = list[k];
                var wp = ps.WorldPosition(p);
                var c = ps.CurrentColor(p) * tint;
                float h = ps.CurrentSize(p) * 0.5f;
                // An alpha of 0.002 is about half a step of 8-bit colour (1/255 is about 0.0039),
                // so such a quad would hardly show.
                if (h <= 0f || c.a <= 0.002f) continue;
                var r = right * h; var u = up * h;
                if (p.rotation != 0f)
                {
                    // Turns both half-axes within the camera plane: at 90 degrees r becomes the
                    // old u, and u becomes minus the old r. The tuple assignment matters, as the
                    // second half needs r before it changes.
                    float cs = MathF.Cos(p.rotation * Mathf.Deg2Rad), sn = MathF.Sin(p.rotation * Mathf.Deg2Rad);
                    (r, u) = (r * cs + u * sn, u * cs - r * sn);
                }
                Fog(ref c, wp, additive);
                // Flushes a batch without room for four more vertices. It must come before Begin
                // so that a quad is never split.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(Quads);
                Rlgl.SetTexture(tex.Id); // a new primitive starts with the default texture
                Rlgl.Color4f(c.r, c.g, c.b, c.a);
                V(wp - r - u, 0, 1); V(wp + r - u, 1, 1); V(wp + r + u, 1, 0); V(wp - r + u, 0, 0);
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        // Drops the references so the array doesn't keep finished particle systems alive; the
        // array itself keeps its grown size.
        Array.Clear(items, 0, itemCount);
        itemCount = 0;
    }

    /// <summary>A trail or a line as a ribbon turned to face the eye.</summary>
    public void DrawRibbon(Renderer r, Vector3 eyePos)
    {
        var mat = r.sharedMaterial;
        bool additive = mat != null && mat.shader == "Additive";
        var tint = Looks.Tint(r, mat);
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        ribbonTexture = gpu.Get(mat?.mainTexture).Id;
        int n = 0;
        float w0, w1;
        Gradient g;
        if (r is TrailRenderer t)
        {
            // newest first: the object itself, then the recorded points back to the oldest
            n = t.positionCount + 1;
            Reserve(n);
            pts[0] = t.transform.position; ages[0] = 0f;
            // Walks the recorded points from the last index down: with three points, pts[1] gets
            // point 2 and pts[3] gets point 0.
            for (int i = t.positionCount - 1, k = 1; i >= 0; i--, k++) { pts[k] = t.GetPosition(i); ages[k] = t.GetPointAge01(i); }
            w0 = t.startWidth * t.widthMultiplier; w1 = t.endWidth * t.widthMultiplier; g = t.colorGradient;
        }
        else
        {
            var l = (LineRenderer)r;
            int count = l.positionCount;
            // A loop repeats its first point to close: four points give n = 5, i % count returns
            // to 0, and the ages run 0, 0.25, 0.5, 0.75, 1. With no points the loop below never
            // reaches the modulo.
            n = l.loop && count > 1 ? count + 1 : count;
            Reserve(n);
            for (int i = 0; i < n; i++) { pts[i] = l.GetWorldPosition(i % count); ages[i] = n > 1 ? (float)i / (n - 1) : 0f; }
            w0 = l.startWidth * l.widthMultiplier; w1 = l.endWidth * l.widthMultiplier; g = l.colorGradient;
        }
        Strip(n, w0, w1, g, tint, additive);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }

    Vector3[] pts = new Vector3[64], sides = new Vector3[64];
    float[] ages = new float[64];

    /// <summary>
    /// Growing replaces the arrays without copying, so call this before filling them. The three
    /// always share one length.
    /// </summary>
    void Reserve(int n)
    {
        if (pts.Length >= n) return;
        int size = Math.Max(n, pts.Length * 2);
        pts = new Vector3[size]; sides = new Vector3[size]; ages = new float[size];
    }

    /// <summary>A continuous ribbon through pts[0..n): each point's side is shared by the quads on
    /// either side of it, so the ribbon has no seams at bends.</summary>
    void Strip(int n, float w0, float w1, Gradient g, GColor tint, bool additive)
    {
        if (n < 2) return;
        var lastSide = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            // The direction at a point runs from its previous to its next neighbour, which
            // averages the bend; the end points use their single segment.
            var along = pts[Math.Min(i + 1, n - 1)] - pts[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, eye - pts[i]);
            float len = side.Length();
            // a point under the eye or a standing trail: keep the last good direction
            side = len > 1e-6f ? side / len : lastSide;
            lastSide = side;
            // Half the width goes to each side. Tapering from 0.4 to 0, age 0.5 gives a width of
            // 0.2 and an offset of 0.1.
            sides[i] = side * ((w0 + (w1 - w0) * ages[i]) * 0.5f);
        }
        for (int i = 0; i + 1 < n; i++)
        {
            Vector3 a = pts[i], b = pts[i + 1];
            // Skips segments shorter than 0.00001 units, which have no visible area.
            if (Vector3.DistanceSquared(a, b) < 1e-10f) continue;
            var ca = g.Evaluate(ages[i]) * tint; var cb = g.Evaluate(ages[i + 1]) * tint;
            Fog(ref ca, a, additive); Fog(ref cb, b, additive);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Quads);
            Rlgl.SetTexture(ribbonTexture);
            Rlgl.Color4f(ca.r, ca.g, ca.b, ca.a); V(a - sides[i], ages[i], 0); V(a + sides[i], ages[i], 1);
            // The far edge goes in the opposite order, so the four corners run round the quad
            // instead of crossing.
            Rlgl.Color4f(cb.r, cb.g, cb.b, cb.a); V(b + sides[i + 1], ages[i + 1], 1); V(b - sides[i + 1], ages[i + 1], 0);
            Rlgl.End();
        }
    }

    void Fog(ref GColor c, Vector3 p, bool additive)
    {
        if (!fogOn) return;
        float d = Vector3.Distance(p, eye);
        // Is 1 up to fogStart and 0 from fogEnd on: with 50 and 150, a distance of 100 gives 0.5.
        // The Max avoids dividing by zero when both are equal.
        float f = Math.Clamp((fogEnd - d) / Math.Max(fogEnd - fogStart, 0.001f), 0f, 1f);
        // Additive colour fades to black, which adds nothing to the picture; blending towards the
        // fog colour would brighten it instead. Alpha is left alone in both cases.
        if (additive) { c.r *= f; c.g *= f; c.b *= f; }
        else { c.r = fogColor.r + (c.r - fogColor.r) * f; c.g = fogColor.g + (c.g - fogColor.g) * f; c.b = fogColor.b + (c.b - fogColor.b) * f; }
    }

    static void V(Vector3 p, float u, float v)
    {
        // The texture coordinate must be set first, because Vertex3f stores the current one with
        // the vertex. Negating Z mirrors the scene and reverses the winding; callers pass
        // unmirrored positions and draw with culling off.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }
}
