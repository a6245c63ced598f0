using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Runtime.InteropServices;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using GameMesh = TubeRacer.Platform.Rendering.Mesh;
using GameTexture = TubeRacer.Platform.Rendering.Texture2D;
using GameRenderTexture = TubeRacer.Platform.Rendering.RenderTexture;

namespace TubeRacer.Desktop;

/// <summary>GPU copies of the game's meshes, textures and render targets, made on first use and
/// refreshed when the game object's version changes. Meshes are mirrored into raylib's right-handed
/// space here (z negated, winding reversed) and nowhere else.</summary>
sealed unsafe class GpuCache : IDisposable
{
    /// <summary>raylib's meshes index with 16 bits.</summary>
    public const int MaxVerticesPerPart = 65535;

    sealed class MeshEntry { public int version = -1; public RlMesh[] parts = Array.Empty<RlMesh>(); public int lastUsed, keptIn; public bool solid; }
    sealed class TextureEntry { public int version = -1; public RlTexture tex; public bool owned; public int lastUsed, keptIn; public bool solid = true; }
    sealed class TargetEntry { public RenderTexture2D rt; public int w, h; public int lastUsed; }

    readonly Dictionary<GameMesh, MeshEntry> meshes = new Dictionary<GameMesh, MeshEntry>();
    readonly Dictionary<GameTexture, TextureEntry> textures = new Dictionary<GameTexture, TextureEntry>();
    readonly Dictionary<GameRenderTexture, TargetEntry> targets = new Dictionary<GameRenderTexture, TargetEntry>();
    readonly HashSet<string> reportedMissing = new HashSet<string>();
    readonly List<object> sweep = new List<object>();
    int frame;

    public RlTexture White { get; private set; }

    /// <summary>Meshes and textures uploaded so far (made or made again).</summary>
    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    public GpuCache()
    {
        var img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }


    /// <summary>The uploaded parts of a mesh (one per 65,535 vertices), uploading on first use or change.</summary>
    public RlMesh[] Get(GameMesh m)
    {
        if (!meshes.TryGetValue(m, out var e)) { e = new MeshEntry(); meshes[m] = e; }
        e.lastUsed = frame;
        if (e.version != m.version)
        {
            Free(e);
            MeshUploads++;
            e.parts = Upload(m);
            e.version = m.version;
            e.solid = FullAlpha(m);
        }
        return e.parts;
    }

    /// <summary>The uploaded parts of a mesh, and whether its vertex colours (if any) are all opaque.</summary>
    public RlMesh[] Get(GameMesh m, out bool solid)
    {
        var parts = Get(m);
        solid = meshes[m].solid;
        return parts;
    }

    static bool FullAlpha(GameMesh m)
    {
        // colours of another length than the vertices are not uploaded: the mesh draws white
        var colors = m.colors;
        if (colors == null || colors.Length != m.vertices.Length) return true;
        for (int i = 0; i < colors.Length; i++) if (ToByte(colors[i].a) != 255) return false;
        return true;
    }

    RlMesh[] Upload(GameMesh m)
    {
        if (m.vertexCount == 0 || m.triangles.Length < 3) return Array.Empty<RlMesh>();
        var parts = MeshParts.Split(m, MaxVerticesPerPart, out int bad);
        if (bad > 0 && reportedMissing.Add("mesh:" + m.name + ":" + m.version))
            Log.Error("mesh '" + m.name + "' has " + bad + " triangles with vertex indices outside its " + m.vertexCount + " vertices; they are not drawn");
        var result = new RlMesh[parts.Count];
        for (int i = 0; i < parts.Count; i++) result[i] = BuildPart(m, parts[i]);
        return result;
    }

    /// <summary>One raylib mesh of a part, mirrored into raylib's space.</summary>
    static RlMesh BuildPart(GameMesh m, MeshPart part)
    {
        var src = m.vertices; var nrm = m.normals; var uv = m.uv; var col = m.colors;
        int vertexCount = part.vertices.Length;
        var rm = new RlMesh(vertexCount, part.triangles.Length / 3);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        bool hasColors = col.Length == src.Length;
        if (hasColors) rm.AllocColors();
        var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pt = rm.TexCoordsAs<Vector2>();
        var pi = rm.IndicesAs<ushort>();
        Span<byte> pc = hasColors ? rm.ColorsAs<byte>() : default;
        for (int d = 0; d < vertexCount; d++)
        {
            int i = part.vertices[d];
            var p = src[i];
            pv[d] = new Vector3(p.X, p.Y, -p.Z);
            var n = i < nrm.Length ? nrm[i] : Vector3.UnitY;
            pn[d] = new Vector3(n.X, n.Y, -n.Z);
            pt[d] = i < uv.Length ? uv[i] : Vector2.Zero;
            if (hasColors)
            {
                var c = col[i];
                pc[d * 4] = ToByte(c.r); pc[d * 4 + 1] = ToByte(c.g); pc[d * 4 + 2] = ToByte(c.b); pc[d * 4 + 3] = ToByte(c.a);
            }
        }
        var t = part.triangles;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            // mirrored space: reverse the winding so front faces stay front faces
            pi[k] = (ushort)t[k]; pi[k + 1] = (ushort)t[k + 2]; pi[k + 2] = (ushort)t[k + 1];
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    void Free(MeshEntry e)
    {
        foreach (var p in e.parts) Raylib.UnloadMesh(p);
        e.parts = Array.Empty<RlMesh>();
    }

    /// <summary>The GPU texture of a game texture: its pixels, or its packaged file, or white.</summary>
    public RlTexture Get(GameTexture t) => Get(t, out _);

    /// <summary>The GPU texture of a game texture, and whether every texel of it is opaque.</summary>
    public RlTexture Get(GameTexture t, out bool solid)
    {
        solid = true;
        if (t == null) return White;
        if (!textures.TryGetValue(t, out var e)) { e = new TextureEntry(); textures[t] = e; }
        e.lastUsed = frame;
        solid = e.solid;
        if (e.version == t.version) return e.tex;
        TextureUploads++;
        if (e.owned) Raylib.UnloadTexture(e.tex);
        e.owned = false;
        e.tex = White;
        e.solid = true;
        e.version = t.version;
        if (t.pixels != null && t.width > 0 && t.height > 0 && t.pixels.Length >= t.width * t.height * 4)
        {
            e.tex = FromPixels(t, t.bilinear);
            e.owned = true;
            e.solid = FullAlpha(t.pixels, t.width * t.height);
        }
        else if (!string.IsNullOrEmpty(t.assetPath))
        {
            string path = ResolveAsset(t.assetPath);
            if (path != null)
            {
                var img = Raylib.LoadImage(path);
                e.solid = FullAlpha(img);
                e.tex = t.bilinear && img.Format == PixelFormat.UncompressedR8G8B8A8 && img.Data != null && img.Mipmaps == 1
                    ? WithMipmaps((byte*)img.Data, img.Width, img.Height)
                    : Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                e.owned = e.tex.Id != 0;
                if (!e.owned) e.tex = White;
                else if (t.width == 0) { t.width = e.tex.Width; t.height = e.tex.Height; }
            }
            else if (reportedMissing.Add(t.assetPath)) Log.Error("texture file not found: " + t.assetPath);
        }
        if (e.owned)
        {
            // only a layout the CPU chain does not handle comes here without its levels
            if (t.bilinear && e.tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref e.tex);
            Raylib.SetTextureFilter(e.tex, t.bilinear ? TextureFilter.Trilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(e.tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        solid = e.solid;
        return e.tex;
    }

    static bool FullAlpha(byte[] rgba, int texels)
    {
        for (int i = 0; i < texels; i++) if (rgba[i * 4 + 3] != 255) return false;
        return true;
    }

    /// <summary>Whether an image loaded from a file has no texel that lets anything through.</summary>
    static bool FullAlpha(Image img)
    {
        if (img.Data == null) return true;
        switch (img.Format)
        {
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR8G8B8:
            case PixelFormat.UncompressedR5G6B5:
                return true;
            case PixelFormat.UncompressedR8G8B8A8:
                var p = (byte*)img.Data;
                for (long i = 0, n = (long)img.Width * img.Height; i < n; i++) if (p[i * 4 + 3] != 255) return false;
                return true;
            default:
                // other layouts are not checked: they keep the cut-out test
                return false;
        }
    }

    static RlTexture FromPixels(GameTexture t, bool mipmaps)
    {
        // game rows run from the bottom; GL images here are stored top row first
        int row = t.width * 4;
        int levels = mipmaps ? MipLevels(t.width, t.height, out _) : 1;
        var flipped = new byte[levels > 1 ? MipChainBytes(t.width, t.height) : row * t.height];
        for (int y = 0; y < t.height; y++) Buffer.BlockCopy(t.pixels, y * row, flipped, (t.height - 1 - y) * row, row);
        if (levels > 1) FillMipChain(flipped, t.width, t.height);
        fixed (byte* p = flipped)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    // The driver's own mipmap pass cost 40-150 ms the first time in a process and 7-20 ms a texture after
    // that, on the start-up's critical path; the same 2x2 means made here take a few milliseconds.

    /// <summary>A texture without mip levels (a font's atlas) read back and uploaded again as RGBA with
    /// them, which looks the same: the first driver pass alone would cost the start-up about 90 ms.</summary>
    public static RlTexture WithMipmaps(RlTexture tex)
    {
        var img = Raylib.LoadImageFromTexture(tex);
        if (img.Data == null) { Raylib.GenTextureMipmaps(ref tex); return tex; }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var with = WithMipmaps((byte*)img.Data, img.Width, img.Height);
        Raylib.UnloadImage(img);
        if (with.Id == 0) { Raylib.GenTextureMipmaps(ref tex); return tex; }
        Raylib.UnloadTexture(tex);
        return with;
    }

    /// <summary>An RGBA image uploaded with every mip level, each made on the CPU from the one above.</summary>
    static RlTexture WithMipmaps(byte* rgba, int width, int height)
    {
        var chain = new byte[MipChainBytes(width, height)];
        new ReadOnlySpan<byte>(rgba, width * height * 4).CopyTo(chain);
        FillMipChain(chain, width, height);
        fixed (byte* p = chain)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = MipLevels(width, height, out _), Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    /// <summary>Levels down to 1x1, each side halved and rounded down (as GL sizes them), and their texels.</summary>
    static int MipLevels(int width, int height, out long texels)
    {
        int levels = 1;
        texels = (long)width * height;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2); height = Math.Max(1, height / 2);
            texels += (long)width * height;
            levels++;
        }
        return levels;
    }

    static int MipChainBytes(int width, int height) { MipLevels(width, height, out long texels); return checked((int)(texels * 4)); }

    /// <summary>Fills the levels after the first, which the chain already holds, one after another as the
    /// upload reads them; each texel is the rounded mean of a 2x2 block of the level above (an odd last
    /// row or column repeats).</summary>
    static void FillMipChain(byte[] chain, int width, int height)
    {
        fixed (byte* bytes = chain)
        {
            uint* src = (uint*)bytes;
            int w = width, h = height;
            while (w > 1 || h > 1)
            {
                int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
                uint* dst = src + (long)w * h;
                for (int y = 0; y < nh; y++)
                {
                    uint* r0 = src + (long)Math.Min(2 * y, h - 1) * w, r1 = src + (long)Math.Min(2 * y + 1, h - 1) * w;
                    uint* o = dst + (long)y * nw;
                    for (int x = 0; x < nw; x++)
                    {
                        int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                        uint a = r0[x0], b = r0[x1], c = r1[x0], d = r1[x1];
                        // two channels at a time, each sum of four bytes fits in its 16 bits
                        uint lo = (a & 0x00FF00FFu) + (b & 0x00FF00FFu) + (c & 0x00FF00FFu) + (d & 0x00FF00FFu) + 0x00020002u;
                        uint hi = ((a >> 8) & 0x00FF00FFu) + ((b >> 8) & 0x00FF00FFu) + ((c >> 8) & 0x00FF00FFu) + ((d >> 8) & 0x00FF00FFu) + 0x00020002u;
                        o[x] = ((lo >> 2) & 0x00FF00FFu) | (((hi >> 2) & 0x00FF00FFu) << 8);
                    }
                }
                src = dst; w = nw; h = nh;
            }
        }
    }

    /// <summary>A packaged asset on disk: absolute, under the assets root, or under its "Assets/Game" folder.</summary>
    public static string ResolveAsset(string assetPath)
    {
        if (Path.IsPathRooted(assetPath)) return File.Exists(assetPath) ? assetPath : null;
        string root = Application.assetsRoot ?? "";
        string a = Path.Combine(root, assetPath);
        if (File.Exists(a)) return a;
        string b = Path.Combine(root, "Assets", "Game", assetPath);
        return File.Exists(b) ? b : null;
    }

    /// <summary>The raylib render target of a game render texture, remade when its size changes.</summary>
    public RenderTexture2D Get(GameRenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var e)) { e = new TargetEntry(); targets[rt] = e; }
        e.lastUsed = frame;
        int w = Math.Max(1, rt.width), h = Math.Max(1, rt.height);
        if (e.rt.Id == 0 || e.w != w || e.h != h)
        {
            if (e.rt.Id != 0) Raylib.UnloadRenderTexture(e.rt);
            e.rt = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(e.rt.Texture, TextureFilter.Bilinear);
            e.w = w; e.h = h;
        }
        return e.rt;
    }

    public bool TryGetTarget(GameRenderTexture rt, out RenderTexture2D target)
    {
        if (rt != null && targets.TryGetValue(rt, out var e) && e.rt.Id != 0) { target = e.rt; return true; }
        target = default;
        return false;
    }

    /// <summary>Keeps a mesh's GPU copy made before it is drawn (warming), however long it waits to be
    /// seen, while the rounds of keeping go on finding it.</summary>
    public void Keep(GameMesh m) { if (m != null && meshes.TryGetValue(m, out var e)) e.keptIn = keepRound; }

    public void Keep(GameTexture t) { if (t != null && textures.TryGetValue(t, out var e)) e.keptIn = keepRound; }

    /// <summary>A new round of keeping has begun: what neither it nor the round before keeps may go once
    /// nothing draws it for a while (an object gone while the warming runs on, in a viewer scene).</summary>
    public void NextKeepRound() => keepRound++;

    /// <summary>Nothing kept so far is kept any longer (a new level).</summary>
    public void ReleaseKept() => keepRound += 2;

    // entries start in round 0, which is never kept
    int keepRound = 2;
    bool Kept(int keptIn) => keptIn >= keepRound - 1;

    /// <summary>Once in a while, frees what nothing has drawn for a while (destroyed meshes, old levels).</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        const int unusedFor = 600;
        sweep.Clear();
        foreach (var kv in meshes) if (!Kept(kv.Value.keptIn) && frame - kv.Value.lastUsed > unusedFor) sweep.Add(kv.Key);
        foreach (GameMesh m in sweep) { Free(meshes[m]); meshes.Remove(m); }
        sweep.Clear();
        foreach (var kv in textures) if (!Kept(kv.Value.keptIn) && frame - kv.Value.lastUsed > unusedFor) sweep.Add(kv.Key);
        foreach (GameTexture t in sweep) { var e = textures[t]; if (e.owned) Raylib.UnloadTexture(e.tex); textures.Remove(t); }
        sweep.Clear();
        foreach (var kv in targets) if (frame - kv.Value.lastUsed > unusedFor) sweep.Add(kv.Key);
        foreach (GameRenderTexture r in sweep) { Raylib.UnloadRenderTexture(targets[r].rt); targets.Remove(r); }
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Free(e);
        foreach (var e in textures.Values) if (e.owned) Raylib.UnloadTexture(e.tex);
        foreach (var e in targets.Values) if (e.rt.Id != 0) Raylib.UnloadRenderTexture(e.rt);
        meshes.Clear(); textures.Clear(); targets.Clear();
        Raylib.UnloadTexture(White);
    }
}
