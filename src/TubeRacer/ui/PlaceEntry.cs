/*
 * Fills and animates one leaderboard row. SetContent writes the rider's result into the texts and
 * icons and sets the row's scale; SetPositionAndPlayEntranceAnim then places the row to the left
 * of its slot and starts a coroutine that slides and fades it in, followed by the medal. Call
 * SetContent first, because it kills the tweens on the same root that the slide moves.
 */
using TubeRacer.Data;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>One leaderboard row.</summary>
public sealed class PlaceEntry : Behaviour
{
    public RectTransform rootRectTransform;
    public GameObject outlineObject;
    public Text placeTextWithShadowText;
    public Text placeTextWithoutShadowText;
    public int normalPlaceFontSize = 64;
    public int firstPlaceFontSize = 80;
    /// <summary>
    /// The resting scale of every row but the local player's, which pulses between this and
    /// animMaxScale.
    /// </summary>
    public float animMinScale = 0.8f;
    public float animMaxScale = 1f;
    public Text nameText;
    public Text coinCountText;
    public Text killCountText;
    public GameObject killMedalObject;
    public Image killMedalImage;
    public GameObject crownObject;
    public CanvasGroup canvasGroup;
    public Color firstPlaceColor = Color.white, secondPlaceColor = Color.white, thirdPlaceColor = Color.white, normalPlaceColor = Color.white;
    /// <summary>
    /// How far left of its final position the row starts its slide.
    /// </summary>
    public float enterDistance = 300f;

    CharacterEvaluationData evaluationData;

    public CharacterEvaluationData EvaluationData => evaluationData;
    /// <summary>
    /// Falls back to the row's own position when there is no coin text.
    /// </summary>
    public Vector3 CoinIconPosition => coinCountText != null ? coinCountText.transform.position : transform.position;

    /// <summary>
    /// Without an assigned root, the row's own transform must be a RectTransform, or the cast
    /// throws.
    /// </summary>
    RectTransform Root => rootRectTransform != null ? rootRectTransform : (RectTransform)transform;

    public static string GetPlaceText(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}th", place),
    };

    public void SetContent(CharacterEvaluationData data)
    {
        evaluationData = data;
        if (crownObject) crownObject.SetActive(data.place == 1);
        if (outlineObject) outlineObject.SetActive(data.isLocalPlayer);
        // Both colours are reset first so that a row filled again keeps nothing from its last
        // place; places 1 to 3 get their own colour below.
        if (placeTextWithShadowText != null) placeTextWithShadowText.color = normalPlaceColor;
        if (placeTextWithoutShadowText != null) placeTextWithoutShadowText.color = normalPlaceColor;

        var root = Root;
        root.localScale = new Vector3(animMinScale, animMinScale, animMinScale);
        root.KillTweens();
        // An endless pulse, one second up and one second down, marks the local player's row; the
        // others stay at animMinScale.
        if (data.isLocalPlayer) root.TweenScale(animMaxScale, 1f).SetLoops(-1, LoopType.Yoyo);

        // Places 1 to 3 use the shadowed text and all others, 0 included, the plain one. Each
        // branch hides the other text, so a refilled row never shows two places.
        if (data.place > 3 || data.place < 1)
        {
            if (placeTextWithoutShadowText != null) { placeTextWithoutShadowText.gameObject.SetActive(true); placeTextWithoutShadowText.text = GetPlaceText(data.place); }
            if (placeTextWithShadowText != null) placeTextWithShadowText.gameObject.SetActive(false);
        }
        else
        {
            var t = placeTextWithShadowText;
            if (t != null)
            {
                t.gameObject.SetActive(true);
                t.fontSize = data.place == 1 ? firstPlaceFontSize : normalPlaceFontSize;
                t.text = GetPlaceText(data.place);
                t.color = data.place == 1 ? firstPlaceColor : data.place == 2 ? secondPlaceColor : thirdPlaceColor;
            }
            if (placeTextWithoutShadowText != null)
            {
                placeTextWithoutShadowText.fontSize = normalPlaceFontSize;
                placeTextWithoutShadowText.gameObject.SetActive(false);
            }
        }
        if (nameText != null) nameText.text = data.name ?? string.Empty;
        if (killCountText != null) killCountText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "x{0}", data.killCount);
        if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber(data.earnedCoin);
        if (killMedalObject) killMedalObject.SetActive(data.isBestKiller);
    }

    public void SetPositionAndPlayEntranceAnim(Vector2 anchorPos, float width)
    {
        var root = Root;
        root.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        // With the default distance, a target x of 100 starts the row at -200.
        root.anchoredPosition = new Vector2(anchorPos.X - enterDistance, anchorPos.Y);
        if (canvasGroup != null) canvasGroup.alpha = 0f;
        // The medal image stays invisible until the row has faded in.
        if (killMedalImage != null) killMedalImage.color = new Color(1f, 1f, 1f, 0f);
        StartCoroutine(Entrance(anchorPos));
    }

    IEnumerator Entrance(Vector2 anchorPos)
    {
        var root = Root;
        root.TweenAnchorPos(anchorPos, 0.5f);
        // The slide and the fade both take half a second, so waiting for the fade covers the slide
        // too. Without a canvas group there is no wait, and the medal appears while the row is
        // still moving.
        if (canvasGroup != null) yield return canvasGroup.TweenFade(1f, 0.5f).WaitForCompletion();
        if (killMedalImage == null) yield break;
        var mt = killMedalImage.transform;
        mt.localScale = new Vector3(2f, 2f, 2f);
        mt.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        killMedalImage.TweenFade(1f, 0.3f);
    }
}
