namespace TubeRacer.Platform.UI;

/// <summary>The event record handed to selection handlers; <see cref="Use"/> marks it as handled.</summary>
public class BaseEventData
{
    public EventSystem eventSystem;
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    public GameObject selectedObject => eventSystem != null ? eventSystem.currentSelectedGameObject : null;
}
