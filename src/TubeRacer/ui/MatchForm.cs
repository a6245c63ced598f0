/*
 * Runs the race HUD from the countdown to the close. OnOpen looks up the match systems, starts the
 * countdown coroutine and resets the shown place and kill count; the countdown then invokes the
 * caller's start action. From there OnUpdate polls: place and kill texts are redrawn only when
 * their value differs from the last one shown, while the progress bar and markers are set on every
 * update. Closing stops the coroutines and drops the start action.
 */
using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>The race HUD: the countdown that starts the race, then level, place, progress with the
/// player's and the leader's markers, and the knock-out count.</summary>
public sealed class MatchForm : UIFormBase
{
    public sealed class OpenParameter
    {
        public Action onGameStartCountDownComplete;
    }

    public Text currentLevelText;
    public Text playerPlaceText;
    public Text playerPlaceSuffixText;
    public Image levelProgressBar;
    public RectTransform localPlayerProgressIndicatorRectTrans;
    public RectTransform indicatorLeftRectTrans;
    public RectTransform indicatorRigthRectTrans;
    public Image playerNotFirstPlaceIcon;
    public Image playerFirstPlaceIcon;
    public RectTransform firstPlaceProgressIndicatorRectTrans;
    public Text killCountText;
    public Text startCountDownText;
    public Button pauseButton;
    /// <summary>
    /// Seconds each number stays up. It is read when the first countdown creates intervalWait, so a
    /// later change has no effect on this form. With the defaults the start comes after 3 x 0.5 =
    /// 1.5 s.
    /// </summary>
    public float countDownInterval = 0.5f;
    public int totalCountDownTimes = 3;

    OpenParameter openParameter;
    MatchInfoSystem matchInfoSystem;
    AiSystem aiSystem;
    /// <summary>
    /// The place last drawn, which OnUpdate compares with the current one.
    /// </summary>
    int localPlayerPlace;
    int currentLocalPlayerKillCount;
    WaitForSeconds intervalWait;
    readonly WaitForSeconds startShown = new WaitForSeconds(1f);

    public int ShownPlace => localPlayerPlace;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        pauseButton?.onClick.AddListener(PauseForm.Pause);
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        // This must come before StartCountDown: without a countdown text the coroutine invokes the
        // start action in its first step, before any wait.
        if (userData is OpenParameter p) openParameter = p;
        aiSystem = GameSystem.GetSystem<AiSystem>();
        matchInfoSystem = GameSystem.GetSystem<MatchInfoSystem>();
        StartCountDown();
        if (currentLevelText != null) currentLevelText.text = DataUtility.GetShowLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        localPlayerPlace = DataUtility.GetLocalPlayerPlace();
        RefreshPlayerPlace(localPlayerPlace);
        // The stored count and the text go back to zero together, since
        // RefreshLocalPlayerKillCount redraws only on a difference from the stored count.
        currentLocalPlayerKillCount = 0;
        if (killCountText != null) killCountText.text = "0";
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        // Closing during the countdown also cancels the start action, which the coroutine would
        // have invoked.
        StopAllCoroutines();
        openParameter = null;
        base.OnClose(isShutdown, userData);
    }

    public void StartCountDown() => StartCoroutine(CountDown());

    IEnumerator CountDown()
    {
        if (intervalWait == null) intervalWait = new WaitForSeconds(countDownInterval);
        // With no text to count on, the race starts at once instead of never.
        if (startCountDownText == null) { openParameter?.onGameStartCountDownComplete?.Invoke(); yield break; }
        startCountDownText.gameObject.SetActive(true);
        for (int i = 0; i < totalCountDownTimes; i++)
        {
            // With totalCountDownTimes = 3, i runs 0, 1, 2 and the text reads 3, 2, 1. A total of
            // 0 skips straight to the start.
            startCountDownText.text = (totalCountDownTimes - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Pop(startCountDownText);
            yield return intervalWait;
        }
        startCountDownText.text = "Start!";
        // The race starts as the word appears; the one second wait below only keeps the word on
        // screen.
        openParameter?.onGameStartCountDownComplete?.Invoke();
        Pop(startCountDownText);
        yield return startShown;
        startCountDownText.gameObject.SetActive(false);
    }

    /// <summary>Grows in from twice its size while fading in.</summary>
    static void Pop(Text text)
    {
        var t = text.transform;
        // Tweens left from an earlier pop are stopped first, or they would go on writing the scale
        // and alpha that are reset here. Scale runs on the transform and fade on the text, so both
        // are killed.
        t.KillTweens();
        text.KillTweens();
        t.localScale = new Vector3(2f, 2f, 2f);
        t.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        // This replaces the text's own colour with white, not just its alpha.
        text.color = new Color(1f, 1f, 1f, 0f);
        text.TweenFade(1f, 0.3f);
    }

    public static string GetPlaceSuffix(int place) => place switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };

    /// <summary>
    /// Place 1 shows the first-place icon and hides the leader's marker, as the player is the
    /// leader then. A place below 1 shows neither icon.
    /// </summary>
    public void RefreshPlayerPlace(int place)
    {
        if (playerPlaceText != null) playerPlaceText.text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (playerPlaceSuffixText != null) playerPlaceSuffixText.text = GetPlaceSuffix(place);
        if (playerFirstPlaceIcon != null) playerFirstPlaceIcon.enabled = place == 1;
        if (playerNotFirstPlaceIcon != null) playerNotFirstPlaceIcon.enabled = place > 1;
        if (firstPlaceProgressIndicatorRectTrans != null) firstPlaceProgressIndicatorRectTrans.gameObject.SetActive(place > 1);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        int place = DataUtility.GetLocalPlayerPlace();
        if (place != localPlayerPlace)
        {
            localPlayerPlace = place;
            RefreshPlayerPlace(place);
        }
        // Runs after RefreshPlayerPlace and sets the same icons from matchInfoSystem, so its
        // choice stands for this update.
        RefreshLocalPlayerAndFirstCharacterIndicator();
        RefreshLocalPlayerKillCount();
    }

    /// <summary>
    /// Maps progress to a world position between the two end markers: 0 is the left one, 1 the
    /// right, 0.25 a quarter of the way. Callers must have checked that both markers exist.
    /// </summary>
    Vector3 OnBar(float progress) => Vector3.Lerp(indicatorLeftRectTrans.position, indicatorRigthRectTrans.position, progress);

    public void RefreshLocalPlayerAndFirstCharacterIndicator()
    {
        if (matchInfoSystem == null || indicatorLeftRectTrans == null || indicatorRigthRectTrans == null) return;
        float progress = matchInfoSystem.LocalPlayerMatchProgress;
        if (levelProgressBar != null) levelProgressBar.fillAmount = progress;
        if (localPlayerProgressIndicatorRectTrans != null) localPlayerProgressIndicatorRectTrans.position = OnBar(progress);

        int playerPlace = matchInfoSystem.LocalPlayerPlace;
        if (playerPlace == 1)
        {
            if (playerFirstPlaceIcon != null) playerFirstPlaceIcon.enabled = true;
            if (playerNotFirstPlaceIcon != null) playerNotFirstPlaceIcon.enabled = false;
            if (firstPlaceProgressIndicatorRectTrans != null) firstPlaceProgressIndicatorRectTrans.gameObject.SetActive(false);
            return;
        }
        if (firstPlaceProgressIndicatorRectTrans != null) firstPlaceProgressIndicatorRectTrans.gameObject.SetActive(true);
        if (playerFirstPlaceIcon != null) playerFirstPlaceIcon.enabled = false;
        if (playerNotFirstPlaceIcon != null) playerNotFirstPlaceIcon.enabled = true;
        var leader = FindLeaderAhead(playerPlace);
        // With no rider found ahead, the marker stays visible at its last position.
        if (leader == null || firstPlaceProgressIndicatorRectTrans == null) return;
        firstPlaceProgressIndicatorRectTrans.position = OnBar(matchInfoSystem.GetCharacterMatchProgress(leader));
    }

    /// <summary>Of the riders ahead of the player: the best placed one still driving, or else the last
    /// placed one whose driving is off (asleep or dying).</summary>
    CharacterLogicEntity FindLeaderAhead(int playerPlace)
    {
        // Example: the player is 5th, riders 1 and 4 are off, 2 and 3 are driving. Rider 2 is
        // returned. If 2 and 3 were off as well, the result would be rider 4, the one closest
        // ahead of the player.
        if (aiSystem == null) return null;
        CharacterLogicEntity enabledBest = null, disabledWorst = null;
        // The extreme start values let the first rider of each kind win its comparison.
        int enabledPlace = int.MaxValue, disabledPlace = int.MinValue;
        var riders = aiSystem.AiCharacterList;
        for (int i = 0; i < riders.Count; i++)
        {
            var rider = riders[i];
            if (!rider) continue;
            int? p = matchInfoSystem.GetCharacterPlace(rider);
            // Riders without a place, and those level with or behind the player, cannot be the
            // leader ahead.
            if (!p.HasValue || p.Value >= playerPlace) continue;
            var ai = rider.AiComponent;
            // A rider with no AI component counts as one whose driving is off.
            if (ai != null && ai.enabled)
            {
                if (p.Value < enabledPlace) { enabledPlace = p.Value; enabledBest = rider; }
            }
            else if (p.Value > disabledPlace) { disabledPlace = p.Value; disabledWorst = rider; }
        }
        return enabledBest ?? disabledWorst;
    }

    public void RefreshLocalPlayerKillCount()
    {
        if (matchInfoSystem == null) return;
        int kills = matchInfoSystem.LocalPlayerKillCount;
        // Without this exit the pop would restart on every update and the number would never
        // finish growing in.
        if (kills == currentLocalPlayerKillCount) return;
        currentLocalPlayerKillCount = kills;
        if (killCountText == null) return;
        killCountText.text = kills.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Pop(killCountText);
    }
}
