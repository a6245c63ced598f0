namespace TubeRacer.Shell;

/// <summary>Full asset paths from the game's short relative ones; every packaged asset lies under "Assets/Game/".</summary>
public static class AssetPathUtility
{
    public const string Root = "Assets/Game/";
    /// <summary>Extension of scene files and of object templates (entities, forms).</summary>
    public const string SceneExtension = ".scene";
    public const string PrefabExtension = ".prefab";

    static readonly PathCache Scenes = new PathCache(Root + "Scenes/", SceneExtension);
    static readonly PathCache Entities = new PathCache(Root + "Entity/", PrefabExtension);
    static readonly PathCache Forms = new PathCache(Root + "UI/Form/", PrefabExtension);
    static readonly PathCache Common = new PathCache(Root, "");
    static readonly PathCache Atlases = new PathCache(Root + "UI/Sprites/", ".spriteatlas");
    static readonly PathCache Sprites = new PathCache(Root + "UI/Sprites/", ".png");
    static readonly PathCache Sounds = new PathCache(Root + "Sound/", ".mp3");

    public static string GetSceneAssetPath(string relative) => Scenes.Get(relative);
    public static string GetEntityAssetPath(string relative) => Entities.Get(relative);
    public static string GetFormAssetPath(string relative) => Forms.Get(relative);
    public static string GetCommonAssetPath(string relative) => Common.Get(relative);
    public static string GetSpriteAtlasPath(string relative) => Atlases.Get(relative);
    public static string GetSpritePath(string relative) => Sprites.Get(relative);
    public static string GetSoundPath(string relative) => Sounds.Get(relative);

    /// <summary>Full paths by relative path: entities, sounds and sprites are asked for again and again during
    /// a race, and a new string each time would be garbage. Main thread only.</summary>
    sealed class PathCache
    {
        // the game has a few hundred assets; odd names beyond that are built each time instead of kept forever
        const int MaxEntries = 4096;
        readonly string prefix, suffix;
        readonly Dictionary<string, string> paths = new Dictionary<string, string>(StringComparer.Ordinal);

        public PathCache(string prefix, string suffix) { this.prefix = prefix; this.suffix = suffix; }

        public string Get(string relative)
        {
            if (relative == null) return prefix + suffix;
            if (paths.TryGetValue(relative, out var path)) return path;
            path = prefix + relative + suffix;
            if (paths.Count < MaxEntries) paths[relative] = path;
            return path;
        }
    }
}
