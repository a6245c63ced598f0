/*
 * Shows one track pattern at a time with coloured marks over it and a camera that orbits a focus
 * point. Build sets up the light, camera, label and viewer, then calls Show, which clears the old
 * marks and asks the loader for the chosen pattern. The loader reports back through OnBuilt, which
 * centres the focus, places the marks and writes the counts into the label. Update then moves the
 * camera each frame and calls Show again when an arrow key picks another pattern. The building
 * flag holds off such a change until OnBuilt has run.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using TubeRacer.Content;
using TubeRacer.Match;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.Physics;
using TubeRacer.Platform.Rendering;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.Track;
using Color = TubeRacer.Platform.Core.Color;
using Material = TubeRacer.Platform.Rendering.Material;
using Object = TubeRacer.Platform.Core.Object;

namespace TubeRacer.Desktop;

/// <summary>--scene pattern: one track pattern built alone between the start and the finish, for whoever
/// authors patterns. Drawn over it: the computer riders' beacon lines (yellow posts, cyan dashes along
/// each line), where riders may be placed (green: the start grid and the segments that take track riders,
/// blue: the player), and the holes (red). Drag to orbit, wheel to zoom, up/down (W/S) to fly along the
/// view, left/right for the previous or next pattern.</summary>
sealed class PatternViewer : Behaviour
{
    TrackLoader loader;
    readonly List<int> ids = new List<int>();
    /// <summary>
    /// Position in the sorted ids list, not a pattern id.
    /// </summary>
    int index;
    Text label;
    /// <summary>
    /// What the viewer has laid over the current track, kept so that ClearMarks can remove it
    /// before the next pattern.
    /// </summary>
    readonly List<GameObject> marks = new List<GameObject>();
    Vector3 focus;
    /// <summary>
    /// Angles in degrees, and the camera's distance from the focus in world units.
    /// </summary>
    float yaw = 20f, pitch = 28f, distance = 70f;
    Vector2 lastPointer;
    bool dragging, building;
    Camera cam;
    static Material beaconMaterial, lineMaterial, spawnMaterial, playerMaterial, holeMaterial;

    public static void Build(int patternId)
    {
        var loader = TrackPreviewScene.CreateLoader(out var patternIds);
        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.transform.rotation = Mathf.Euler(55f, -25f, 0f);
        RenderSettings.fog = false;
        var camera = new GameObject("Pattern Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 2000f;
        var viewer = new GameObject("Pattern Viewer").AddComponent<PatternViewer>();
        viewer.loader = loader;
        viewer.cam = camera;
        viewer.ids.AddRange(patternIds);
        viewer.ids.Sort();
        // The list must be sorted before this, since index is a position in it. An unknown id
        // gives -1, which becomes 0, the lowest id.
        viewer.index = Math.Max(0, viewer.ids.IndexOf(patternId));
        if (!viewer.ids.Contains(patternId)) Log.Warning("pattern viewer: no pattern " + patternId + "; showing " + (viewer.ids.Count > 0 ? viewer.ids[0] : 0));
        // Needed before Show, which writes to the label even when there are no patterns.
        viewer.label = Label();
        viewer.Show();
    }

    static Text Label()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Pattern Id", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(canvas.transform, false);
        // Anchors and pivot share the top centre of the canvas, so the offset of -30 below hangs
        // the label just under the top edge at any canvas width.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(1040, 200);
        rt.anchoredPosition = new Vector2(0, -30);
        var text = go.AddComponent<Text>();
        text.fontSize = 44;
        text.color = Color.white;
        var shadow = go.AddComponent<Outline>();
        shadow.effectColor = new Color(0f, 0f, 0f, 0.8f);
        shadow.effectDistance = new Vector2(3, -3);
        return text;
    }

    void Show()
    {
        if (ids.Count == 0) { label.text = "no patterns packaged"; return; }
        // Raised before the loader is asked, because OnBuilt is what lowers it again.
        building = true;
        ClearMarks();
        loader.LoadTestTrack(new[] { ids[index] }, OnBuilt);
        label.text = "PATTERN " + ids[index] + "  (" + (index + 1) + "/" + ids.Count + ")";
    }

    void OnBuilt()
    {
        building = false;
        // With nothing built, the focus stays where it was and the label keeps the short text from
        // Show.
        if (loader.TrackPatternList.Count == 0) return;
        var pattern = loader.TrackPatternList[0];
        Materials();
        var segments = pattern.allTrackSegments;
        // Halfway from the first segment's entrance to the last one's exit, so the orbit turns
        // about the middle of the pattern: ends at z 100 and 300 give z 200.
        focus = Vector3.Lerp(segments[0].Entrance.position, segments[segments.Count - 1].Exit.position, 0.5f);
        var beacons = pattern.allAIPathBeacons;
        int lines = 0;
        for (int i = 0; i < beacons.Count; i++)
        {
            var b = beacons[i];
            // The lift of 1.2 is half the post's height of 2.4, so a cube centred on its origin
            // stands with its foot on the beacon.
            var post = Mark("Beacon", b.transform.position + b.transform.up * 1.2f, b.transform.rotation, new Vector3(0.3f, 2.4f, 0.3f), beaconMaterial);
            // The lines counter runs on across beacons, so it totals the child points: 5 beacons
            // with 3 children each give 15.
            for (int c = 0; c < b.transform.childCount; c++, lines++)
            {
                var p = b.transform.GetChild(c);
                // a dash along the track at each line's point: a row of them reads as the line
                Mark("Line", p.position + b.transform.up * 0.15f, b.transform.rotation, new Vector3(0.35f, 0.2f, 3f), lineMaterial);
            }
        }
        // Counts the start grid and the track spots; the player's mark is left out.
        int spawns = 0;
        var start = loader.StartTrackSegment;
        foreach (var t in start.AiSpawnPonitTransforms) { Mark("Grid", t.position + start.transform.up * 0.3f, t.rotation, new Vector3(1f, 0.6f, 1.4f), spawnMaterial); spawns++; }
        var player = start.PlayerSpawnPointTrans;
        Mark("Player", player.position + start.transform.up * 0.3f, player.rotation, new Vector3(1.2f, 0.8f, 1.8f), playerMaterial);
        int holes = 0;
        for (int i = 0; i < segments.Count; i++)
        {
            // The sphere test below runs only for straights with a whole floor. It spans the
            // segment from end to end: with entrance and exit 20 apart, it sits midway with radius
            // 10.
            var s = segments[i];
            // the segments where the loader may place track riders: whole floor, nothing standing on a straight
            if (!s.haveBottomEmptyGround && (s.IsCurve || !Physics.CheckSphere((s.Entrance.position + s.Exit.position) * 0.5f, Vector3.Distance(s.Entrance.position, s.Exit.position) * 0.5f, GameLayerMask.Block | GameLayerMask.Obstacle)))
            {
                s.CalculateTrackCenterAndDirectionAtPoint((s.Entrance.position + s.Exit.position) * 0.5f, out var centre, out var direction, out var right);
                // This order of the operands points up: a direction along +Z and a right along +X
                // give +Y. Swapping them would put the mark on the ceiling side.
                var up = Vector3.Cross(direction, right);
                // Going down from the centre by the radius less 0.3 leaves the mark 0.3 inside the
                // tube's floor.
                Mark("Track Spawn", centre - up * (TrackRing.Radius - 0.3f), Mathf.LookRotation(direction, up), new Vector3(2.5f, 0.15f, 2.5f), spawnMaterial);
                spawns++;
            }
            foreach (var part in s.AllTrackPartList)
            {
                // A hole is a bottom part that is not ground; ground parts and those elsewhere on
                // the ring are passed over.
                if (part == null || part.IsGround || !part.IsTrackBottomPart) continue;
                var filter = part.GetComponent<MeshFilter>();
                if (filter == null || filter.sharedMesh == null) continue;
                var hole = new GameObject("Hole");
                // Parented without keeping its world position, the copy takes on the part's own
                // place, turn and scale, so the same mesh covers it exactly.
                hole.transform.SetParent(part.transform, false);
                hole.AddComponent<MeshFilter>().sharedMesh = filter.sharedMesh;
                hole.AddComponent<MeshRenderer>().sharedMaterial = holeMaterial;
                // Added by hand, since holes are not made through Mark; otherwise ClearMarks would
                // miss them.
                marks.Add(hole);
                holes++;
            }
        }
        label.text = "PATTERN " + ids[index] + "  (" + (index + 1) + "/" + ids.Count + ")\n"
            + beacons.Count + " beacons, " + lines + " line points, " + holes + " hole parts, " + spawns + " spawn spots\n"
            + "drag orbit  wheel zoom  up/down fly  left/right pattern";
    }

    /// <summary>
    /// Size becomes the scale of a shared cube mesh. Each mark is also entered in marks, so callers
    /// need not keep the result.
    /// </summary>
    GameObject Mark(string name, Vector3 position, Quaternion rotation, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation);
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = TestScenes.Cube();
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        marks.Add(go);
        return go;
    }

    void ClearMarks()
    {
        // The null test passes over marks that are already gone; holes hang under the track's
        // parts, while the others have no parent.
        for (int i = 0; i < marks.Count; i++) if (marks[i] != null) Object.Destroy(marks[i]);
        marks.Clear();
    }

    static void Materials()
    {
        // One field stands for all five, which works because they are made together here and
        // cleared together on a world reset.
        if (beaconMaterial != null) return;
        beaconMaterial = new Material("Unlit") { color = new Color(1f, 0.85f, 0.1f) };
        lineMaterial = new Material("Unlit") { color = new Color(0.1f, 0.95f, 1f) };
        spawnMaterial = new Material("Unlit") { color = new Color(0.2f, 0.9f, 0.3f) };
        playerMaterial = new Material("Unlit") { color = new Color(0.25f, 0.45f, 1f) };
        holeMaterial = new Material("Transparent") { color = new Color(1f, 0.15f, 0.1f, 0.45f) };
    }

    /// <summary>
    /// The handler touches only static fields, so subscribing once for the type is enough; doing it
    /// per viewer would add another handler each time.
    /// </summary>
    static PatternViewer()
    {
        // materials belong to one world
        Engine.WorldReset += () => beaconMaterial = lineMaterial = spawnMaterial = playerMaterial = holeMaterial = null;
    }

    protected override void Update()
    {
        if (!building && ids.Count > 1)
        {
            // Wraps at both ends. With 5 patterns, right from 4 gives 5 % 5 = 0, and left from 0
            // gives (0 + 5 - 1) % 5 = 4; adding the count keeps the left operand from going
            // negative.
            if (Input.GetKeyDown(KeyCode.RightArrow)) { index = (index + 1) % ids.Count; Show(); }
            else if (Input.GetKeyDown(KeyCode.LeftArrow)) { index = (index + ids.Count - 1) % ids.Count; Show(); }
        }
        var pointer = Input.mousePosition;
        if (Input.GetMouseButton(0))
        {
            // The first frame of a press only sets the flag; turning starts with the second.
            if (dragging)
            {
                var d = pointer - lastPointer;
                yaw += d.X * 0.3f;
                // Stops short of straight up or down. A pointer change of +40 in Y takes the pitch
                // from 28 to 16.
                pitch = Math.Clamp(pitch - d.Y * 0.3f, -80f, 85f);
            }
            dragging = true;
        }
        else dragging = false;
        lastPointer = pointer;
        float wheel = Input.mouseScrollDelta.Y;
        // Each wheel step scales the distance, so near and far zoom feel alike: one step in takes
        // 70 to 61.6, and one step back restores it unless a limit was hit.
        if (wheel != 0f) distance = Math.Clamp(distance * MathF.Pow(0.88f, wheel), 5f, 600f);
        var rotation = Mathf.Euler(pitch, yaw, 0f);
        var forward = Mathf.Rotate(rotation, Vector3.UnitZ);
        float fly = (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S) ? 1f : 0f);
        // Flight speed follows the zoom, with a floor of 20: at distance 70 the focus moves 70
        // units a second, at 5 still 20. Opposite keys cancel out.
        focus += forward * fly * Math.Max(20f, distance) * Time.unscaledDeltaTime;
        // The camera sits behind the focus along the view direction, so flying, which moves only
        // the focus, carries it along.
        cam.transform.SetPositionAndRotation(focus - forward * distance, rotation);
    }
}
