/*
 * Builds the loading screen as one canvas: a backdrop, a glow, the title, a progress bar in a
 * frame and a status label. The bar and the label are handed over through ChildObjectFinder, whose
 * order the form relies on. Frame and label are anchored to the bottom edge, while the title and
 * glow keep their offsets from the centre.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.UI;

namespace TubeRacer.Content;

/// <summary>The start-up loading screen: 0 the progress-bar image (filled horizontally), 1 the text under it.</summary>
public static class LoadingFormPrefab
{
    [Prefab("Assets/Game/UI/Form/LoadingForm.prefab")]
    static GameObject Build()
    {
        var canvas = UIFactory.CreateCanvas("LoadingForm", null);
        var root = canvas.gameObject;
        root.AddComponent<LoadingForm>();
        var finder = root.AddComponent<ChildObjectFinder>();

        // a full-window backdrop that also keeps taps from the scene being built behind it
        var back = UIFactory.CreateImage("Background", root.transform, Vector2.Zero, Color.FromBytes(18, 28, 58));
        back.rectTransform.Stretch();
        var glow = UIFactory.CreateImage("Glow", root.transform, new Vector2(1400, 1400), new Color(0.25f, 0.45f, 1f, 0.18f), UISprites.Circle);
        glow.raycastTarget = false;
        glow.rectTransform.anchoredPosition = new Vector2(0, 260);

        var title = UIFactory.CreateText("Title", root.transform, new Vector2(1000, 220), "TUBE RACER", 150, Color.white);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.anchoredPosition = new Vector2(0, 300);
        var outline = title.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.FromBytes(10, 16, 40, 200);
        outline.effectDistance = new Vector2(5, -5);

        var frame = UISprites.Panel("ProgressFrame", root.transform, new Vector2(820, 76), new Color(0f, 0f, 0f, 0.45f));
        // Both anchors are the bottom centre and the pivot is the middle, so the frame's centre
        // sits 420 above the edge and its top at 458.
        frame.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(820, 76), new Vector2(0, 420));
        frame.raycastTarget = false;
        var bar = UIFactory.CreateImage("ProgressBar", frame.transform, Vector2.Zero, Color.FromBytes(255, 196, 40));
        bar.rectTransform.Stretch();
        // After the stretch, these offsets inset the bar by 10 on each side, giving 800 by 56
        // inside the 820 by 76 frame.
        bar.rectTransform.offsetMin = new Vector2(10, 10);
        bar.rectTransform.offsetMax = new Vector2(-10, -10);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillOrigin = (int)Image.OriginHorizontal.Left;
        bar.fillAmount = 0f;
        bar.raycastTarget = false;

        // tall enough for the three lines of a load failure
        var label = UIFactory.CreateText("Loading", root.transform, new Vector2(1000, 200), LoadingForm.LoadingText, 56, new Color(1f, 1f, 1f, 0.85f));
        // The label spans 470 to 670 above the bottom edge, 12 clear of the frame's top; a taller
        // box would need a higher centre.
        label.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(1000, 200), new Vector2(0, 570));

        // Index 0 must be the bar and index 1 the label, so keep these calls in order.
        finder.Add(bar, "progressBarImage");
        finder.Add(label, "loadingText");
        return root;
    }
}
