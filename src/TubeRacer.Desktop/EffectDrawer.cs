using System;
using System.Collections.Generic;
using System.Numerics;
using TubeRacer.Platform.Engine;
using TubeRacer.Platform.Rendering;
using Raylib_cs;
using GColor = TubeRacer.Platform.Engine.Color;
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
    static readonly FarFirst farFirst = new FarFirst();
    sealed class FarFirst : IComparer<Item> { public int Compare(Item a, Item b) => b.distance.CompareTo(a.distance); }

    public EffectDrawer(GpuCache gpu)
    {
        this.gpu = gpu;
        softDot = new GTexture(64, 64) { name = "soft dot", repeat = false };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                softDot.SetPixel(x, y, new GColor(1, 1, 1, a * a * (3 - 2 * a)));
            }
        softDot.Apply();
    }

    public void SetFog(bool on, GColor color, float start, float end) { fogOn = on; fogColor = color; fogStart = start; fogEnd = end; }

    public void QueueParticles(SceneRenderer _, int mask, Vector3 eyePos, in Frustum frustum)
    {
        eye = eyePos;
        itemCount = 0;
        var all = ParticleSystem.All;
        for (int i = 0; i < all.Count; i++)
        {
            var ps = all[i];
            if (ps.particleCount == 0 || !ps.isActiveAndEnabled) continue;
            if ((mask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            var b = ps.bounds;
            if (!frustum.Visible(b)) continue;
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            items[itemCount++] = new Item { ps = ps, distance = Vector3.DistanceSquared(b.center, eyePos) };
        }
    }

    public void DrawParticles(Camera cam, Vector3 eyePos, int mask)
    {
        if (itemCount == 0) return;
        Array.Sort(items, 0, itemCount, farFirst);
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
                if (h <= 0f || c.a <= 0.002f) continue;
                var r = right * h; var u = up * h;
                if (p.rotation != 0f)
                {
                    float cs = MathF.Cos(p.rotation * Mathf.Deg2Rad), sn = MathF.Sin(p.rotation * Mathf.Deg2Rad);
                    (r, u) = (r * cs + u * sn, u * cs - r * sn);
                }
                Fog(ref c, wp, additive);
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
        if (r is TrailRenderer t)
        {
            int n = t.positionCount;
            // newest first: the object itself, then the recorded points back to the oldest
            Vector3 a = t.transform.position;
            float ta = 0f;
            float w0 = t.startWidth * t.widthMultiplier, w1 = t.endWidth * t.widthMultiplier;
            for (int i = t.positionCount - 1; i >= 0; i--)
            {
                var b = t.GetPosition(i);
                float tb = t.GetPointAge01(i);
                Segment(a, b, ta, tb, w0, w1, t.colorGradient, tint, additive);
                a = b; ta = tb;
            }
        }
        else if (r is LineRenderer l)
        {
            int n = l.positionCount;
            int segs = l.loop ? n : n - 1;
            for (int i = 0; i < segs; i++)
            {
                float ta = n > 1 ? (float)i / (n - 1) : 0f, tb = n > 1 ? (float)Math.Min(i + 1, n - 1) / (n - 1) : 1f;
                Segment(l.GetWorldPosition(i), l.GetWorldPosition((i + 1) % n), ta, tb, l.startWidth * l.widthMultiplier, l.endWidth * l.widthMultiplier, l.colorGradient, tint, additive);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }

    void Segment(Vector3 a, Vector3 b, float ta, float tb, float w0, float w1, Gradient g, GColor tint, bool additive)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-10f) return;
        var mid = (a + b) * 0.5f;
        var side = Vector3.Cross(along, eye - mid);
        if (side.LengthSquared() < 1e-10f) return;
        side = Vector3.Normalize(side);
        float wa = (w0 + (w1 - w0) * ta) * 0.5f, wb = (w0 + (w1 - w0) * tb) * 0.5f;
        var ca = g.Evaluate(ta) * tint; var cb = g.Evaluate(tb) * tint;
        Fog(ref ca, a, additive); Fog(ref cb, b, additive);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(ribbonTexture);
        Rlgl.Color4f(ca.r, ca.g, ca.b, ca.a); V(a - side * wa, ta, 0); V(a + side * wa, ta, 1);
        Rlgl.Color4f(cb.r, cb.g, cb.b, cb.a); V(b + side * wb, tb, 1); V(b - side * wb, tb, 0);
        Rlgl.End();
    }

    void Fog(ref GColor c, Vector3 p, bool additive)
    {
        if (!fogOn) return;
        float d = Vector3.Distance(p, eye);
        float f = Math.Clamp((fogEnd - d) / Math.Max(fogEnd - fogStart, 0.001f), 0f, 1f);
        if (additive) { c.r *= f; c.g *= f; c.b *= f; }
        else { c.r = fogColor.r + (c.r - fogColor.r) * f; c.g = fogColor.g + (c.g - fogColor.g) * f; c.b = fogColor.b + (c.b - fogColor.b) * f; }
    }

    static void V(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }
}
