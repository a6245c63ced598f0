/*
 * Builds a hidden canvas once, which AdMediationService then shows, hides and destroys; these
 * calls first check that the canvas still exists, so a late one does nothing.
 */
using TubeRacer.Platform.UI;

namespace TubeRacer.Platform.Services;

/// <summary>The strip at the edge of the window that a banner ad fills. Taps go through it to the game.</summary>
public sealed class AdBanner
{
    /// <summary>
    /// One below the overlay (30000 - 1 = 29999), so a full-window ad covers the banner.
    /// </summary>
    public const int SortingOrder = AdOverlay.SortingOrder - 1;
    readonly GameObject root;

    public bool Visible => root != null && !root.IsDestroyed && root.activeSelf;

    AdBanner(BannerPosition position)
    {
        var canvas = UIFactory.CreateCanvas("AdBanner", null, SortingOrder);
        root = canvas.gameObject;
        // Used as both anchor and pivot: 0 rests the strip's lower edge on the window's bottom, 1
        // its upper edge on the top.
        float y = position == BannerPosition.BottomCenter ? 0f : 1f;
        var strip = UIFactory.CreateImage("Strip", root.transform, new Vector2(0f, 110f), new Color(0.1f, 0.1f, 0.12f, 0.9f));
        strip.rectTransform.Set(new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y), new Vector2(0f, 110f), Vector2.Zero);
        strip.raycastTarget = false;
        var text = UIFactory.CreateText("Text", strip.transform, Vector2.Zero, "Ad - Super Snack: crunch faster!", 44, new Color(1f, 1f, 1f, 0.85f));
        text.rectTransform.Stretch();
        text.raycastTarget = false;
        // Stays hidden until ShowBanner, even though CreateBanner already reports it loaded.
        root.SetActive(false);
    }

    internal static AdBanner Create(BannerPosition position) => new AdBanner(position);

    internal void SetVisible(bool visible) { if (root != null && !root.IsDestroyed) root.SetActive(visible); }

    internal void Destroy() { if (root != null && !root.IsDestroyed) Object.Destroy(root); }
}
