using System;
using System.Collections.Generic;
using System.Numerics;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.Rendering;
using Raylib_cs;
using GColor = TubeRacer.Platform.Core.Color;
using GMesh = TubeRacer.Platform.Rendering.Mesh;
using GMaterial = TubeRacer.Platform.Rendering.Material;
using RlMaterial = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlMesh = Raylib_cs.Mesh;

namespace TubeRacer.Desktop;

/// <summary>Draws the scene graph for every enabled camera: sky, opaque meshes, then transparent meshes,
/// trails and particles back to front, with one directional light, ambient light and linear fog.
/// The game's left-handed world is mirrored in z at this boundary only.</summary>
sealed unsafe partial class SceneRenderer : IDisposable
{
    readonly GpuCache gpu;
    readonly EffectDrawer effects;
    // scene programs by what a look needs (one mesh or many copies, texture, light, fog, grey, cut-out), made on first use
    readonly Program3D[] programs = new Program3D[64];
    Program3D current;
    // the light and fog of the camera being drawn, handed to each program when first used for it
    int cameraStamp;
    Vector3 lightDirNow, lightColorNow, ambientNow, eyeNow;
    Vector2 fogRangeNow;

    // per-frame work lists, reused
    Camera[] cameras = new Camera[8];
    DrawItem[] transparent = new DrawItem[256];
    int transparentCount;
    OpaqueItem[] opaque = new OpaqueItem[512];
    int opaqueCount;
    // opaque draws nearest first, so that what lies behind fails the depth test before it is shaded
    float[] nearKeys = new float[512];
    int[] nearOrder = new int[512];
    // opaque draws of one mesh chained, so copies with the same looks go in one call
    readonly Dictionary<GMesh, int> chainOf = new Dictionary<GMesh, int>();
    (int head, int tail)[] chains = new (int, int)[256];
    int chainCount;
    Matrix4x4[] instanceMatrices = new Matrix4x4[64];
    float fogEnd = float.PositiveInfinity;

    readonly GMesh skySphere;
    GColor skyGradientFor = new GColor(-1, -1, -1, -1);

    public int DrawCalls { get; private set; }
    public int TrianglesDrawn { get; private set; }
    /// <summary>Programs the last frame made and textures and meshes it uploaded to draw (warming not counted).</summary>
    public (int programs, int textures, int meshes) FirstUses { get; private set; }
    int programsMade;

    struct OpaqueItem
    {
        public GMesh mesh;
        public Looks look;
        public Matrix4x4 model;
        public int next;
        public bool drawn;
    }

    /// <summary>A scene shader with its uniform locations and the last value sent to each.</summary>
    sealed class Program3D
    {
        public Shader shader;
        public RlMaterial material;
        public int locBaseColor, locBlend, locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange, locUv;
        // most neighbouring draws share a material, and each upload costs
        public float cBlend;
        public Vector4 cColor, cUv, cFog;
        /// <summary>The camera whose light and fog this program holds.</summary>
        public int stamp = -1;

        public Program3D(string vertex, string fragment, bool instancing)
        {
            shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            locBaseColor = Raylib.GetShaderLocation(shader, "baseColor");
            locBlend = Raylib.GetShaderLocation(shader, "blend");
            locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
            locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
            locAmbient = Raylib.GetShaderLocation(shader, "ambient");
            locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
            locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
            locUv = Raylib.GetShaderLocation(shader, "uvTransform");
            // raylib hands the instances' matrices to the attribute at the model-matrix slot
            if (instancing) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        }

        public void Forget()
        {
            cBlend = float.NaN;
            cColor = cUv = cFog = new Vector4(float.NaN);
        }
    }

    struct DrawItem
    {
        public Renderer renderer;
        public int queue;
        public float distance;
        /// <summary>Alpha kept by the near-lens fade (1: untouched).</summary>
        public float fade;
    }

    /// <summary>Insertion sort by render queue, then farthest first, then sorting order: stable and
    /// allocation-free (Array.Sort with a comparer makes a delegate per call).</summary>
    static void SortFarFirst(DrawItem[] items, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(items[j], x)) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    static bool DrawsAfter(in DrawItem a, in DrawItem b)
    {
        if (a.queue != b.queue) return a.queue > b.queue;
        if (a.distance != b.distance) return a.distance < b.distance;
        return a.renderer.sortingOrder > b.renderer.sortingOrder;
    }

    /// <summary>The screen's 3D picture goes through an edge-smoothing pass (off: drawn straight to the window).</summary>
    public bool SmoothEdges { get; set; } = true;
    Shader edgeShader, edgeMarkShader;
    int locTexel = -1, locMarkTexel = -1;
    RenderTexture2D screenTarget;

    public SceneRenderer(GpuCache gpu)
    {
        this.gpu = gpu;
        edgeShader = Raylib.LoadShaderFromMemory(null, Shaders.EdgeSmoothFragment);
        locTexel = Raylib.GetShaderLocation(edgeShader, "texel");
        edgeMarkShader = Raylib.LoadShaderFromMemory(null, Shaders.EdgeMarkFragment);
        locMarkTexel = Raylib.GetShaderLocation(edgeMarkShader, "texel");
        effects = new EffectDrawer(gpu);
        skySphere = BuildSkySphere(32, 16);
    }

    /// <summary>Draws every enabled camera, lowest depth first (render-texture cameras included).</summary>
    public void Render(int screenWidth, int screenHeight)
    {
        if (warming) Warm(screenWidth, screenHeight);
        DrawCalls = 0; TrianglesDrawn = 0;
        int meshes = gpu.MeshUploads, textures = gpu.TextureUploads, made = programsMade;
        int n = 0;
        var all = Camera.All;
        if (cameras.Length < all.Count) cameras = new Camera[all.Count * 2];
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled) continue;
            // insertion by depth keeps equal depths in enable order
            int j = n++;
            while (j > 0 && cameras[j - 1].depth > c.depth) { cameras[j] = cameras[j - 1]; j--; }
            cameras[j] = c;
        }
        // cameras that draw into textures first, so the screen cameras and the UI can show them
        for (int i = 0; i < n; i++)
        {
            var c = cameras[i];
            if (c.targetTexture == null) continue;
            var rt = gpu.Get(c.targetTexture);
            Raylib.BeginTextureMode(rt);
            DrawCamera(c, rt.Texture.Width, rt.Texture.Height);
            Raylib.EndTextureMode();
        }
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = cameras[i].targetTexture == null;
        bool smooth = any && SmoothEdges && screenWidth > 0 && screenHeight > 0 && EnsureScreenTarget(screenWidth, screenHeight);
        if (smooth)
        {
            Raylib.BeginTextureMode(screenTarget);
            // the first camera's own clear makes a black one first a wasted pass over the picture
            var first = FirstScreenCamera(n);
            if (first.clearFlags != CameraClearFlags.Skybox && first.clearFlags != CameraClearFlags.SolidColor) Raylib.ClearBackground(RlColor.Black);
        }
        for (int i = 0; i < n; i++)
            if (cameras[i].targetTexture == null) DrawCamera(cameras[i], screenWidth, screenHeight);
        if (smooth)
        {
            Raylib.EndTextureMode();
            SmoothToScreen(screenWidth, screenHeight);
        }
        Array.Clear(cameras, 0, n);
        FirstUses = (programsMade - made, gpu.TextureUploads - textures, gpu.MeshUploads - meshes);
    }

    Camera FirstScreenCamera(int n)
    {
        for (int i = 0; i < n; i++) if (cameras[i].targetTexture == null) return cameras[i];
        return null;
    }

    /// <summary>The off-screen picture onto the window in two passes: a copy that marks edge pixels in
    /// depth (1; the window's depth was cleared to 1 and the mark writes 0 elsewhere), then the smoothing
    /// at a depth of one half, which the depth test lets through on the marked pixels only. Blending is
    /// off: every pixel is replaced.</summary>
    void SmoothToScreen(int width, int height)
    {
        var texel = new Vector2(1f / width, 1f / height);
        Raylib.SetShaderValue(edgeMarkShader, locMarkTexel, texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(edgeShader, locTexel, texel, ShaderUniformDataType.Vec2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Raylib.BeginShaderMode(edgeMarkShader);
        ScreenQuad(width, height, 0f);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(edgeShader);
        // the 2D view maps z from 0 to -1 onto depths 0 to 1
        ScreenQuad(width, height, -0.5f);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        DrawCalls += 2;
    }

    /// <summary>The screen target over the whole window at a depth; render targets are stored bottom row first.</summary>
    void ScreenQuad(int width, int height, float z)
    {
        const int Quads = 7;
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(screenTarget.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(0f, 0f, z);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(0f, height, z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(width, height, z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(width, 0f, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The off-screen picture of the window's size, made again when the window is resized.</summary>
    bool EnsureScreenTarget(int width, int height)
    {
        if (screenTarget.Id != 0 && screenTarget.Texture.Width == width && screenTarget.Texture.Height == height) return true;
        if (screenTarget.Id != 0) Raylib.UnloadRenderTexture(screenTarget);
        screenTarget = Raylib.LoadRenderTexture(width, height);
        if (screenTarget.Id == 0) { SmoothEdges = false; return false; }
        // one texel per pixel, read between texels by the pass
        Raylib.SetTextureFilter(screenTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(screenTarget.Texture, TextureWrap.Clamp);
        return true;
    }

    void DrawCamera(Camera cam, int width, int height)
    {
        var ct = cam.transform;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRl(RenderSettings.fog ? RenderSettings.fogColor : cam.backgroundColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask: this clears depth only
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Vector3 pos = ct.position, fwd = ct.forward, up = ct.up;
        var rc = new Camera3D
        {
            Position = Mirror(pos),
            Target = Mirror(pos + fwd),
            Up = Mirror(up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        float near = Math.Max(0.01f, cam.nearClipPlane), far = Math.Max(near + 0.1f, cam.farClipPlane);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rc);

        SetFrameUniforms(pos);
        var frustum = new Frustum(cam, width, height);

        // what lies wholly past the fog's end shows only fog colour: it is left out
        fogEnd = RenderSettings.fog ? RenderSettings.fogEndDistance : float.PositiveInfinity;

        // opaque ones are gathered by mesh and drawn together; transparent ones wait to be sorted
        transparentCount = 0;
        int mask = cam.cullingMask;
        float nearFade = cam.nearFadeDistance;
        var list = Renderer.All;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled || r.staticBatch != null) continue;
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if (r is MeshRenderer mr)
            {
                var mesh = mr.filter?.sharedMesh;
                if (mesh == null || mesh.vertexCount == 0) continue;
                var b = mr.bounds;
                var mat = mr.sharedMaterial;
                if (!frustum.Visible(b) || Fogged(b, pos, mat)) continue;
                float fade = nearFade > 0f ? Camera.NearFadeAlpha(b, pos, nearFade) : 1f;
                if (fade <= 0.02f) continue;
                if (fade < 0.999f || IsTransparent(mr, mat)) Queue(r, b.center, pos, fade);
                else AddOpaque(mesh, Looks.Of(mr, mat), mr.transform.localToWorldMatrix, b, pos);
            }
            else if (r is TrailRenderer || r is LineRenderer)
            {
                var b = r.bounds;
                if (frustum.Visible(b) && !Fogged(b, pos, r.sharedMaterial)) Queue(r, b.center, pos);
            }
        }
        var batches = StaticBatch.All;
        for (int i = 0; i < batches.Count; i++)
        {
            var sb = batches[i];
            if ((mask & (1 << (sb.layer & 31))) == 0 || !sb.root.gameObject.activeInHierarchy) continue;
            var world = sb.root.localToWorldMatrix;
            var b = sb.mesh.bounds.Transformed(world);
            if (!frustum.Visible(b) || Fogged(b, pos, sb.material)) continue;
            AddOpaque(sb.mesh, Looks.Of(null, sb.material), world, b, pos);
        }
        DrawOpaque();
        // the sky goes after the opaque world: depth-tested, it only fills what nothing else covers
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(pos, far);
        effects.QueueParticles(mask, pos, frustum, fogEnd);

        if (transparentCount > 0)
        {
            SortFarFirst(transparent, transparentCount);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) DrawTransparent(transparent[i].renderer, pos, transparent[i].fade);
            UnbindParts();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
            Array.Clear(transparent, 0, transparentCount);
        }
        effects.DrawParticles(cam);
        Raylib.EndMode3D();
    }

    /// <summary>Wholly past the fog's end (for looks that take fog), from the bounds' enclosing sphere.</summary>
    bool Fogged(in Bounds b, Vector3 eye, GMaterial mat)
    {
        if (float.IsPositiveInfinity(fogEnd) || (mat != null && mat.shader == "Sky")) return false;
        return Vector3.Distance(b.center, eye) - b.extents.Length() > fogEnd;
    }

    void AddOpaque(GMesh mesh, in Looks look, in Matrix4x4 model, in Bounds b, Vector3 eye)
    {
        if (opaqueCount == opaque.Length)
        {
            Array.Resize(ref opaque, opaque.Length * 2);
            Array.Resize(ref nearKeys, opaque.Length);
            Array.Resize(ref nearOrder, opaque.Length);
        }
        int at = opaqueCount++;
        opaque[at] = new OpaqueItem { mesh = mesh, look = look, model = model, next = -1 };
        nearKeys[at] = Vector3.Distance(b.center, eye) - b.extents.Length();
        nearOrder[at] = at;
    }

    /// <summary>Chains the opaque draws of each mesh, nearest first: meshes in the order of their
    /// nearest copy, each mesh's copies near to far.</summary>
    void ChainNearFirst()
    {
        Array.Sort(nearKeys, nearOrder, 0, opaqueCount);
        for (int k = 0; k < opaqueCount; k++)
        {
            int at = nearOrder[k];
            var mesh = opaque[at].mesh;
            if (chainOf.TryGetValue(mesh, out int c)) { opaque[chains[c].tail].next = at; chains[c].tail = at; continue; }
            if (chainCount == chains.Length) Array.Resize(ref chains, chains.Length * 2);
            chains[chainCount] = (at, at);
            chainOf[mesh] = chainCount++;
        }
    }

    /// <summary>Each mesh in the order of its nearest copy; copies with the same looks and an even scale in one
    /// instanced call (a squashed copy needs its own normal matrix), the rest one by one.</summary>
    void DrawOpaque()
    {
        ChainNearFirst();
        // opaque pixels replace what is there: blending would read the picture back for nothing
        Rlgl.DrawRenderBatchActive();
        SetBlending(false);
        for (int c = 0; c < chainCount; c++)
        {
            for (int i = chains[c].head; i >= 0; i = opaque[i].next)
            {
                ref var first = ref opaque[i];
                if (first.drawn) continue;
                first.drawn = true;
                int n = 0;
                if (EvenScale(first.model))
                {
                    instanceMatrices[n++] = ToRaylib(first.model);
                    for (int j = first.next; j >= 0; j = opaque[j].next)
                    {
                        ref var o = ref opaque[j];
                        if (o.drawn || !SameLooks(first.look, o.look) || !EvenScale(o.model)) continue;
                        if (n == instanceMatrices.Length) Array.Resize(ref instanceMatrices, n * 2);
                        instanceMatrices[n++] = ToRaylib(o.model);
                        o.drawn = true;
                    }
                }
                if (n > 1) DrawInstanced(first.mesh, first.look, n);
                else DrawMesh(first.mesh, first.look, first.model, false, true);
            }
        }
        UnbindParts();
        SetBlending(true);
        Array.Clear(opaque, 0, opaqueCount);
        opaqueCount = 0;
        chainOf.Clear();
        chainCount = 0;
    }

    static bool SameLooks(in Looks a, in Looks b) =>
        ReferenceEquals(a.texture, b.texture) && a.color == b.color && a.blend == b.blend && a.lit == b.lit
        && a.grey == b.grey && a.fog == b.fog && a.uv == b.uv;

    /// <summary>Rows of the same length at right angles: a turn and one scale, whose normals need no inverse.</summary>
    static bool EvenScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13); var y = new Vector3(m.M21, m.M22, m.M23); var z = new Vector3(m.M31, m.M32, m.M33);
        float xx = x.LengthSquared(), tol = xx * 1e-4f;
        return MathF.Abs(y.LengthSquared() - xx) <= tol && MathF.Abs(z.LengthSquared() - xx) <= tol
            && MathF.Abs(Vector3.Dot(x, y)) <= tol && MathF.Abs(Vector3.Dot(x, z)) <= tol && MathF.Abs(Vector3.Dot(y, z)) <= tol;
    }

    void Queue(Renderer r, Vector3 center, Vector3 eye, float fade = 1f)
    {
        if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
        var mat = r.sharedMaterial;
        int queue = mat != null ? Math.Max(mat.renderQueue, 3000) : 3000;
        transparent[transparentCount++] = new DrawItem { renderer = r, queue = queue, distance = Vector3.DistanceSquared(center, eye), fade = fade };
    }

    void DrawTransparent(Renderer r, Vector3 eye, float fade)
    {
        if (r is MeshRenderer mr)
        {
            var mat = mr.sharedMaterial;
            bool additive = mat != null && mat.shader == "Additive";
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            var look = Looks.Of(mr, mat);
            look.color.W *= fade;
            DrawMesh(mr.filter.sharedMesh, look, mr.transform.localToWorldMatrix, additive, false);
            Raylib.EndBlendMode();
        }
        else effects.DrawRibbon(r, eye);
    }

    void SetFrameUniforms(Vector3 eye)
    {
        Light light = null;
        var lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled || l.type != LightType.Directional) continue;
            if (light == null || l.name == "Directional Light") light = l;
        }
        Vector3 dir; Vector3 lc;
        if (light != null) { dir = light.transform.forward; lc = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity; }
        else { dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)); lc = new Vector3(0.7f); }
        var amb = RenderSettings.ambientLight;
        var fc = RenderSettings.fogColor;
        fogColorNow = new Vector4(fc.r, fc.g, fc.b, 1f);
        lightDirNow = Mirror(Vector3.Normalize(dir));
        lightColorNow = lc;
        ambientNow = new Vector3(amb.r, amb.g, amb.b);
        eyeNow = Mirror(eye);
        fogRangeNow = new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        cameraStamp++;
        fogEnabled = RenderSettings.fog;
        effects.SetFog(fogEnabled, fc, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
    }

    /// <summary>The program for a look, holding the current camera's light and fog.</summary>
    /// <summary>The slot of a program in <see cref="programs"/>: one per combination of its switches.</summary>
    static int ProgramKey(bool instancing, bool textured, bool lit, bool fog, bool grey, bool cutout) =>
        (textured ? 32 : 0) | (instancing ? 16 : 0) | (lit ? 8 : 0) | (fog ? 4 : 0) | (grey ? 2 : 0) | (cutout ? 1 : 0);

    Program3D ProgramFor(bool instancing, bool textured, bool lit, bool fog, bool grey, bool cutout)
    {
        fog &= fogEnabled;
        int key = ProgramKey(instancing, textured, lit, fog, grey, cutout);
        var p = programs[key];
        if (p == null)
        {
            p = programs[key] = new Program3D(instancing ? Shaders.SceneVertexInstanced : Shaders.SceneVertex,
                Shaders.SceneFragment(textured, lit, fog, grey, cutout), instancing);
            programsMade++;
        }
        if (p.stamp != cameraStamp)
        {
            p.stamp = cameraStamp;
            p.Forget();
            SetVec3(p, p.locLightDir, lightDirNow);
            SetVec3(p, p.locLightColor, lightColorNow);
            SetVec3(p, p.locAmbient, ambientNow);
            SetVec3(p, p.locViewPos, eyeNow);
            Raylib.SetShaderValue(p.shader, p.locFogRange, fogRangeNow, ShaderUniformDataType.Vec2);
        }
        return p;
    }

    bool blending = true;

    void SetBlending(bool on)
    {
        if (on == blending) return;
        blending = on;
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
    }

    Vector4 fogColorNow;
    bool fogEnabled;

    static void SetVec3(Program3D p, int loc, Vector3 v) => Raylib.SetShaderValue(p.shader, loc, v, ShaderUniformDataType.Vec3);

    void Float(int loc, float v, ref float last)
    {
        if (v == last) return;
        last = v;
        Raylib.SetShaderValue(current.shader, loc, v, ShaderUniformDataType.Float);
    }

    void Vec4(int loc, Vector4 v, ref Vector4 last)
    {
        if (v == last) return;
        last = v;
        Raylib.SetShaderValue(current.shader, loc, v, ShaderUniformDataType.Vec4);
    }

    static bool IsTransparent(Renderer r, GMaterial mat)
    {
        if (mat != null && mat.transparent) return true;
        return Looks.Alpha(r, mat) < 0.999f;
    }


    void Use(Program3D p, in Looks look, RlTexture tex, bool additive)
    {
        current = p;
        p.material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        Vec4(p.locBaseColor, look.color, ref p.cColor);
        Float(p.locBlend, look.blend, ref p.cBlend);
        Vec4(p.locUv, look.uv, ref p.cUv);
        // additive colours fade to nothing in fog rather than to the fog colour
        Vec4(p.locFogColor, additive ? Vector4.Zero : fogColorNow, ref p.cFog);
    }

    /// <summary>One mesh; an opaque one whose texture and colours are full everywhere goes unblended
    /// and without the cut-out test, the others as they are.</summary>
    void DrawMesh(GMesh mesh, in Looks look, in Matrix4x4 model, bool additive, bool opaqueDraw)
    {
        var parts = gpu.Get(mesh, out bool solidMesh);
        if (parts.Length == 0) return;
        var tex = gpu.Get(look.texture, out bool solidTex);
        bool cutout = !(opaqueDraw && solidMesh && solidTex);
        if (opaqueDraw) SetBlending(cutout);
        // no texture reads as white: the colour times 1 is the colour to the bit, without the read
        var p = ProgramFor(false, look.texture != null, look.lit, look.fog, look.grey, cutout);
        Use(p, look, tex, additive);
        var m = ToRaylib(model);
        for (int i = 0; i < parts.Length; i++)
        {
            DrawPart(parts[i], p, tex, m);
            DrawCalls++;
            TrianglesDrawn += parts[i].TriangleCount;
        }
    }

    bool partBound;

    /// <summary>One uploaded mesh drawn as raylib's DrawMesh draws it (the same matrices from the same
    /// functions), but the program, texture and vertex array stay bound after it: the software GL checks
    /// its whole pipeline again after every unbind, and neighbouring draws mostly share the program and
    /// texture. <see cref="UnbindParts"/> leaves the state as raylib's own drawing expects it.</summary>
    void DrawPart(in RlMesh part, Program3D p, RlTexture tex, in Matrix4x4 transform)
    {
        var locs = p.shader.Locs;
        Rlgl.EnableShader(p.shader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex.Id);
        partBound = true;
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        int locView = locs[(int)ShaderLocationIndex.MatrixView], locProjection = locs[(int)ShaderLocationIndex.MatrixProjection];
        int locModel = locs[(int)ShaderLocationIndex.MatrixModel], locNormal = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (locView != -1) Rlgl.SetUniformMatrix(locView, view);
        if (locProjection != -1) Rlgl.SetUniformMatrix(locProjection, projection);
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        if (locModel != -1) Rlgl.SetUniformMatrix(locModel, model);
        var modelView = Raymath.MatrixMultiply(model, view);
        if (locNormal != -1) Rlgl.SetUniformMatrix(locNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.EnableVertexArray(part.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        int count = part.TriangleCount * 3;
        Rlgl.DrawVertexArrayElements(0, indexLimit > 0 ? Math.Min(indexLimit, count) : count, null);
    }

    void UnbindParts()
    {
        if (!partBound) return;
        partBound = false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>The first n of <see cref="instanceMatrices"/> (raylib's layout) with one mesh and look (opaque).</summary>
    void DrawInstanced(GMesh mesh, in Looks look, int n)
    {
        var parts = gpu.Get(mesh, out bool solidMesh);
        if (parts.Length == 0) return;
        var tex = gpu.Get(look.texture, out bool solidTex);
        bool cutout = !(solidMesh && solidTex);
        SetBlending(cutout);
        var p = ProgramFor(true, look.texture != null, look.lit, look.fog, look.grey, cutout);
        Use(p, look, tex, false);
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMeshInstanced(parts[i], p.material, instanceMatrices, n);
            DrawCalls++;
            TrianglesDrawn += parts[i].TriangleCount * n;
        }
    }

    void DrawSky(Vector3 eye, float far)
    {
        var sky = RenderSettings.skybox;
        var tex = sky?.mainTexture;
        if (tex == null)
        {
            var fc = RenderSettings.fogColor;
            if (fc != skyGradientFor) { PaintGradient(skySphere, fc); skyGradientFor = fc; }
        }
        else if (skyGradientFor.a >= 0f) { PaintGradient(skySphere, GColor.white, plain: true); skyGradientFor = new GColor(-1, -1, -1, -1); }
        var parts = gpu.Get(skySphere, out bool solidMesh);
        var col = sky != null ? sky.color : GColor.white;
        if (sky != null && sky.TryGetColor("_Tint", out var tint)) col *= tint;
        var rt = gpu.Get(tex, out bool solidTex);
        bool cutout = !(solidMesh && solidTex);
        var p = current = ProgramFor(false, tex != null, false, false, false, cutout);
        p.material.Maps[(int)MaterialMapIndex.Albedo].Texture = rt;
        Vec4(p.locBaseColor, new Vector4(col.r, col.g, col.b, 1f), ref p.cColor);
        Float(p.locBlend, 0f, ref p.cBlend);
        Vec4(p.locUv, new Vector4(1, 1, 0, 0), ref p.cUv);
        float radius = far * 0.9f;
        var world = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        Rlgl.DisableDepthMask();
        SetBlending(cutout);
        for (int i = 0; i < parts.Length; i++) { Raylib.DrawMesh(parts[i], p.material, ToRaylib(world)); DrawCalls++; }
        SetBlending(true);
        Rlgl.EnableDepthMask();
    }

    /// <summary>A unit sphere seen from inside, with equirectangular uv (u around, v from the bottom pole).</summary>
    static GMesh BuildSkySphere(int seg, int rings)
    {
        var v = new Vector3[(seg + 1) * (rings + 1)];
        var uv = new Vector2[v.Length];
        var n = new Vector3[v.Length];
        for (int r = 0; r <= rings; r++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * r / rings;
            for (int s = 0; s <= seg; s++)
            {
                float lon = 2 * MathF.PI * s / seg;
                int i = r * (seg + 1) + s;
                v[i] = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                n[i] = -v[i];
                uv[i] = new Vector2((float)s / seg, (float)r / rings);
            }
        }
        var t = new int[seg * rings * 6];
        int k = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int a = r * (seg + 1) + s, b = a + 1, c = a + seg + 1, d = c + 1;
                // clockwise as seen from the centre (the game's front faces)
                t[k++] = a; t[k++] = b; t[k++] = c;
                t[k++] = b; t[k++] = d; t[k++] = c;
            }
        var m = new GMesh { name = "sky", vertices = v, normals = n, uv = uv, triangles = t };
        m.colors = new GColor[v.Length];
        return m;
    }

    /// <summary>Vertex colours of the sky without a texture: fog colour at the horizon, deep blue above.</summary>
    static void PaintGradient(GMesh sky, GColor horizon, bool plain = false)
    {
        var v = sky.vertices; var c = sky.colors;
        var zenith = new GColor(0.18f, 0.38f, 0.78f, 1f);
        for (int i = 0; i < v.Length; i++)
        {
            if (plain) { c[i] = GColor.white; continue; }
            float h = Math.Clamp(v[i].Y, 0f, 1f);
            c[i] = GColor.Lerp(horizon, zenith, MathF.Pow(h, 0.6f));
        }
        sky.MarkChanged();
    }

    internal static Vector3 Mirror(Vector3 v) => new Vector3(v.X, v.Y, -v.Z);

    /// <summary>The game's row-vector left-handed matrix as raylib's column-vector right-handed one:
    /// transpose, then mirror z on both sides (S·Mᵀ·S).</summary>
    internal static Matrix4x4 ToRaylib(in Matrix4x4 m)
    {
        var t = Matrix4x4.Transpose(m);
        t.M13 = -t.M13; t.M23 = -t.M23; t.M43 = -t.M43;
        t.M31 = -t.M31; t.M32 = -t.M32; t.M34 = -t.M34;
        return t;
    }

    internal static RlColor ToRl(GColor c) => new RlColor(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (screenTarget.Id != 0) Raylib.UnloadRenderTexture(screenTarget);
        Raylib.UnloadShader(edgeShader);
        Raylib.UnloadShader(edgeMarkShader);
        foreach (var p in programs)
        {
            if (p == null) continue;
            p.material.Shader = default;
            Raylib.UnloadShader(p.shader);
        }
    }
}

/// <summary>Camera frustum in the game's space for culling by bounding spheres.</summary>
readonly struct Frustum
{
    readonly Matrix4x4 worldToCamera;
    readonly float near, far, tanX, tanY, invX, invY, halfW, halfH;
    readonly bool ortho;

    public Frustum(Camera cam, int width, int height)
    {
        worldToCamera = cam.transform.worldToLocalMatrix;
        near = cam.nearClipPlane; far = cam.farClipPlane;
        float aspect = height > 0 ? (float)width / height : 1f;
        ortho = cam.orthographic;
        halfH = cam.orthographicSize; halfW = halfH * aspect;
        tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        tanX = tanY * aspect;
        invX = 1f / MathF.Sqrt(1 + tanX * tanX);
        invY = 1f / MathF.Sqrt(1 + tanY * tanY);
    }

    public bool Visible(in Bounds b)
    {
        var p = Vector3.Transform(b.center, worldToCamera);
        float r = b.extents.Length();
        if (p.Z + r < near || p.Z - r > far) return false;
        if (ortho) return MathF.Abs(p.X) - r <= halfW && MathF.Abs(p.Y) - r <= halfH;
        if ((MathF.Abs(p.X) - p.Z * tanX) * invX > r) return false;
        if ((MathF.Abs(p.Y) - p.Z * tanY) * invY > r) return false;
        return true;
    }
}
