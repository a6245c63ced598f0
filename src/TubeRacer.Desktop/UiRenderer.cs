/*
 * Draws UI graphics in immediate mode through rlgl, and supplies the fonts that the drawing and
 * the text measuring both use. Render builds one draw list per call, then for each visible graphic
 * sets clipping and the grey shader before handing it to the image, raw image or text path. Image
 * paths choose a texture with Use, and their geometry ends in P, which applies the transform and
 * turns y-up canvas positions into y-down window pixels. Text skips the transform matrix and is
 * placed in an upright box around the element's corners. Shader and scissor state is cached
 * between graphics, so each change first flushes the batch collected under the old state.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.Rendering;
using TubeRacer.Platform.UI;
using Raylib_cs;
using GColor = TubeRacer.Platform.Core.Color;
using UiImage = TubeRacer.Platform.UI.Image;
using UiRect = TubeRacer.Platform.UI.Rect;
using RlFont = Raylib_cs.Font;

namespace TubeRacer.Desktop;

/// <summary>Draws the UI toolkit's canvases over the scene, back to front, in window pixels: images
/// (simple, 9-slice, filled horizontally, vertically or radially), raw images and render textures,
/// text with its shadow or outline, canvas-group alpha, clipping and the grey material.</summary>
sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Primitive modes for Rlgl.Begin, with OpenGL's numbering.
    /// </summary>
    const int Triangles = 4, Quads = 7;
    readonly GpuCache gpu;
    readonly List<Graphic> drawList = new List<Graphic>(256);
    readonly Vector3[] corners = new Vector3[4];
    readonly Shader grey;
    /// <summary>
    /// Mirrors whether the grey shader is active in raylib. Only SetGrey may change either, or its
    /// early return would skip a switch that is needed.
    /// </summary>
    bool greyOn;
    /// <summary>
    /// The clip in force. The rectangle means something only while scissorOn is true.
    /// </summary>
    bool scissorOn; UiRect scissor;
    public readonly UiFonts fonts;

    public UiRenderer(GpuCache gpu, UiFonts fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
        // A null vertex shader makes raylib use its default one. Loading needs a live GL context,
        // so the window must be open before this constructor runs.
        grey = Raylib.LoadShaderFromMemory(null, GreyFragment);
    }

    /// <summary>
    /// The input and uniform names are those raylib binds by default, so no locations are looked
    /// up. Colour becomes weighted brightness and alpha passes through: pure red (1, 0, 0) turns
    /// into grey 0.299.
    /// </summary>
    const string GreyFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(vec3(l), c.a);
}";

    /// <summary>
    /// Graphics handed to a draw method in the last Render. One that then emits nothing, such as an
    /// empty text, still counts.
    /// </summary>
    public int Drawn { get; private set; }

    // rlgl starts a new draw call with its default texture whenever the primitive changes, so the
    // texture is set again right after every Begin
    uint texture;
    /// <summary>
    /// A non-zero id is only remembered here and bound by QuadUv and Radial inside their Begin.
    /// Zero also resets rlgl at once, so later drawing does not inherit the image's texture.
    /// </summary>
    void Use(uint id) { texture = id; if (id == 0) Rlgl.SetTexture(0); }

    public void Render()
    {
        Canvas.BuildDrawList(drawList);
        Drawn = 0;
        if (drawList.Count == 0) return;
        // Batched vertices are drawn with whatever GL state holds at the flush, so the scene's
        // pending ones must go out before culling and depth testing are turned off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < drawList.Count; i++)
        {
            var g = drawList[i];
            var c = g.GetDrawColor();
            // This is about half of one step in 8-bit alpha, so nothing visible is lost. Testing
            // before SetClip and SetGrey also spares needless flushes.
            if (c.a <= 0.002f) continue;
            SetClip(g);
            SetGrey(g.material != null && g.material.shader == "Grey");
            switch (g)
            {
                case UiImage img: DrawImage(img, c); break;
                case RawImage raw: DrawRaw(raw, c); break;
                case Text text: DrawText(text, c); break;
                // This continues the for loop, not the switch, so Drawn is not raised.
                default: continue; // hit areas draw nothing
            }
            Drawn++;
        }
        // Hands the default shader back to the caller, and leaves greyOn false for the next
        // Render.
        SetGrey(false);
        if (scissorOn) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); scissorOn = false; }
        Raylib.EndBlendMode();
        // The last UI vertices must be drawn while depth testing is still off, otherwise the
        // scene's depth could hide them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Drops the references to the graphics, while the list keeps its capacity for the next
        // frame.
        drawList.Clear();
    }

    void SetGrey(bool on)
    {
        if (on == greyOn) return;
        // Vertices already queued belong to the previous shader, so they are drawn before the
        // switch.
        Rlgl.DrawRenderBatchActive();
        if (on) Raylib.BeginShaderMode(grey); else Raylib.EndShaderMode();
        greyOn = on;
    }

    void SetClip(Graphic g)
    {
        bool clip = g.TryGetClipRect(out var r);
        // Nothing changes when clipping stays off, or stays on with an equal rectangle. Neighbours
        // under the same mask therefore share a batch.
        if (clip == scissorOn && (!clip || r == scissor)) return;
        Rlgl.DrawRenderBatchActive();
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = clip; scissor = r;
        if (clip)
        {
            // scissor rows run from the top of the window
            int x = (int)MathF.Floor(r.xMin), y = (int)MathF.Floor(Screen.height - r.yMax);
            // An inverted rectangle is clamped to zero size, which clips everything away instead
            // of passing a negative size.
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));
        }
    }

    // ---- images

    void DrawImage(UiImage img, GColor c)
    {
        // Sprite rectangles are in pixels of the source texture, so its own size is preferred for
        // the division and the GPU texture's size is the fallback.
        var sprite = img.sprite;
        var tex = sprite?.texture;
        var gt = gpu.Get(tex);
        var r = img.GetDrawRect();
        var m = img.transform.localToWorldMatrix;
        // the sprite's rectangle in texture coordinates (GL rows from the top; sprite y from the bottom)
        float tw = tex != null && tex.width > 0 ? tex.width : gt.Width, th = tex != null && tex.height > 0 ? tex.height : gt.Height;
        // For a sprite at y 0, 64 high, in a texture 256 high, vTop is 1 - 64/256 = 0.75 and
        // vBottom is 1. Without a sprite or a usable size the whole texture is drawn.
        UvBox uv = sprite == null || tw <= 0 || th <= 0 ? UvBox.Full
            : new UvBox(sprite.x / tw, 1f - (sprite.y + sprite.height) / th, (sprite.x + sprite.width) / tw, 1f - sprite.y / th);
        Use(gt.Id);
        switch (img.type)
        {
            // The guards send a sliced image without borders, and a filled image at 1 or more, to
            // the plain quad in the default case.
            case UiImage.Type.Sliced when sprite != null && sprite.border != Vector4.Zero:
                Sliced(img, sprite, r, m, uv, c);
                break;
            case UiImage.Type.Filled when img.fillAmount < 1f:
                // Leaves only the switch, so the texture is still reset below.
                if (img.fillAmount <= 0f) break;
                if (img.fillMethod == UiImage.FillMethod.Radial360) Radial(img, r, m, uv, c);
                else Linear(img, r, m, uv, c);
                break;
            default:
                Quad(r, m, uv, c);
                break;
        }
        Use(0);
    }

    /// <summary>Texture coordinates of the quad's left, top, right and bottom edges.</summary>
    readonly struct UvBox
    {
        /// <summary>
        /// v grows downwards in the texture, so for an upright sprite vTop is smaller than vBottom.
        /// </summary>
        public readonly float u0, vTop, u1, vBottom;
        public UvBox(float u0, float vTop, float u1, float vBottom) { this.u0 = u0; this.vTop = vTop; this.u1 = u1; this.vBottom = vBottom; }
        public static UvBox Full => new UvBox(0, 0, 1, 1);
        /// <summary>
        /// Linear from the left edge at fx = 0 to the right edge at fx = 1.
        /// </summary>
        public float U(float fx) => u0 + (u1 - u0) * fx;
        /// <summary>fy = 0 at the bottom of the quad.</summary>
        public float V(float fy) => vBottom + (vTop - vBottom) * fy;
    }

    void Quad(UiRect r, in Matrix4x4 m, in UvBox uv, GColor c) => QuadPart(r, r, m, uv, c);

    /// <summary>Part 'p' of rectangle 'r', with the matching part of the texture box.</summary>
    void QuadPart(UiRect r, UiRect p, in Matrix4x4 m, in UvBox uv, GColor c)
    {
        // Skips empty parts and keeps the divisions below away from zero.
        if (p.width <= 0f || p.height <= 0f || r.width <= 0f || r.height <= 0f) return;
        // The part's edges as fractions of the whole: the left half of a 200-wide rectangle gives
        // fx0 = 0 and fx1 = 0.5, so the texture is cropped rather than squeezed.
        float fx0 = (p.xMin - r.xMin) / r.width, fx1 = (p.xMax - r.xMin) / r.width;
        float fy0 = (p.yMin - r.yMin) / r.height, fy1 = (p.yMax - r.yMin) / r.height;
        QuadUv(p, m, uv.U(fx0), uv.V(fy1), uv.U(fx1), uv.V(fy0), c);
    }

    void QuadUv(UiRect p, in Matrix4x4 m, float u0, float vTop, float u1, float vBottom, GColor c)
    {
        // Flushes the batch if four more vertices would not fit. It has to come before Begin so
        // that a quad is not split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        // top-left, bottom-left, bottom-right, top-right
        P(m, p.xMin, p.yMax, u0, vTop); P(m, p.xMin, p.yMin, u0, vBottom);
        P(m, p.xMax, p.yMin, u1, vBottom); P(m, p.xMax, p.yMax, u1, vTop);
        Rlgl.End();
    }

    static void P(in Matrix4x4 m, float x, float y, float u, float v)
    {
        // The point is in the element's local space. Depth is dropped after the transform, since
        // list order alone decides what is on top.
        var w = Vector3.Transform(new Vector3(x, y, 0f), m);
        // rlgl attaches the current texture coordinate to the vertex that follows, so this must
        // precede Vertex2f.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(w.X, Screen.height - w.Y);
    }

    /// <summary>9-slice: corners keep their size, edges stretch one way, the centre both ways.</summary>
    void Sliced(UiImage img, Sprite s, UiRect r, in Matrix4x4 m, in UvBox uv, GColor c)
    {
        // border: left, bottom, right, top in sprite pixels = canvas units
        float l = s.border.X, b = s.border.Y, rt = s.border.Z, t = s.border.W;
        // Borders too large for the rectangle shrink in proportion. With 40 + 40 in a width of 60,
        // sx is 0.75, both sides become 30 and the middle column has no width.
        float sx = l + rt > r.width && l + rt > 0 ? r.width / (l + rt) : 1f;
        float sy = b + t > r.height && b + t > 0 ? r.height / (b + t) : 1f;
        float L = l * sx, R = rt * sx, B = b * sy, T = t * sy;
        float sw = Math.Max(1f, s.width), sh = Math.Max(1f, s.height);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + L, r.xMax - R, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + B, r.yMax - T, r.yMax };
        // Texture cuts use the unscaled borders, so a shrunken corner still shows its full
        // artwork. A 64-wide sprite with borders of 16 is cut at 0, 0.25, 0.75 and 1.
        Span<float> fu = stackalloc float[] { 0f, l / sw, 1f - rt / sw, 1f };
        Span<float> fv = stackalloc float[] { 0f, b / sh, 1f - t / sh, 1f };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !img.fillCenter) continue;
                var p = UiRect.MinMaxRect(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                if (p.width <= 0f || p.height <= 0f) continue;
                QuadUv(p, m, uv.U(fu[i]), uv.V(fv[j + 1]), uv.U(fu[i + 1]), uv.V(fv[j]), c);
            }
    }

    void Linear(UiImage img, UiRect r, in Matrix4x4 m, in UvBox uv, GColor c)
    {
        // Callers guarantee a fill strictly between 0 and 1. The edge at the fill origin stays put
        // and the opposite one moves; methods other than Horizontal take the vertical branch.
        float f = img.fillAmount;
        UiRect p;
        if (img.fillMethod == UiImage.FillMethod.Horizontal)
            p = img.fillOrigin == (int)UiImage.OriginHorizontal.Right
                ? UiRect.MinMaxRect(r.xMax - r.width * f, r.yMin, r.xMax, r.yMax)
                : UiRect.MinMaxRect(r.xMin, r.yMin, r.xMin + r.width * f, r.yMax);
        else
            p = img.fillOrigin == (int)UiImage.OriginVertical.Top
                ? UiRect.MinMaxRect(r.xMin, r.yMax - r.height * f, r.xMax, r.yMax)
                : UiRect.MinMaxRect(r.xMin, r.yMin, r.xMax, r.yMin + r.height * f);
        QuadPart(r, p, m, uv, c);
    }

    /// <summary>A pie from the centre, starting at the origin side and turning by fillAmount of a turn.</summary>
    void Radial(UiImage img, UiRect r, in Matrix4x4 m, in UvBox uv, GColor c)
    {
        // Angles are in radians, counter-clockwise from the right with y up. Origins not listed
        // start at the bottom.
        float start = img.fillOrigin switch
        {
            (int)UiImage.Origin360.Right => 0f,
            (int)UiImage.Origin360.Top => MathF.PI * 0.5f,
            (int)UiImage.Origin360.Left => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float sweep = img.fillAmount * MathF.PI * 2f * (img.fillClockwise ? -1f : 1f);
        // A full turn has 96 steps of 3.75 degrees and a quarter fill has 24; tiny fills still get
        // two.
        int steps = Math.Max(2, (int)MathF.Ceiling(img.fillAmount * 96f));
        var centre = r.center;
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        Vector2 prev = Edge(start, hx, hy);
        for (int k = 1; k <= steps; k++)
        {
            var cur = Edge(start + sweep * k / steps, hx, hy);
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(Triangles);
            Rlgl.SetTexture(texture);
            Rlgl.Color4f(c.r, c.g, c.b, c.a);
            // the triangle's winding does not matter: culling is off for the UI
            RadialPoint(m, r, uv, centre, Vector2.Zero);
            RadialPoint(m, r, uv, centre, prev);
            RadialPoint(m, r, uv, centre, cur);
            Rlgl.End();
            prev = cur;
        }
    }

    /// <summary>Where a ray from the centre at this angle leaves a box of half-sizes hx, hy.</summary>
    static Vector2 Edge(float angle, float hx, float hy)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        // Compares the distances to the vertical and horizontal sides and takes the nearer. With
        // hx 50, hy 20 at 45 degrees they are about 70.7 and 28.3, giving the point (20, 20). A
        // ray almost parallel to a side never meets it, hence MaxValue instead of a division by
        // nearly zero.
        float tx = MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    static void RadialPoint(in Matrix4x4 m, UiRect r, in UvBox uv, Vector2 centre, Vector2 offset)
    {
        float x = centre.X + offset.X, y = centre.Y + offset.Y;
        // Texture coordinates follow from the position in the rectangle, so the picture stands
        // still while the pie uncovers it.
        P(m, x, y, uv.U((x - r.xMin) / Math.Max(1e-6f, r.width)), uv.V((y - r.yMin) / Math.Max(1e-6f, r.height)));
    }

    // ---- raw images and render textures

    void DrawRaw(RawImage raw, GColor c)
    {
        var r = raw.rectTransform.rect;
        var m = raw.transform.localToWorldMatrix;
        var u = raw.uvRect;
        if (raw.renderTexture != null)
        {
            // Uses the GPU target registered for this render texture if there is one, else asks
            // the cache for it.
            if (!gpu.TryGetTarget(raw.renderTexture, out var target)) target = gpu.Get(raw.renderTexture);
            Use(target.Texture.Id);
            // render targets are stored bottom row first, so v runs the other way
            QuadUv(r, m, u.xMin, u.yMax, u.xMax, u.yMin, c);
        }
        else
        {
            Use(gpu.Get(raw.texture).Id);
            // uvRect counts v from the bottom but the uploaded rows start at the top, so both
            // edges are flipped: a full 0 to 1 rectangle gives vTop 0 and vBottom 1.
            QuadUv(r, m, u.xMin, 1f - u.yMax, u.xMax, 1f - u.yMin, c);
        }
        Use(0);
    }

    // ---- text

    void DrawText(Text t, GColor c)
    {
        string s = t.text;
        if (string.IsNullOrEmpty(s)) return;
        float px = t.GetPixelFontSize();
        if (px < 1f) return;
        var font = fonts.For(t.fontStyle);
        // Corners 0 and 1 are read as the left side, 2 and 3 as the right, 1 and 2 as the top. Min
        // and max give an upright box, so rotation does not turn the glyphs.
        t.rectTransform.GetWorldCorners(corners);
        float left = MathF.Min(corners[0].X, corners[1].X), right = MathF.Max(corners[2].X, corners[3].X);
        float top = Screen.height - MathF.Max(corners[1].Y, corners[2].Y), bottom = Screen.height - MathF.Min(corners[0].Y, corners[3].Y);
        var shadow = t.GetComponent<Shadow>();
        if (shadow != null && shadow.isActiveAndEnabled)
        {
            // The effect fades together with the text, because c already carries the text's
            // drawing alpha.
            var sc = shadow.effectColor; sc.a *= c.a;
            float scale = MathF.Abs(t.transform.lossyScale.X);
            // Canvas distances are scaled to pixels, and y is negated because the window's y runs
            // downwards.
            float dx = shadow.effectDistance.X * scale, dy = -shadow.effectDistance.Y * scale;
            // Outline is tested first because it is itself a Shadow. It draws four copies, each
            // shifted along one axis, while a plain shadow draws one diagonal copy.
            if (shadow is Outline)
            {
                Lines(t, s, font, px, left + dx, top, right + dx, bottom, sc);
                Lines(t, s, font, px, left - dx, top, right - dx, bottom, sc);
                Lines(t, s, font, px, left, top + dy, right, bottom + dy, sc);
                Lines(t, s, font, px, left, top - dy, right, bottom - dy, sc);
            }
            else Lines(t, s, font, px, left + dx, top + dy, right + dx, bottom + dy, sc);
        }
        // Drawn last so that the text covers its own shadow or outline.
        Lines(t, s, font, px, left, top, right, bottom, c);
    }

    void Lines(Text t, string s, RlFont font, float px, float left, float top, float right, float bottom, GColor c)
    {
        float ax = TextAnchorUtility.X(t.alignment), ay = TextAnchorUtility.Y(t.alignment);
        float lineH = px * 1.15f * t.lineSpacing;
        int lines = 1;
        for (int i = 0; i < s.Length; i++) if (s[i] == '\n') lines++;
        // The first line takes 1.15 px whatever the line spacing, which affects only the later
        // ones. UiFonts.Measure uses the same formula, so change both together.
        float blockH = px * 1.15f + (lines - 1) * lineH;
        // An ay of 1 puts the block at the top and 0 at the bottom. With px 20, three lines and
        // spacing 1 the block is 69; in a box 100 high at ay 0.5 the text starts 15.5 + 1.5 = 17
        // below the top. A block taller than the box overflows it.
        float y = top + ((bottom - top) - blockH) * (1f - ay) + px * 0.075f;
        var col = SceneRenderer.ToRl(c);
        float spacing = fonts.Spacing(px);
        // The common single line avoids the Substring allocation of the loop below.
        if (lines == 1) { Line(s, font, px, spacing, left, right, ax, y, col); return; }
        int from = 0;
        // Runs one past the end so that the last line, which has no newline after it, is drawn
        // too.
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            Line(s.Substring(from, i - from), font, px, spacing, left, right, ax, y, col);
            y += lineH;
            from = i + 1;
        }
    }

    void Line(string line, RlFont font, float px, float spacing, float left, float right, float ax, float y, Raylib_cs.Color col)
    {
        // A blank line draws nothing, but Lines still moves y past it.
        if (line.Length == 0) return;
        // Pins the cached array so the collector cannot move it while raylib reads it; the pointer
        // is valid only inside this block.
        fixed (byte* p = fonts.Utf8(line))
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
            float x = left + ((right - left) - size.X) * ax;
            // Whole-pixel positions keep glyph edges from blurring between pixels.
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), px, spacing, col);
        }
    }

    /// <summary>
    /// Frees only the shader created here; the cache and the fonts came from the caller and are
    /// left alone.
    /// </summary>
    public void Dispose() { Raylib.UnloadShader(grey); }
}

/// <summary>The UI's TrueType fonts: TUBERACER_FONT if set, else a bold sans found on the system,
/// else raylib's own font. They also measure text for the UI's layout.</summary>
sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    // UTF-8 copies of the strings drawn lately (raylib wants C strings; converting each frame makes garbage)
    readonly Dictionary<string, byte[]> utf8 = new Dictionary<string, byte[]>();

    /// <summary>The text as a zero-terminated UTF-8 string, kept while the same string is drawn.</summary>
    public byte[] Utf8(string s)
    {
        // Lookup is by content, so equal strings share one array. Callers must treat it as
        // read-only.
        if (utf8.TryGetValue(s, out var b)) return b;
        // Texts that keep changing, such as counters, would grow the cache without end. Past 1024
        // entries it is emptied whole, and the strings still in use are converted again.
        if (utf8.Count > 1024) utf8.Clear();
        // The extra byte stays zero from the allocation and is the terminator C code looks for.
        b = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        utf8[s] = b;
        return b;
    }

    /// <summary>
    /// Glyphs are rasterised once at this height and scaled to the size asked for when drawn.
    /// </summary>
    const int BaseSize = 64;
    static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/Library/Fonts/Arial Bold.ttf", "C:\\Windows\\Fonts\\arialbd.ttf",
    };
    /// <summary>
    /// Searched in order, and the first file that exists wins.
    /// </summary>
    static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial.ttf", "C:\\Windows\\Fonts\\arial.ttf",
    };

    readonly RlFont bold, regular;
    /// <summary>
    /// True only for fonts loaded here, which Dispose must unload. False marks raylib's default
    /// font, or a regular font that shares the bold one.
    /// </summary>
    readonly bool ownBold, ownRegular;
    public string BoldPath { get; }

    public UiFonts()
    {
        string chosen = Environment.GetEnvironmentVariable("TUBERACER_FONT");
        if (!string.IsNullOrEmpty(chosen) && !File.Exists(chosen)) { Log.Warning("font '" + chosen + "' not found; using a system font"); chosen = null; }
        BoldPath = chosen ?? First(BoldCandidates);
        // A chosen font serves both styles. If no regular file exists the bold path is reused, and
        // equal paths, two nulls included, load just one font.
        string reg = chosen ?? First(RegularCandidates) ?? BoldPath;
        (bold, ownBold) = Load(BoldPath);
        (regular, ownRegular) = reg == BoldPath ? (bold, false) : Load(reg);
        if (!ownBold) Log.Warning("no TrueType font found: the UI uses raylib's built-in font");
    }

    static string First(string[] paths) { foreach (var p in paths) if (File.Exists(p)) return p; return null; }

    /// <summary>
    /// Needs an open window, because the glyph atlas is uploaded as a texture.
    /// </summary>
    static (RlFont, bool) Load(string path)
    {
        if (path == null) return (Raylib.GetFontDefault(), false);
        // Latin, Latin-1 and the few symbols the UI uses
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        // Only the listed code points enter the atlas, so a new symbol in the UI's text has to be
        // added here as well.
        foreach (int c in new[] { 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x00D7, 0x2713, 0x2715 }) cps.Add(c);
        var arr = cps.ToArray();
        var f = Raylib.LoadFontEx(path, BaseSize, arr, arr.Length);
        if (f.Texture.Id == 0) return (Raylib.GetFontDefault(), false);
        // Text much smaller than the base size would shimmer without mipmaps. The result goes back
        // into the font so that drawing and unloading use this texture.
        f.Texture = GpuCache.WithMipmaps(f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return (f, true);
    }

    public RlFont For(FontStyle style) => style == FontStyle.Normal || style == FontStyle.Italic ? regular : bold;

    /// <summary>
    /// Loaded fonts carry their own advances. Raylib's built-in font needs a gap of a tenth of the
    /// size, 2 pixels at size 20. Measuring and drawing must both use this value or alignment
    /// drifts.
    /// </summary>
    public float Spacing(float size) => ownBold ? 0f : size / 10f;

    public Vector2 Measure(string text, int fontSize, FontStyle style, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var font = For(style);
        float widest = 0f;
        int lines = 0, from = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            lines++;
            // A blank line adds height but no width.
            if (i > from)
            {
                string line = from == 0 && i == text.Length ? text : text.Substring(from, i - from);
                fixed (byte* p = Utf8(line)) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, Spacing(fontSize)).X);
            }
            from = i + 1;
        }
        // Two lines at size 20 with spacing 1 give 20 * (1.15 + 1.15) = 46.
        return new Vector2(widest, fontSize * (1.15f + (lines - 1) * 1.15f * lineSpacing));
    }

    public void Dispose()
    {
        // The flags keep a shared font from being unloaded twice, and leave raylib's default font
        // to raylib.
        if (ownBold) Raylib.UnloadFont(bold);
        if (ownRegular) Raylib.UnloadFont(regular);
    }
}
