namespace TubeRacer.Platform.UI;

/// <summary>The UI object under a screen point and where it is drawn.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Graphic graphic;
    public Vector2 screenPosition;
    public int sortingOrder;
    /// <summary>Index in the draw list (larger = drawn later = in front).</summary>
    public int depth;
    public bool isValid => gameObject != null;
}
