namespace TubeRacer.Platform.UI;

/// <summary>Sizes its rectangle to the preferred size of the grid or text on the same object
/// (a scroll view's content grows with its rows).</summary>
public sealed class FitToContent : Behaviour, ILayoutController
{
    public bool fitWidth;
    public bool fitHeight = true;

    int ILayoutController.LayoutPass => 1;

    protected override void OnEnable() => LayoutRegistry.Add(this);
    protected override void OnDisable() => LayoutRegistry.Remove(this);

    public void ApplyLayout()
    {
        if (!(transform is RectTransform rt)) return;
        var grid = GetComponent<GridLayoutGroup>();
        var text = grid == null ? GetComponent<Text>() : null;
        if (grid == null && text == null) return;
        if (fitWidth)
        {
            float w = grid != null ? grid.preferredWidth : text.preferredWidth;
            if (MathF.Abs(rt.rect.width - w) > 0.01f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
        if (fitHeight)
        {
            float h = grid != null ? grid.preferredHeight : text.preferredHeight;
            if (MathF.Abs(rt.rect.height - h) > 0.01f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
    }
}
