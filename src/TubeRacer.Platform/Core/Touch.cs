namespace TubeRacer.Platform.Core;

/// <summary>One finger on the screen in this frame, in pixels (y up from the bottom).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
