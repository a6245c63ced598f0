namespace TubeRacer.UI;

public sealed class UIAssetInfo
{
    public string assetName;
    /// <summary>Also the name of the UI group the form opens in.</summary>
    public int uiDepth;

    public UIAssetInfo(string assetName, int uiDepth) { this.assetName = assetName; this.uiDepth = uiDepth; }
}
