namespace TubeRacer.UI;

/// <summary>The form catalogue: asset name and depth (= UI group) per form type.</summary>
public static class UIConfig
{
    public const string ErrorFormName = "ErrorForm";
    public const int ErrorFormDepth = 6;

    /// <summary>The UI groups of the form manager; a group's depth is its number.</summary>
    public static readonly string[] UIGroupNames = { "1", "3", "4", "5", "8", "10" };

    public static readonly Dictionary<int, UIAssetInfo> uiAssetInfoDic = new Dictionary<int, UIAssetInfo>
    {
        [FormType.SlideForm] = new UIAssetInfo("SlideForm", 1),
        [FormType.MainForm] = new UIAssetInfo("MainForm", 4),
        [FormType.MatchForm] = new UIAssetInfo("MatchForm", 4),
        [FormType.MaskForm] = new UIAssetInfo("MaskForm", 10),
        [FormType.GuideForm] = new UIAssetInfo("GuideForm", 4),
        [FormType.SettingForm] = new UIAssetInfo("SettingForm", 5),
        [FormType.LoadingForm] = new UIAssetInfo("LoadingForm", 8),
        [FormType.CoinGetForm] = new UIAssetInfo("CoinGetForm", 4),
        [FormType.ShopForm] = new UIAssetInfo("ShopForm", 4),
        [FormType.FirstLevelCompleteForm] = new UIAssetInfo("FirstLevelCompleteForm", 3),
        [FormType.TipForm] = new UIAssetInfo("TipForm", 5),
        [FormType.EvaluationAppForm] = new UIAssetInfo("EvaluationAppForm", 5),
        [FormType.VictoryForm] = new UIAssetInfo("VictoryForm", 4),
        [FormType.RetryForm] = new UIAssetInfo("RetryForm", 4),
        [FormType.UnlockProgressForm] = new UIAssetInfo("UnlockProgressForm", 4),
        [FormType.CoinPurchaseForm] = new UIAssetInfo("CoinPurchaseForm", 4),
        [FormType.SkinPopUpForm] = new UIAssetInfo("SkinPopUpForm", 4),
        [FormType.PauseForm] = new UIAssetInfo("PauseForm", 5),
    };

    /// <summary>The asset name and depth of a form type; "ErrorForm" and 6 with false when it is not in the catalogue.</summary>
    public static bool GetUiAssetNameAndDepth(int formType, out string assetName, out int uiDepth)
    {
        if (uiAssetInfoDic.TryGetValue(formType, out var info))
        {
            assetName = info.assetName;
            uiDepth = info.uiDepth;
            return true;
        }
        assetName = ErrorFormName;
        uiDepth = ErrorFormDepth;
        return false;
    }
}
