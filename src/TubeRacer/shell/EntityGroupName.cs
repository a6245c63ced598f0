/*
 * Keeps each group name as a compile-time constant so callers share one spelling.
 */
namespace TubeRacer.Shell;

/// <summary>Names of the entity manager's groups.</summary>
public static class EntityGroupName
{
    public const string Character = "character";
    public const string Camera = "camera";
    public const string Fx = "fx";
    public const string Track = "track";
    public const string UiItem = "ui_item";
    public const string CharacterCustomize = "character_customize";

    /// <summary>
    /// Filled by hand: a new constant must be added here too, or code walking All will miss it.
    /// </summary>
    public static readonly string[] All = { Character, Camera, Fx, Track, UiItem, CharacterCustomize };
}
