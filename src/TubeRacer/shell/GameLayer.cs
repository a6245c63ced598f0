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
