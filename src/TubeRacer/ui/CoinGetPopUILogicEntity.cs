/*
 * Plays one coin-gain label from pop-in to self-hiding. ShowCoinGet takes the amount and the
 * transform to follow, places the label, and starts tweens that end by hiding the entity. Until
 * then LateUpdate keeps projecting the followed point through the match camera. OnHide drops the
 * references and stops the tweens, so the entity can be shown again.
 */
using TubeRacer.Match;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>The "+N" label that follows a world point on the match camera, then fades out and hides.</summary>
public sealed class CoinGetPopUILogicEntity : UIEntityBase
{
    public CanvasGroup rootCanvasGroup;
    public Text coinGainText;
    public RectTransform coinGainTextRectTransform;
    public Image coinIconImage;
    public RectTransform coinIconRectTransform;
    public float textStartScale = 0.7f;
    public float moveRightAnchorDistance = 100f;

    RectTransform rectTransform;
    Transform focusTrans;
    Camera currentCamera;
    Transform originParent;
    Action hideSelf;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        rectTransform = transform as RectTransform;
        // Remembered because CoinGetForm moves the label under its own parent; OnHide puts it back
        // here.
        originParent = transform.parent;
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        focusTrans = null;
        currentCamera = null;
        // Reaches the tweens through SetTarget(this), so a tween added without that target would
        // run on after the hide.
        Tweener.Kill(this);
        if (originParent) transform.SetParent(originParent, false);
        base.OnHide(isShutdown, userData);
    }

    public void ShowCoinGet(int coinCount, Transform followTrans)
    {
        focusTrans = followTrans;
        var info = GameSystem.GetSystem<MatchInfoSystem>();
        currentCamera = info != null ? info.CurrentCamera : null;
        transform.localScale = Vector3.One;
        // Places the label at once rather than leaving it at its old spot until the next
        // LateUpdate.
        Follow();

        coinGainText.text = GainLabel(coinCount);
        coinGainText.color = new Color(1f, 1f, 1f, 0f);
        coinGainText.TweenColor(Color.white, 0.2f).SetEase(Ease.OutCubic).SetTarget(this);
        coinGainTextRectTransform.localScale = new Vector3(textStartScale, textStartScale, textStartScale);
        coinGainTextRectTransform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetTarget(this);
        coinGainTextRectTransform.anchoredPosition = Vector2.Zero;
        coinGainTextRectTransform.TweenAnchorPos(new Vector2(moveRightAnchorDistance, 0f), 0.3f).SetEase(Ease.OutCubic).SetTarget(this);
        coinIconRectTransform.localScale = Vector3.Zero;
        // The icon waits for the text: it starts growing at 0.3 s, when the text's move and scale
        // end, and finishes at 0.6 s.
        coinIconRectTransform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetDelay(0.3f).SetTarget(this);
        rootCanvasGroup.alpha = 1f;
        // The fade runs from 0.7 s to 1.2 s and its completion hides the entity; the delegate is
        // kept for later shows.
        rootCanvasGroup.TweenFade(0f, 0.5f).SetDelay(0.7f).SetTarget(this).OnComplete(hideSelf ??= () => EntityUtility.HideEntity(this));
    }

    // a pop per run of picked coins all race long: the usual labels are made once
    static readonly string[] GainLabels = new string[100];

    static string GainLabel(int coinCount)
    {
        string Make() => "+" + coinCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Amounts 0 to 99 are cached on first use; others, such as 100, get a new string per call.
        if (coinCount < 0 || coinCount >= GainLabels.Length) return Make();
        return GainLabels[coinCount] ??= Make();
    }

    protected override void LateUpdate()
    {
        if (Available) Follow();
    }

    void Follow()
    {
        // Without a target or camera the label stays where it is, while its tweens still run and
        // hide it.
        if (!focusTrans || currentCamera == null || rectTransform == null) return;
        var p = UIUtility.GetUIPositionFromWorldPosition(focusTrans.position, currentCamera);
        rectTransform.anchoredPosition3D = new Vector3(p.X, p.Y, 0f);
    }
}
