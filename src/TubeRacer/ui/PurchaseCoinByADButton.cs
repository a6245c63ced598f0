/*
 * Shows a coin amount and forwards clicks to the action last given to SetContent.
 */
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>The "free coins for an ad" button of the coin form.</summary>
public sealed class PurchaseCoinByADButton : Behaviour
{
    public Text coinAmountText;
    public Button button;
    public Transform coinIconTrans;

    Action onButtonClicked;
    bool wired;

    public Transform CoinIconTrans => coinIconTrans;

    public void SetContent(int earnedCoinCount, Action onClick)
    {
        if (coinAmountText != null) coinAmountText.text = earnedCoinCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        onButtonClicked = onClick;
        // One listener is added and reads onButtonClicked at click time, so a later SetContent
        // swaps the action without stacking listeners.
        if (!wired && button != null)
        {
            wired = true;
            button.onClick.AddListener(() => onButtonClicked?.Invoke());
        }
    }
}
