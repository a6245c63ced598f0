namespace TubeRacer.Shell;

/// <summary>Full asset paths from the game's short relative ones; every packaged asset lies under "Assets/Game/".</summary>
public static class AssetPathUtility
{
    public const string Root = "Assets/Game/";
    /// <summary>Extension of scene files and of object templates (entities, forms).</summary>
    public const string SceneExtension = ".scene";
    public const string PrefabExtension = ".prefab";

    public static string GetSceneAssetPath(string relative) => Root + "Scenes/" + relative + SceneExtension;
    public static string GetEntityAssetPath(string relative) => Root + "Entity/" + relative + PrefabExtension;
    public static string GetFormAssetPath(string relative) => Root + "UI/Form/" + relative + PrefabExtension;
    public static string GetCommonAssetPath(string relative) => Root + relative;
    public static string GetSpriteAtlasPath(string relative) => Root + "UI/Sprites/" + relative + ".spriteatlas";
    public static string GetSpritePath(string relative) => Root + "UI/Sprites/" + relative + ".png";
    public static string GetSoundPath(string relative) => Root + "Sound/" + relative + ".mp3";
}

/// <summary>Load priorities handed to the framework's loaders.</summary>
public static class AssetPriority
{
    public const int Scene = 10;
    public const int Entity = 15;
    public const int UI = 20;
}

/// <summary>Names of the entity manager's groups.</summary>
public static class EntityGroupName
{
    public const string Character = "character";
    public const string Camera = "camera";
    public const string Fx = "fx";
    public const string Track = "track";
    public const string UiItem = "ui_item";
    public const string CharacterCustomize = "character_customize";

    public static readonly string[] All = { Character, Camera, Fx, Track, UiItem, CharacterCustomize };
}
