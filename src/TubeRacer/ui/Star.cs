/*
 * Colours its image as lit or dim on request and passes clicks to a single callback, which a later
 * SetClickCallback replaces.
 */
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>One star of the rating: lit or dim, and a click reports it.</summary>
public sealed class Star : Behaviour, IPointerClickHandler
{
    public Color activeColor = Color.FromBytes(255, 198, 42);
    public Color deactiveColor = new Color(1f, 1f, 1f, 0.25f);

    Image starImage;
    Action onClick;

    /// <summary>
    /// Looked up on first use and then kept; while no Image is found, each use looks again.
    /// </summary>
    Image StarImage => starImage != null ? starImage : (starImage = GetComponent<Image>());

    public void SetClickCallback(Action callback) => onClick = callback;

    public void SetStarActiveVisual(bool isActive)
    {
        var img = StarImage;
        if (img != null) img.color = isActive ? activeColor : deactiveColor;
    }

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();
}
