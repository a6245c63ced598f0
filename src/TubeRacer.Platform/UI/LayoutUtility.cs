/*
 * Measures a layout element by trying its components in a fixed order: grid first, then text, then
 * the plain rectangle.
 */
namespace TubeRacer.Platform.UI;

/// <summary>Preferred sizes of layout content: a grid's rows, a text's lines, else the current rect.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// A component that is disabled or inactive is passed over, so a disabled grid beside an
    /// enabled text yields the text's height. Null gives 0.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rt)
    {
        if (rt == null) return 0f;
        var grid = rt.gameObject.GetComponent<GridLayoutGroup>();
        if (grid != null && grid.isActiveAndEnabled) return grid.preferredHeight;
        var text = rt.gameObject.GetComponent<Text>();
        if (text != null && text.isActiveAndEnabled) return text.preferredHeight;
        return rt.rect.height;
    }

    public static float GetPreferredWidth(RectTransform rt)
    {
        if (rt == null) return 0f;
        var grid = rt.gameObject.GetComponent<GridLayoutGroup>();
        if (grid != null && grid.isActiveAndEnabled) return grid.preferredWidth;
        var text = rt.gameObject.GetComponent<Text>();
        if (text != null && text.isActiveAndEnabled) return text.preferredWidth;
        return rt.rect.width;
    }
}
