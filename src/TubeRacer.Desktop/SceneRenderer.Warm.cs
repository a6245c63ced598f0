using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using TubeRacer.Platform.Rendering;
using Raylib_cs;
using GMesh = TubeRacer.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace TubeRacer.Desktop;

// Warming: the software GL builds a program's machine code for each pipeline state the first time a draw
// uses it, and the cache uploads a mesh or texture the first time it is drawn. Inside a race that is a
// stall of 1-70 ms; before the race the same work goes unseen.
sealed partial class SceneRenderer
{
    /// <summary>While set, each <see cref="Render"/> first makes ready, within <see cref="WarmBudgetMs"/>,
    /// what the scene's renderers will draw: meshes and textures uploaded and kept, and each look's
    /// program made and drawn once in every state a frame may draw it in (alone, as copies, faded).</summary>
    public bool Warming
    {
        get => warming;
        set
        {
            // a new round of warming (a new level) keeps only what is still there
            if (value && !warming) { gpu.ReleaseKept(); warmCursor = 0; }
            warming = value;
        }
    }

    /// <summary>Work one frame's warming may take before the rest waits for the next frame (0: none this frame).</summary>
    public double WarmBudgetMs { get; set; } = 4.0;

    bool warming;
    int warmCursor;
    const int ScanPerFrame = 256;
    /// <summary>Index count of each mesh part drawn (0: all); a warming draw needs one triangle.</summary>
    int indexLimit;

    enum WarmMode { Opaque, Instanced, Faded, Additive }

    readonly struct WarmKey : IEquatable<WarmKey>
    {
        public readonly int program;
        public readonly WarmMode mode;
        public readonly uint texture;
        public readonly bool colors;

        public WarmKey(int program, WarmMode mode, uint texture, bool colors) { this.program = program; this.mode = mode; this.texture = texture; this.colors = colors; }
        public bool Equals(WarmKey o) => program == o.program && mode == o.mode && texture == o.texture && colors == o.colors;
        public override bool Equals(object obj) => obj is WarmKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(program, (int)mode, texture, colors);
    }

    struct WarmDraw
    {
        public WarmKey key;
        public GMesh mesh;
        public Looks look;
        public int triangles;
    }

    /// <summary>States already drawn once, and those waiting with the smallest mesh that needs each.</summary>
    readonly HashSet<WarmKey> warmed = new HashSet<WarmKey>();
    readonly Dictionary<WarmKey, int> pendingAt = new Dictionary<WarmKey, int>();
    readonly List<WarmDraw> pending = new List<WarmDraw>();
    TubeRacer.Platform.Rendering.Texture2D warmedSky;
    bool skyWarmed;

    static readonly Camera3D WarmView = new Camera3D
    {
        Position = new Vector3(0f, 0f, 10f), Target = Vector3.Zero, Up = Vector3.UnitY,
        FovY = 60f, Projection = CameraProjection.Perspective,
    };

    /// <summary>One slice of warming: goes on through the renderers, the merged meshes and the sky from
    /// where the last slice stopped, then draws the states found new. Draws go into the picture the scene
    /// draws into, through an empty scissor, before the frame's cameras clear it.</summary>
    void Warm(int screenWidth, int screenHeight)
    {
        if (WarmBudgetMs <= 0) return;
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(WarmBudgetMs * Stopwatch.Frequency / 1000.0);
        var renderers = Renderer.All;
        var batches = StaticBatch.All;
        var systems = ParticleSystem.All;
        bool fog = RenderSettings.fog;
        int scanned = 0;
        while (warmCursor < renderers.Count + batches.Count + systems.Count)
        {
            // a slice looks at a part of the lists: once all is warm, going over them costs every frame
            if (++scanned > ScanPerFrame || Stopwatch.GetTimestamp() - start > budget) return;
            int i = warmCursor++;
            if (i < renderers.Count)
            {
                var r = renderers[i];
                if (!r.isActiveAndEnabled || r.staticBatch != null) continue;
                if (r is MeshRenderer mr) Gather(mr, fog);
                else if (r is TrailRenderer || r is LineRenderer) effects.Want(r.sharedMaterial, false);
            }
            else if ((i -= renderers.Count) < batches.Count)
            {
                var sb = batches[i];
                if (sb.root != null && sb.root.gameObject.activeInHierarchy) GatherOpaque(sb.mesh, Looks.Of(null, sb.material), fog);
            }
            else effects.Want(systems[i - batches.Count].material, true);
        }
        var sky = RenderSettings.skybox?.mainTexture;
        bool skyNew = (!skyWarmed || !ReferenceEquals(sky, warmedSky)) && SkyDrawn();
        if (pending.Count == 0 && !skyNew && !effects.HasPending) { NextRound(); return; }

        bool smooth = SmoothEdges && screenWidth > 0 && screenHeight > 0 && EnsureScreenTarget(screenWidth, screenHeight);
        if (smooth) Raylib.BeginTextureMode(screenTarget);
        Raylib.BeginMode3D(WarmView);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 0, 0);
        // the programs are picked with the fog as it stands now
        SetFrameUniforms(Vector3.Zero);
        if (skyNew)
        {
            DrawSky(Vector3.Zero, 100f);
            warmedSky = sky;
            skyWarmed = true;
        }
        int done = 0;
        while (done < pending.Count && (done == 0 || Stopwatch.GetTimestamp() - start <= budget)) WarmOne(pending[done++]);
        UnbindParts();
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
        effects.WarmPending();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Rlgl.DisableScissorTest();
        Raylib.EndMode3D();
        if (smooth) Raylib.EndTextureMode();
        for (int k = 0; k < done; k++) { warmed.Add(pending[k].key); pendingAt.Remove(pending[k].key); }
        pending.RemoveRange(0, done);
        for (int k = 0; k < pending.Count; k++) pendingAt[pending[k].key] = k;
        if (pending.Count == 0) NextRound();
    }

    /// <summary>The lists were gone through: the next slice starts them again.</summary>
    void NextRound()
    {
        warmCursor = 0;
        gpu.NextKeepRound();
    }

    /// <summary>Whether a camera draws the sky (none does before the game has made its own).</summary>
    static bool SkyDrawn()
    {
        var all = Camera.All;
        for (int i = 0; i < all.Count; i++) if (all[i].clearFlags == CameraClearFlags.Skybox) return true;
        return false;
    }

    /// <summary>A mesh renderer's states: as it is drawn now, and faded by the lens if it is opaque.</summary>
    void Gather(MeshRenderer mr, bool fog)
    {
        var mesh = mr.filter?.sharedMesh;
        if (mesh == null || mesh.vertexCount == 0) return;
        var mat = mr.sharedMaterial;
        var look = Looks.Of(mr, mat);
        if (IsTransparent(mr, mat))
        {
            bool additive = mat != null && mat.shader == "Additive";
            GatherFaded(mesh, look, additive ? WarmMode.Additive : WarmMode.Faded, fog);
            return;
        }
        GatherOpaque(mesh, look, fog);
        // what comes near the lens fades, drawn blended without the depth write
        GatherFaded(mesh, look, WarmMode.Faded, fog);
    }

    void GatherOpaque(GMesh mesh, in Looks look, bool fog)
    {
        var parts = gpu.Get(mesh, out bool solidMesh);
        gpu.Keep(mesh);
        if (parts.Length == 0) return;
        var tex = gpu.Get(look.texture, out bool solidTex);
        gpu.Keep(look.texture);
        bool cutout = !(solidMesh && solidTex);
        bool colors = HasColors(mesh);
        Want(new WarmKey(Key(false, look, fog, cutout), WarmMode.Opaque, tex.Id, colors), mesh, look, parts);
        Want(new WarmKey(Key(true, look, fog, cutout), WarmMode.Instanced, tex.Id, colors), mesh, look, parts);
    }

    void GatherFaded(GMesh mesh, in Looks look, WarmMode mode, bool fog)
    {
        var parts = gpu.Get(mesh);
        gpu.Keep(mesh);
        if (parts.Length == 0) return;
        var tex = gpu.Get(look.texture);
        gpu.Keep(look.texture);
        Want(new WarmKey(Key(false, look, fog, true), mode, tex.Id, HasColors(mesh)), mesh, look, parts);
    }

    static bool HasColors(GMesh m) => m.colors != null && m.colors.Length == m.vertices.Length;

    /// <summary>The program slot <see cref="ProgramFor"/> picks for a look.</summary>
    static int Key(bool instancing, in Looks look, bool fog, bool cutout) =>
        ProgramKey(instancing, look.texture != null, look.lit, fog && look.fog, look.grey, cutout);

    void Want(WarmKey key, GMesh mesh, in Looks look, RlMesh[] parts)
    {
        if (warmed.Contains(key)) return;
        int triangles = 0;
        for (int i = 0; i < parts.Length; i++) triangles += parts[i].TriangleCount;
        if (pendingAt.TryGetValue(key, out int at))
        {
            // the copies' state is drawn with the whole mesh: the smallest that needs it
            if (key.mode == WarmMode.Instanced && triangles < pending[at].triangles)
                pending[at] = new WarmDraw { key = key, mesh = mesh, look = look, triangles = triangles };
            return;
        }
        pendingAt[key] = pending.Count;
        pending.Add(new WarmDraw { key = key, mesh = mesh, look = look, triangles = triangles });
    }

    /// <summary>One state drawn once, by the same calls a frame makes for it.</summary>
    void WarmOne(in WarmDraw w)
    {
        var model = Matrix4x4.Identity;
        switch (w.key.mode)
        {
            case WarmMode.Opaque:
                indexLimit = 3;
                DrawMesh(w.mesh, w.look, model, false, true);
                indexLimit = 0;
                break;
            case WarmMode.Instanced:
                instanceMatrices[0] = ToRaylib(model);
                DrawInstanced(w.mesh, w.look, 1);
                break;
            default:
                bool additive = w.key.mode == WarmMode.Additive;
                SetBlending(true);
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                indexLimit = 3;
                DrawMesh(w.mesh, w.look, model, additive, false);
                indexLimit = 0;
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
                break;
        }
    }
}
