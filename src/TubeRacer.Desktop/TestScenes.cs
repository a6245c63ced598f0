/*
 * Builds two scenes wholly from code, with generated meshes and textures, and holds the behaviours
 * that bring them to life. Both builders set the shared RenderSettings, lay a tube along PathPoint
 * and put PathRider objects in it. PathPoint, PathDirection and TubeRadius are the common
 * geometry: walls, obstacles and riders are all placed from them, so a change there moves
 * everything together. In each frame PathRider moves its rider in Update and ChaseCamera follows
 * in LateUpdate. BuildRenderTest also returns a Showcase, through which the UI overlay and other
 * callers reach the finished pieces.
 */
using System;
using System.Numerics;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.Rendering;
using Color = TubeRacer.Platform.Core.Color;
using Mesh = TubeRacer.Platform.Rendering.Mesh;
using Material = TubeRacer.Platform.Rendering.Material;
using Texture2D = TubeRacer.Platform.Rendering.Texture2D;
using RenderTexture = TubeRacer.Platform.Rendering.RenderTexture;

namespace TubeRacer.Desktop;

/// <summary>Scenes of the renderer itself: the showcase shown by --scene render-test, and the benchmark
/// scene (a long tube and 21 riders).</summary>
static class TestScenes
{
    /// <summary>
    /// Ties the preview model to its camera: the preview camera's mask has only this bit, and the
    /// render test's main camera has every bit but this one.
    /// </summary>
    public const int PreviewLayer = 5;
    /// <summary>
    /// BuildTube places the walls at this distance from the centre line, and PathRider.Place keeps
    /// riders just inside it.
    /// </summary>
    public const float TubeRadius = 6.8f;

    /// <summary>The centre line of the test tube: gentle bends, falling overall.</summary>
    public static Vector3 PathPoint(float s) => new Vector3(9f * MathF.Sin(s / 40f), 3f * MathF.Sin(s / 23f) - s * 0.08f, s);

    /// <summary>
    /// Takes the difference of two points one unit of s apart. Their z always differs by about 1
    /// while x and y change far less, so the vector is never zero and never near vertical, which
    /// the cross products with UnitY in BuildTube and PathRider rely on.
    /// </summary>
    public static Vector3 PathDirection(float s) => Vector3.Normalize(PathPoint(s + 0.5f) - PathPoint(s - 0.5f));

    /// <summary>
    /// Handles to the parts that are needed after the build; BuildRenderTest fills every field
    /// before it returns.
    /// </summary>
    public sealed class Showcase
    {
        public Camera mainCamera, previewCamera;
        public RenderTexture preview;
        public Transform rider;
        public ParticleSystem burst;
        public TrailRenderer trail;
        public Transform marker;
    }

    /// <summary>
    /// Replaces the global fog, ambient light and sky through SetLooks, then builds the objects.
    /// The chase camera is only given its target here and takes its place in its first LateUpdate.
    /// </summary>
    public static Showcase BuildRenderTest()
    {
        var sc = new Showcase();
        SetLooks();
        // open at the top, as the game's track shows only its ground parts, so the sky shows through
        BuildTube(200, 24, Checker(), 0.75f);

        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.transform.rotation = Mathf.Euler(50f, -30f, 0f);
        light.intensity = 1.0f;

        // the rider: a lit box with a head, a trail under it and a looping burst around it
        var rider = new GameObject("Rider");
        // Positions are local to the unscaled rider. The body's top is at 0.6 + 0.4 = 1.0, just
        // where the head's underside is: 1.3 - 0.3.
        var body = Box("Body", rider.transform, new Vector3(0, 0.6f, 0), new Vector3(1.2f, 0.8f, 2.0f), new Color(0.9f, 0.2f, 0.15f));
        Box("Head", rider.transform, new Vector3(0, 1.3f, -0.2f), new Vector3(0.6f, 0.6f, 0.6f), new Color(1f, 0.85f, 0.6f));
        var flash = Box("Flash", rider.transform, new Vector3(0.9f, 0.5f, 0.6f), new Vector3(0.3f, 0.3f, 0.3f), Color.white).GetComponent<MeshRenderer>();
        // The block overrides colour and blend on this one renderer and leaves its material white.
        var fb = new MaterialPropertyBlock(); fb.SetFloat("_Blend", 0.8f); fb.SetColor("_Color", new Color(0.2f, 0.4f, 1f)); flash.SetPropertyBlock(fb);
        var trailGo = new GameObject("Trail");
        trailGo.transform.SetParent(rider.transform, false);
        // One unit back is the rear face of the body, which is two units long, so the trail starts
        // at the tail.
        trailGo.transform.localPosition = new Vector3(0, 0.2f, -1f);
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.time = 0.8f; trail.startWidth = 1.1f; trail.endWidth = 0.1f; trail.minVertexDistance = 0.3f;
        trail.colorGradient.SetStartEnd(new Color(0.3f, 0.9f, 1f, 0.9f), new Color(0.3f, 0.5f, 1f, 0f));
        trail.sharedMaterial = new Material("Additive");
        var burstGo = new GameObject("Burst");
        burstGo.transform.SetParent(rider.transform, false);
        burstGo.transform.localPosition = new Vector3(0, 1f, 1.5f);
        var burst = burstGo.AddComponent<ParticleSystem>();
        // The 1.2 seconds match the chime interval in RiderSounds.Update; change both together or
        // sound and burst drift apart.
        burst.main.duration = 1.2f; burst.main.startLifetime = new ParticleRange(0.6f, 1.1f);
        burst.main.startSpeed = new ParticleRange(2f, 6f); burst.main.startSize = new ParticleRange(0.25f, 0.6f);
        burst.main.startColor = new Color(1f, 0.75f, 0.2f); burst.main.startColor2 = new Color(1f, 0.35f, 0.1f);
        burst.main.gravityModifier = 0.4f; burst.main.simulationSpace = ParticleSystemSimulationSpace.World;
        burst.shape.shapeType = ParticleSystemShapeType.Sphere; burst.shape.radius = 0.3f;
        // With no steady rate, particles come only from the 60 released at the start of a cycle.
        // They live at most 1.1 seconds, so one burst is gone before the next.
        burst.emission.rateOverTime = 0f; burst.emission.SetBursts(new[] { new ParticleSystemBurst(0f, 60) });
        burst.colorOverLifetime.enabled = true; burst.colorOverLifetime.color.SetStartEnd(Color.white, new Color(1, 1, 1, 0));
        burst.sizeOverLifetime.enabled = true; burst.sizeOverLifetime.endMultiplier = 0.3f;
        burst.material = new Material("Additive");
        // an unlit magenta cube ahead and to the left of the rider: the smoke test looks for it where
        // the camera's own maths says it is, which catches a mirrored or misplaced projection
        var marker = Box("Marker", rider.transform, new Vector3(-2.2f, 1.6f, 3f), new Vector3(0.7f, 0.7f, 0.7f), new Color(1f, 0f, 1f));
        // Box makes a new material on each call, so changing the shader here touches no other box.
        // The gate below relies on the same thing.
        marker.GetComponent<MeshRenderer>().sharedMaterial.shader = "Unlit";
        sc.marker = marker.transform;
        // Set also places the rider at once, so it is on the path before its first Update.
        rider.AddComponent<PathRider>().Set(12f, 14f, 0.6f);
        rider.AddComponent<RiderSounds>();

        // a glass gate and some blocks along the way, to show sorting and fog
        for (int i = 0; i < 8; i++)
        {
            // The blocks stand at s = 40, 58 and so on up to 166, on alternate sides.
            float s = 40f + i * 18f;
            var p = PathPoint(s);
            // Half the block's height is 1.2, so its foot is level with the tube's lowest point.
            // The wall 2.5 units to the side is already about half a unit higher, so the foot
            // sinks into it and leaves no gap.
            var blk = Box("Block" + i, null, p + new Vector3((i % 2 == 0 ? -2.5f : 2.5f), -TubeRadius + 1.2f, 0), new Vector3(2f, 2.4f, 1f),
                i % 3 == 0 ? new Color(0.95f, 0.8f, 0.15f) : new Color(0.2f, 0.75f, 0.35f));
            blk.transform.rotation = Mathf.LookRotation(PathDirection(s));
        }
        var gate = Box("Gate", null, PathPoint(30f) + new Vector3(0, -TubeRadius + 2.5f, 0), new Vector3(8f, 5f, 0.3f), new Color(0.3f, 0.8f, 1f, 0.35f));
        gate.GetComponent<MeshRenderer>().sharedMaterial.shader = "Transparent";
        gate.GetComponent<MeshRenderer>().sharedMaterial.renderQueue = 3000;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 62f; cam.farClipPlane = 400f;
        // Inverting 1 << 5 gives a mask with all layers but the preview's.
        cam.cullingMask = ~(1 << PreviewLayer);
        cam.gameObject.AddComponent<ChaseCamera>().target = rider.transform;

        // a model seen only by a camera that draws into a texture, as the UI's goods stage does
        sc.preview = new RenderTexture(256, 256) { name = "preview" };
        var stage = new GameObject("Preview Stage");
        // 500 units down is past the main camera's far plane of 400 and well clear of the tube, so
        // the two scenes do not overlap.
        stage.transform.position = new Vector3(0, -500, 0);
        var model = Box("Model", stage.transform, Vector3.Zero, new Vector3(1.4f, 1.4f, 1.4f), new Color(0.95f, 0.55f, 0.1f));
        model.layer = PreviewLayer;
        model.AddComponent<Spin>();
        var pc = new GameObject("Preview Camera").AddComponent<Camera>();
        pc.transform.position = stage.transform.position + new Vector3(0, 1.2f, -3.5f);
        // LookAt aims from where the camera stands, so the position has to be set first.
        pc.transform.LookAt(stage.transform.position);
        pc.cullingMask = 1 << PreviewLayer;
        pc.clearFlags = CameraClearFlags.SolidColor;
        pc.backgroundColor = new Color(0.15f, 0.12f, 0.3f, 1f);
        pc.targetTexture = sc.preview;
        pc.depth = -1;

        sc.mainCamera = cam; sc.previewCamera = pc; sc.rider = rider.transform; sc.burst = burst; sc.trail = trail;
        return sc;
    }

    /// <summary>About 10,000 track triangles and 21 riders of 512 triangles, every rider with a trail.</summary>
    public static void BuildBench()
    {
        SetLooks();
        // 200 rings by 24 sides by 2 triangles makes 9,600 triangles; coverage is left at 1, so
        // this tube is closed.
        BuildTube(200, 24, Checker());
        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.transform.rotation = Mathf.Euler(50f, -30f, 0f);
        // One mesh of 16 * 16 * 2 = 512 triangles serves all the riders; only their materials
        // differ.
        var sphere = Ball(16, 16);
        Camera cam = null;
        for (int i = 0; i < 21; i++)
        {
            var r = new GameObject("Rider" + i);
            var m = new GameObject("Model");
            m.transform.SetParent(r.transform, false);
            m.transform.localPosition = new Vector3(0, 0.8f, 0);
            // The scale sits on the child model, so it does not reach the rider object that
            // carries the trail.
            m.transform.localScale = new Vector3(1.2f, 0.9f, 2f);
            m.AddComponent<MeshFilter>().sharedMesh = sphere;
            m.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit") { color = Color.Lerp(Color.red, Color.blue, i / 20f) };
            var t = r.AddComponent<TrailRenderer>();
            t.time = 0.5f; t.startWidth = 0.8f; t.endWidth = 0f; t.sharedMaterial = new Material("Additive");
            // Speeds run from 14 to 19.2, starts from 10 to 60 and sway from -0.75 to 0.75. As 5
            // and 7 share no factor, no two of the 21 riders have the same pair of speed and sway,
            // so the pack keeps changing shape.
            r.AddComponent<PathRider>().Set(14f + (i % 5) * 1.3f, 10f + i * 2.5f, (i % 7 - 3) * 0.25f);
            // The first rider carries the camera's target, so the view stays near the back of the
            // pack at the start.
            if (i == 0)
            {
                cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                cam.farClipPlane = 400f;
                cam.gameObject.AddComponent<ChaseCamera>().target = r.transform;
            }
        }
    }

    /// <summary>
    /// Writes global render state, which stays in force until something else sets it. With fog from
    /// 25 to 160, the scene shader's formula leaves half of a surface's own colour at a distance of
    /// 92.5.
    /// </summary>
    static void SetLooks()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.72f, 0.84f, 0.95f);
        RenderSettings.fogStartDistance = 25f;
        RenderSettings.fogEndDistance = 160f;
        RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.55f);
        RenderSettings.skybox = new Material("Sky") { mainTexture = SkyTexture() };
    }

    /// <summary>The inside of a tube along the test path; faces turned to the centre.</summary>
    static void BuildTube(int rings, int sides, Texture2D tex, float coverage = 1f)
    {
        // 200 rings at this spacing make a tube 240 units long. PathRider turns back at 220, so
        // shortening the tube means lowering that limit too.
        float step = 1.2f;
        // Each ring has one vertex more than it has sides. In a closed tube the first and last
        // share a place but need different texture coordinates, 0 and 8.
        var v = new Vector3[(rings + 1) * (sides + 1)];
        var uv = new Vector2[v.Length];
        var centre = new Vector3[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float s = r * step;
            var c = PathPoint(s); var f = PathDirection(s);
            centre[r] = c;
            // Builds a square frame across the path from world up; PathRider.Place uses the same
            // one, so its angles mean the same places on the wall.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
            var up = Vector3.Cross(f, right);
            for (int k = 0; k <= sides; k++)
            {
                // The floor falls on the middle column, k = 12 of 24. With coverage 0.75 the angle
                // runs from -135 to 135 degrees and leaves a quarter of the circle open at the
                // top.
                float a = MathF.PI * 2f * coverage * (k / (float)sides - 0.5f); // 0 at the floor
                // k = 0 at the floor
                v[r * (sides + 1) + k] = c + (right * MathF.Sin(a) - up * MathF.Cos(a)) * TubeRadius;
                // The texture repeats 8 times across the columns, whatever the coverage, and once
                // every 6 units of s, which is every 5 rings.
                uv[r * (sides + 1) + k] = new Vector2(k * 8f / sides, s / 6f);
            }
        }
        var tris = new int[rings * sides * 6];
        int n = 0;
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < sides; k++)
            {
                // Corners a and b lie on this ring, c and d beside them on the next one.
                int a = r * (sides + 1) + k, b = a + 1, c = a + sides + 1, d = c + 1;
                var inward = centre[r] - v[a];
                // The cross product gives the side the triangle faces. If it does not point to the
                // centre line, the other branch swaps the corners, so the walls are seen from
                // inside.
                bool keep = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), inward) > 0;
                if (keep) { tris[n++] = a; tris[n++] = b; tris[n++] = c; tris[n++] = b; tris[n++] = d; tris[n++] = c; }
                else { tris[n++] = a; tris[n++] = c; tris[n++] = b; tris[n++] = b; tris[n++] = c; tris[n++] = d; }
            }
        var mesh = new Mesh { name = "tube", vertices = v, uv = uv, triangles = tris };
        // Works from the vertices and triangles, so both must be set first; the winding chosen
        // above decides which way the normals point.
        mesh.RecalculateNormals();
        var go = new GameObject("Tube");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit") { mainTexture = tex };
    }

    /// <summary>
    /// Makes a lit box from the shared cube, with a material of its own. Parenting comes first and
    /// keeps no world position, so pos and size are local to the parent; with a null parent they
    /// are world values.
    /// </summary>
    static GameObject Box(string name, Transform parent, Vector3 pos, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = Cube();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit") { color = color };
        return go;
    }

    /// <summary>
    /// Made on the first call to Cube and shared by every box from then on, so changing this mesh
    /// would change them all.
    /// </summary>
    static Mesh s_cube;

    /// <summary>Unit cube, 24 vertices so each face has its own normal.</summary>
    public static Mesh Cube()
    {
        if (s_cube != null) return s_cube;
        var v = new Vector3[24]; var n = new Vector3[24]; var uv = new Vector2[24]; var t = new int[36];
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (int f = 0; f < 6; f++)
        {
            var nn = normals[f];
            // Picks an axis that lies in the face: X for top and bottom, Y for the sides. It is
            // never parallel to the normal, so the cross product below has length 1.
            var u = MathF.Abs(nn.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nn, u);
            for (int i = 0; i < 4; i++)
            {
                // The four corners go round the face: (-,-), (+,-), (+,+), (-,+). That order lets
                // the two triangles share the diagonal from a to c.
                float su = (i == 1 || i == 2) ? 0.5f : -0.5f, sv = i >= 2 ? 0.5f : -0.5f;
                v[f * 4 + i] = nn * 0.5f + u * su + w * sv;
                n[f * 4 + i] = nn;
                uv[f * 4 + i] = new Vector2(su + 0.5f, sv + 0.5f);
            }
            int a = f * 4, b = a + 1, c = a + 2, d = a + 3;
            // front faces point out: Cross(b - a, c - a) along the normal
            bool keep = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), nn) > 0;
            int[] q = keep ? new[] { a, b, c, a, c, d } : new[] { a, c, b, a, d, c };
            Array.Copy(q, 0, t, f * 6, 6);
        }
        s_cube = new Mesh { name = "cube", vertices = v, normals = n, uv = uv, triangles = t };
        return s_cube;
    }

    /// <summary>A unit sphere of slices × stacks × 2 triangles.</summary>
    static Mesh Ball(int slices, int stacks)
    {
        // The extra column closes the seam with its own texture coordinates, and each pole is
        // stored slices + 1 times.
        var v = new Vector3[(slices + 1) * (stacks + 1)];
        var uv = new Vector2[v.Length];
        for (int j = 0; j <= stacks; j++)
            for (int i = 0; i <= slices; i++)
            {
                float lat = -MathF.PI / 2 + MathF.PI * j / stacks, lon = MathF.PI * 2 * i / slices;
                // The radius is 0.5, so the diameter is 1 and an object's scale is its full size:
                // the benchmark's (1.2, 0.9, 2) gives a body 2 units long.
                v[j * (slices + 1) + i] = 0.5f * new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                uv[j * (slices + 1) + i] = new Vector2((float)i / slices, (float)j / stacks);
            }
        var t = new int[slices * stacks * 6];
        int k = 0;
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * (slices + 1) + i, b = a + 1, c = a + slices + 1, d = c + 1;
                bool keep = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), v[a] + v[d]) > 0;
                if (keep) { t[k++] = a; t[k++] = b; t[k++] = c; t[k++] = b; t[k++] = d; t[k++] = c; }
                else { t[k++] = a; t[k++] = c; t[k++] = b; t[k++] = b; t[k++] = c; t[k++] = d; }
            }
        var m = new Mesh { name = "ball", vertices = v, uv = uv, triangles = t };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Track texture: a light floor with darker tiles and a bright centre stripe.</summary>
    static Texture2D Checker()
    {
        var t = new Texture2D(128, 128) { name = "track" };
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // Integer division numbers the 32-pixel tiles, and an even sum picks the lighter
                // blue. One repeat covers 6 units along the tube, so a tile is 1.5 units long
                // there.
                bool tile = ((x / 32) + (y / 32)) % 2 == 0;
                var c = tile ? new Color(0.3f, 0.55f, 0.95f) : new Color(0.2f, 0.4f, 0.85f);
                // Draws over the tiles a pale line two pixels wide along two sides of each, which
                // forms a grid.
                if (x % 32 < 2 || y % 32 < 2) c = new Color(0.9f, 0.95f, 1f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>Sky: blue above, pale at the horizon, soft cloud bands.</summary>
    static Texture2D SkyTexture()
    {
        var t = new Texture2D(256, 128) { name = "sky", repeat = true };
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 256; x++)
            {
                float h = y / 127f; // 0 bottom, 1 top
                // Stays 0 in the lower half, so everything under the horizon has the flat pale
                // colour.
                float up = Math.Clamp((h - 0.5f) * 2f, 0f, 1f);
                // A power below 1 brings the blue in sooner: halfway up, 0.5 becomes about 0.62.
                var c = Color.Lerp(new Color(0.75f, 0.86f, 0.96f), new Color(0.2f, 0.45f, 0.85f), MathF.Pow(up, 0.7f));
                float cloud = MathF.Sin(x * 0.07f + MathF.Sin(y * 0.21f) * 2f) * MathF.Sin(y * 0.15f + x * 0.013f);
                // Clouds appear only in a band above the horizon and where the two waves peak
                // together. At the highest value, 1, the blend is 0.45 * 2.2 = 0.99, so it stays
                // below full white.
                if (h > 0.52f && h < 0.8f && cloud > 0.55f) c = Color.Lerp(c, Color.white, (cloud - 0.55f) * 2.2f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}

/// <summary>Runs along the test path near the tube floor, swaying from side to side.</summary>
sealed class PathRider : Behaviour
{
    /// <summary>
    /// s is the path parameter, which equals z, so speed is measured along z and not along the
    /// curve. sway is an angle in radians away from the floor.
    /// </summary>
    float speed, s, sway;

    /// <summary>
    /// Call it right after adding the component; until then speed is 0 and the rider has no place
    /// on the path.
    /// </summary>
    public void Set(float speed, float start, float sway) { this.speed = speed; s = start; this.sway = sway; Place(); }

    protected override void Update()
    {
        s += speed * Time.deltaTime;
        // Jumps back near the start, well before the tube's end at 240; any overshoot past 220 is
        // dropped.
        if (s > 220f) s = 10f;
        Place();
    }

    /// <summary>
    /// Works out the whole pose from s and sway alone, so it can be called at any time and gathers
    /// no error from frame to frame.
    /// </summary>
    void Place()
    {
        var f = TestScenes.PathDirection(s);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var up = Vector3.Cross(f, right);
        // The angle swings 0.45 either side of sway: at 0.6 that is 0.15 to 1.05 radians, about 9
        // to 60 degrees up the wall. Adding sway * 7 shifts the phase, so riders with different
        // sway do not swing in step.
        float side = MathF.Sin(s * 0.15f + sway * 7f) * 0.45f + sway;
        var pos = TestScenes.PathPoint(s) + (right * MathF.Sin(side) - up * MathF.Cos(side)) * (TestScenes.TubeRadius - 0.05f);
        // Points from the wall to the centre line and becomes the rider's up, so it leans with the
        // curve of the tube.
        var normal = Vector3.Normalize(TestScenes.PathPoint(s) - pos);
        transform.SetPositionAndRotation(pos, Mathf.LookRotation(f, normal));
    }
}

/// <summary>The render test's sounds, synthesised into temporary WAV files so the real decode and play
/// path runs: an engine hum on a loop and a chime each time the burst fires.</summary>
sealed class RiderSounds : Behaviour
{
    AudioSource hum;
    AudioClip chime;
    string humFile, chimeFile;
    /// <summary>
    /// Seconds until the next chime; the first comes shortly after the start.
    /// </summary>
    float next = 0.2f;

    protected override void Start()
    {
        string dir = System.IO.Path.GetTempPath();
        // Eight random hex digits keep two runs at the same time from writing to the same files.
        string id = Guid.NewGuid().ToString("N").Substring(0, 8);
        humFile = System.IO.Path.Combine(dir, "tuberacer-hum-" + id + ".wav");
        chimeFile = System.IO.Path.Combine(dir, "tuberacer-chime-" + id + ".wav");
        // A sawtooth at 110 Hz, from -0.25 to 0.25, over a quiet sine an octave lower.
        var humClip = Write(humFile, 0.5f, t => 0.25f * (2f * (t * 110f % 1f) - 1f) + 0.1f * MathF.Sin(t * 2f * MathF.PI * 55f));
        // The pitch climbs, because the frequency itself grows with t: it starts at 880 Hz and is
        // near 1,190 at the end. By then the decay has brought the level down to about 4 percent,
        // so it ends without a hard cut.
        chime = Write(chimeFile, 0.35f, t => 0.5f * MathF.Sin(t * 2f * MathF.PI * (880f + 440f * t)) * MathF.Exp(-t * 9f));
        hum = gameObject.AddComponent<AudioSource>();
        hum.clip = humClip; hum.loop = true; hum.volume = 0.3f;
        hum.Play();
    }

    protected override void Update()
    {
        next -= Time.deltaTime;
        if (next > 0f) return;
        // Adding instead of assigning carries the overshoot into the next wait, so late frames do
        // not stretch the average interval.
        next += 1.2f;
        // The chime plays through the hum's own source, over the loop.
        hum?.PlayOneShot(chime, 0.8f);
    }

    protected override void OnDestroy()
    {
        hum?.Stop();
        // Playback is stopped before the files are deleted. An IOException, such as from a file
        // still in use, is swallowed, so cleaning up does not break the teardown.
        try { System.IO.File.Delete(humFile); System.IO.File.Delete(chimeFile); } catch (System.IO.IOException) { }
    }

    /// <summary>
    /// Samples wave, which takes the time in seconds, into a mono 16-bit WAV file and returns a
    /// clip that refers to it by path.
    /// </summary>
    static AudioClip Write(string path, float seconds, Func<float, float> wave)
    {
        const int rate = 22050;
        int n = (int)(rate * seconds);
        using (var w = new System.IO.BinaryWriter(System.IO.File.Create(path)))
        {
            // The casts to short matter, because BinaryWriter picks the field's width from the
            // argument's type. The sizes follow from n: for the hum's 11,025 samples the data is
            // 22,050 bytes and the size field 22,086, which leaves out the first 8 bytes of the
            // file.
            w.Write(0x46464952u); w.Write(36 + n * 2); w.Write(0x45564157u);
            w.Write(0x20746d66u); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write(0x61746164u); w.Write(n * 2);
            // Clamping first keeps each sample within 30,000 either way, inside the range of a
            // short, so a loud wave flattens instead of wrapping round.
            for (int i = 0; i < n; i++) w.Write((short)(Math.Clamp(wave(i / (float)rate), -1f, 1f) * 30000f));
        }
        // The using block has closed the file by now, so it is complete when the clip is loaded.
        return new AudioClip { name = System.IO.Path.GetFileNameWithoutExtension(path), assetPath = path, filePath = path, length = seconds };
    }
}

/// <summary>Stays behind and above its target, looking a little ahead of it.</summary>
sealed class ChaseCamera : Behaviour
{
    public Transform target;

    /// <summary>
    /// Runs after every Update, so it sees where the target is in this frame and does not trail one
    /// behind. Without a target the camera stays where it is.
    /// </summary>
    protected override void LateUpdate()
    {
        if (target == null) return;
        var up = target.up; var f = target.forward;
        // The offsets use the target's own axes, so the camera swings round the tube with it. From
        // 3.6 up and 9 behind it looks at a point 1 up and 6 ahead, about 10 degrees downwards.
        var eye = target.position - f * 9f + up * 3.6f;
        transform.position = eye;
        transform.rotation = Mathf.LookRotation(target.position + f * 6f + up * 1f - eye, up);
    }
}

sealed class Spin : Behaviour
{
    /// <summary>
    /// Scaling by the frame time makes this 15 and 60 degrees a second at any frame rate.
    /// </summary>
    protected override void Update() => transform.Rotate(new Vector3(15f, 60f, 0f) * Time.deltaTime);
}
