using TubeRacer.Platform.UI;

namespace TubeRacer.Content;

/// <summary>Helpers for forms that sit over the race and must let swipes through to the touch area.</summary>
public static class FormHits
{
    /// <summary>Every graphic under root stops taking hits, except the buttons' own hit areas.</summary>
    public static void PassThrough(GameObject root)
    {
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        foreach (var b in root.GetComponentsInChildren<Button>(true)) if (b.GetComponent<Graphic>() is { } hit) hit.raycastTarget = true;
    }
}
