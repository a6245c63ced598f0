/*
 * Builds a level's track from packaged files and sets up light, fog and a camera to view it. Build
 * first has CreateLoader parse the tables, read the patterns and make the models, then loads the
 * level and places the camera from the resulting start segment. Read fetches each file and turns a
 * missing one into a logged error and an empty array.
 */
using System.IO;
using TubeRacer.Data.Table;
using TubeRacer.Track;

namespace TubeRacer.Content;

/// <summary>A level's track built straight from the packaged track files, with a camera above and behind
/// the start looking down the track: for looking at the track without the game around it.</summary>
public static class TrackPreviewScene
{
    /// <summary>
    /// Fog settings are global and stay changed after this returns.
    /// </summary>
    public static TrackLoader Build(int level)
    {
        var loader = CreateLoader(out _);
        loader.LoadLevelTrackParts(level, null);

        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.transform.rotation = Mathf.Euler(55f, -25f, 0f);
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 80f;
        RenderSettings.fogEndDistance = 420f;

        // Available only once the level's parts are loaded, so the camera comes last.
        var start = loader.StartTrackSegment.transform;
        var camera = new GameObject("Preview Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 1500f;
        // Both points are in the start segment's frame, so the view follows its heading. The line
        // of sight drops 15 over 61 units forward, about 14 degrees down.
        var eye = start.TransformPoint(new Vector3(0f, 12f, -16f));
        var target = start.TransformPoint(new Vector3(0f, -3f, 45f));
        camera.transform.SetPositionAndRotation(eye, Mathf.LookRotation(target - eye, Vector3.UnitY));
        return loader;
    }

    /// <summary>A track loader over the packaged tables, models and pattern files, nothing built yet;
    /// patternIds are the packaged patterns.</summary>
    public static TrackLoader CreateLoader(out List<int> patternIds)
    {
        // The same folder that AssetRoot names, under the packaged assets.
        string root = Path.Combine(Application.assetsRoot, "Assets", "Game");
        LevelTable.Parse(Read(root, "Table/Level.bytes"));
        NormalLevelTrackPartGroupsTable.Parse(Read(root, "Table/NormalLevelTrackPartGroups.bytes"));
        NormalLevelTrackPartNamesTable.Parse(Read(root, "Table/NormalLevelTrackPartNames.bytes"));
        BonusLevelTrackPartNamesTable.Parse(Read(root, "Table/BonusLevelTrackPartNames.bytes"));
        // Keyed by the number in the file name; names that are not whole numbers are skipped. A
        // name listed twice keeps one entry here but appears twice in patternIds.
        var patterns = new Dictionary<int, byte[]>();
        patternIds = new List<int>();
        foreach (var name in TrackLoader.ReadPatternNames(Read(root, TrackUtility.TrackPatternNamesFilePath)))
            if (int.TryParse(name, out int id)) { patterns[id] = Read(root, TrackUtility.TrackPatternConfigFileRootPath + "/" + name + ".bytes"); patternIds.Add(id); }

        var models = new Dictionary<int, GameObject>();
        GameObject loaderTemplate;
        // Models and the loader template are made inside this scope; the working loader is
        // instantiated after it closes, so it is not made as a template.
        using (Engine.BuildTemplates())
        {
            foreach (var (id, _) in TrackPartCatalog.AllAssets()) models[id] = TrackPartCatalog.BuildModel(id);
            loaderTemplate = TrackEntityPrefabs.TrackLoaderPrefab();
        }
        var loader = Object.Instantiate(loaderTemplate).GetComponent<TrackLoader>();
        // Has to precede LoadLevelTrackParts, which Build calls next.
        loader.SetPreloadedData(models, patterns);
        return loader;
    }

    /// <summary>
    /// Callers go on with the empty array, so the log is where the missing file is named.
    /// </summary>
    static byte[] Read(string root, string assetPath)
    {
        string path = Path.Combine(root, assetPath);
        if (File.Exists(path)) return File.ReadAllBytes(path);
        Log.Error("track preview: missing packaged file " + assetPath);
        return Array.Empty<byte>();
    }
}
