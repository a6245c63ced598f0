/*
 * Shifts 1 left by a layer's number, so Track, layer 8, becomes 256 and Block, layer 9, becomes
 * 512; Track | Block gives 768, which selects both layers in one query.
 */
namespace TubeRacer.Shell;

/// <summary>One bit per layer of <see cref="GameLayer"/>.</summary>
public static class GameLayerMask
{
    public const int Default = 0;
    public const int UI = 1 << GameLayer.UI;
    public const int Track = 1 << GameLayer.Track;
    public const int Block = 1 << GameLayer.Block;
    public const int Character = 1 << GameLayer.Character;
    public const int SpeedAdjustor = 1 << GameLayer.SpeedAdjustor;
    public const int Item = 1 << GameLayer.Item;
    public const int Obstacle = 1 << GameLayer.Obstacle;
    public const int DyingCharacter = 1 << GameLayer.DyingCharacter;
    public const int Key = 1 << GameLayer.Key;
}
