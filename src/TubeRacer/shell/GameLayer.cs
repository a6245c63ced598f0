namespace TubeRacer.Shell;

/// <summary>Layers of the scene objects, used by physics queries and object checks.</summary>
public static class GameLayer
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Track = 8;
    public const int Block = 9;
    public const int Character = 10;
    public const int SpeedAdjustor = 11;
    public const int Item = 12;
    public const int Obstacle = 13;
    public const int DyingCharacter = 14;
    public const int Key = 15;
}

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

public static class GameTag
{
    public const string AccelerationTrack = "AccelerationTrack";
    public const string LocalPlayer = "LocalPlayer";
    public const string Ai = "Ai";
    public const string FinishTrack = "FinishTrack";
}
