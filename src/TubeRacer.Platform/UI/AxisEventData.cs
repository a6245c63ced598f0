namespace TubeRacer.Platform.UI;

/// <summary>A move of the selection by arrow keys or stick.</summary>
public sealed class AxisEventData : BaseEventData
{
    public Vector2 moveVector;
    public MoveDirection moveDir = MoveDirection.None;
}
