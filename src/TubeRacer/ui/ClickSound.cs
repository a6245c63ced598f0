using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>Plays the UI click on a pointer click of its object.</summary>
public sealed class ClickSound : Behaviour, IPointerClickHandler
{
    /// <summary>Set by the sound system while it is registered; nothing plays without it.</summary>
    public static Action playUiClickSound;

    public void OnPointerClick(PointerEventData eventData)
    {
        try { playUiClickSound?.Invoke(); }
        catch (Exception e) { Log.Error("click sound: " + e.Message); }
    }
}
