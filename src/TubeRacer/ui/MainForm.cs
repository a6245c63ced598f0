using TubeRacer.Data;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>The menu over the prepared level: coin total, player name, start, shop, unlock progress,
/// settings and the coin form.</summary>
public sealed class MainForm : UIFormBase
{
    public sealed class OpenParameter
    {
        public Action onClickGameStart;
    }

    public Text coinCountText;
    public Button purchaseCoinButton;
    public Button shopButton;
    public GameObject shopButtonRedDotObject;
    public Button settingButton;
    public Button unlockProgressButton;
    public InputField playerNameInputField;
    public Button startGameButton;
    /// <summary>The level about to be raced.</summary>
    public Text levelText;

    /// <summary>The badge shows at most once per run.</summary>
    static bool isShopButtonRedDotShown;

    OpenParameter openParameter;
    EventHandler<GameEventArgs> onCoinCountChange;

    static MainForm() { Engine.WorldReset += () => isShopButtonRedDotShown = false; }

    public bool IsShopBadgeShown => shopButtonRedDotObject && shopButtonRedDotObject.activeSelf;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        onCoinCountChange = OnCoinCountChange;
        playerNameInputField?.onEndEdit.AddListener(DataUtility.SetPlayerName);
        settingButton?.onClick.AddListener(() => UIUtility.OpenForm(FormType.SettingForm));
        shopButton?.onClick.AddListener(() => UIUtility.OpenForm(FormType.ShopForm, f => UIUtility.CloseForm(FormType.MainForm)));
        startGameButton?.onClick.AddListener(() => openParameter?.onClickGameStart?.Invoke());
        // the menu goes before the progress form comes; that form reopens it when left
        unlockProgressButton?.onClick.AddListener(() =>
        {
            UIUtility.CloseForm(FormType.MainForm);
            UIUtility.OpenForm(FormType.UnlockProgressForm);
        });
        purchaseCoinButton?.onClick.AddListener(() => UIUtility.OpenForm(FormType.CoinPurchaseForm));
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        // the shop and the progress form reopen the menu without data: the start action stays
        if (userData is OpenParameter p) openParameter = p;
        if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber(DataUtility.GetCoinCount());
        if (playerNameInputField != null) playerNameInputField.text = DataUtility.GetPlayerName();
        if (levelText != null) levelText.text = "LEVEL " + DataUtility.GetShowLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);

        var data = SystemUtility.GetGameDataSystem();
        bool badge = !isShopButtonRedDotShown && data != null && data.GetRecommendGoods(out _);
        if (badge) isShopButtonRedDotShown = true;
        if (shopButtonRedDotObject) shopButtonRedDotObject.SetActive(badge);
        SetProtrude(badge);
        Framework.Event?.Subscribe(GameEventIds.OnCoinCountChange, onCoinCountChange);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        SetProtrude(false);
        Framework.Event?.Unsubscribe(GameEventIds.OnCoinCountChange, onCoinCountChange);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>The shop button bulges in and out while it has something to recommend.</summary>
    void SetProtrude(bool on)
    {
        if (shopButton == null) return;
        shopButton.transform.KillTweens();
        shopButton.transform.localScale = Vector3.One;
        if (on) shopButton.transform.TweenScale(1.12f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    void OnCoinCountChange(object sender, GameEventArgs e)
    {
        if (e is OnCoinCountChangedEventArgs c && coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber(c.coinCount);
    }
}
