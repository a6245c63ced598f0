namespace TubeRacer.UI;

/// <summary>A switch with an "on" look and an "off" look.</summary>
public sealed class ToggleButton : Behaviour
{
    public GameObject onObject;
    public GameObject offObject;

    public bool IsOn { get; private set; }

    public void Toggle(bool isOn)
    {
        IsOn = isOn;
        if (onObject) onObject.SetActive(isOn);
        if (offObject) offObject.SetActive(!isOn);
    }
}
