/*
 * Runs the results screen as a chain of coroutines: title, leaderboard rows, unlock bar with a
 * possible goods pop-up, then the collect buttons. A collect click, directly or after a rewarded
 * ad, flies coin icons to the counter, and FinishCollect then credits the coins and calls the
 * opener's onComplete. In between, the player may watch the replay, during which the form's active
 * children are hidden and EndWatching brings them back. OnOpen resets the per-race state, and
 * OnClose stops the coroutines, tweens, coins and replay.
 */
using TubeRacer.Replay;
using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Services;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>The results after the finish: title, the leaderboard rows sliding in, the unlock bar (a new
/// goods every fifth level), then collect or collect ×3 with coins flying into the counter.</summary>
public sealed class VictoryForm : UIFormBase
{
    /// <summary>
    /// Handed over as the user data of OnOpen. The form works on the caller's own list: it removes
    /// null records from it and sorts it in place.
    /// </summary>
    public sealed class OpenParameter
    {
        public List<CharacterEvaluationData> characterEvaluationDataList;
        public int currentLevel;
        public Action onComplete;
    }

    /// <summary>The goods on the left of the first block's bar.</summary>
    public const int FirstUnlockGoodsId = 2000;

    public PlaceEntry placeEntryTemplate;
    public RectTransform entriesRoot;
    public float entriesSpace = 10f;
    public float firstEntryWidth = 20f, secondEntryWidth = 20f, thirdEntryWidth = 20f, normalEntryWidth = 20f;
    public int maxPlaceEntryCanDisplay = 9;
    public RectTransform titleRectTransform;
    public Button collectButton;
    public Button collectExtraButton;
    public Text coinCountText;
    public int collectByAdCoinCountMultiplier = 3;
    public GameObject unlockGoodsProgressBarObject;
    public Image unlockGoodsProgressImage;
    public Image unlockBarLeftGoodsIcon;
    public Image unlockBarRightGoodsIcon;
    /// <summary>Watches the race just run again; beside the collect buttons, shown with them.</summary>
    public Button replayButton;
    /// <summary>Shown instead of the board while watching: the time, the two speeds and the way back.</summary>
    public GameObject watchBar;
    public Text watchText;
    public Button watchNormalButton, watchFastButton, watchBackButton;
    /// <summary>
    /// Only the children that were active when watching began, so those already hidden, such as
    /// buttons not yet due, stay hidden afterwards.
    /// </summary>
    readonly List<GameObject> hiddenWhileWatching = new List<GameObject>();
    bool watching;

    readonly List<PlaceEntry> placeEntries = new List<PlaceEntry>();
    OpenParameter openParameter;
    CharacterEvaluationData localPlayerEvaluationData;
    PlaceEntry localPlayerPlaceEntry;
    MultipleRewardItemMoveHelper coinMoveHelper;
    /// <summary>
    /// Set when the coin animation starts and cleared only by the next OnOpen, so one opening pays
    /// out once.
    /// </summary>
    bool collecting;

    public IReadOnlyList<PlaceEntry> PlaceEntries => placeEntries;
    public bool AreButtonsShown => collectButton && collectButton.gameObject.activeSelf;
    int EarnedCoin => localPlayerEvaluationData != null ? localPlayerEvaluationData.earnedCoin : 0;
    /// <summary>
    /// Names the plain earned amount, also in the reports about the multiplied reward.
    /// </summary>
    string RewardReportName => RewardName.GetCoinReportValue(EarnedCoin);

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        // The template is only a source for copies, so it stays out of sight itself.
        if (placeEntryTemplate) placeEntryTemplate.gameObject.SetActive(false);
        collectButton?.onClick.AddListener(OnCollectClicked);
        collectExtraButton?.onClick.AddListener(OnCollectExtraClicked);
        replayButton?.onClick.AddListener(OnReplayClicked);
        watchNormalButton?.onClick.AddListener(() => SetWatchSpeed(1));
        watchFastButton?.onClick.AddListener(() => SetWatchSpeed(2));
        watchBackButton?.onClick.AddListener(OnWatchBackClicked);
        if (watchBar) watchBar.SetActive(false);
    }

    /// <summary>True while the race is being watched again.</summary>
    public bool IsWatching => watching;

    static GhostSystem Ghosts => GameSystem.GetSystem<GhostSystem>();

    void OnReplayClicked()
    {
        var ghosts = Ghosts;
        // The state changes only if the ghost system really started, so a refused start leaves the
        // board as it is.
        if (watching || ghosts == null || !ghosts.StartWatching()) return;
        watching = true;
        // the board steps aside; what it was doing waits, as the world does
        hiddenWhileWatching.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            // The watch bar is left out of the list because it is switched separately, on below
            // and off in EndWatching.
            if (child == watchBar || !child.activeSelf) continue;
            hiddenWhileWatching.Add(child);
            child.SetActive(false);
        }
        if (watchBar) watchBar.SetActive(true);
        RefreshWatchText();
    }

    void SetWatchSpeed(int speed)
    {
        var ghosts = Ghosts;
        if (ghosts != null) ghosts.WatchSpeed = speed;
        RefreshWatchText();
    }

    void OnWatchBackClicked() => EndWatching();

    void EndWatching()
    {
        if (!watching) return;
        // Cleared first, so a nested call returns at the guard above.
        watching = false;
        Ghosts?.StopWatching();
        if (watchBar) watchBar.SetActive(false);
        // A child may have been destroyed while it was hidden, hence the check before it is shown.
        for (int i = 0; i < hiddenWhileWatching.Count; i++) if (hiddenWhileWatching[i]) hiddenWhileWatching[i].SetActive(true);
        hiddenWhileWatching.Clear();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (!watching) return;
        // the film went away under the board (the level is being reloaded): back to it
        if (Ghosts == null || !Ghosts.IsWatching) { EndWatching(); return; }
        RefreshWatchText();
    }

    void RefreshWatchText()
    {
        var ghosts = Ghosts;
        if (watchText == null || ghosts == null) return;
        // Cut to whole seconds: 75.9 becomes 75 and is shown as 1:15.
        int s = (int)ghosts.WatchSeconds;
        watchText.text = "REPLAY x" + ghosts.WatchSpeed + "  " + s / 60 + ":" + (s % 60).ToString("00") + (ghosts.WatchEnded ? "  END" : "");
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        collecting = false;
        // Cleared because the form can be opened again, and a record or row from the last race
        // must not decide the coins or where they start.
        localPlayerEvaluationData = null;
        localPlayerPlaceEntry = null;
        if (userData is OpenParameter p)
        {
            openParameter = p;
            var list = p.characterEvaluationDataList;
            if (list != null)
            {
                for (int i = 0; i < list.Count; i++) if (list[i] != null && list[i].isLocalPlayer) { localPlayerEvaluationData = list[i]; break; }
                // Must come before the sort, which reads place without a null check.
                list.RemoveAll(static d => d == null);
                SortByPlace(list);
            }
        }
        if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber(DataUtility.GetCoinCount());
        ShowButtons(false);
        if (unlockGoodsProgressBarObject) unlockGoodsProgressBarObject.SetActive(false);
        // Started last, since the routine reads the parameter and player record set above and
        // expects the buttons and the bar to be hidden.
        StartCoroutine(OpenAnimationRoutine());
    }

    /// <summary>Insertion sort: stable, so riders on an equal place keep the board's order.</summary>
    static void SortByPlace(List<CharacterEvaluationData> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var d = list[i];
            int j = i - 1;
            // The strict comparison is what keeps the sort stable; with >= equal places would
            // swap.
            while (j >= 0 && list[j].place > d.place) { list[j + 1] = list[j]; j--; }
            list[j + 1] = d;
        }
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        // Comes first so that a form closed during the replay stops the film and has its children
        // active again for the next opening.
        EndWatching();
        StopAllCoroutines();
        coinMoveHelper?.Clear();
        coinMoveHelper = null;
        for (int i = 0; i < placeEntries.Count; i++) if (placeEntries[i]) Object.Destroy(placeEntries[i].gameObject);
        placeEntries.Clear();
        StopButtonTweens();
        // Killing a tween can leave the counter enlarged, so the scale is put back by hand.
        if (coinCountText != null) { coinCountText.transform.KillTweens(); coinCountText.transform.localScale = Vector3.One; }
        openParameter = null;
        base.OnClose(isShutdown, userData);
    }

    void ShowButtons(bool show)
    {
        if (collectButton) collectButton.gameObject.SetActive(show);
        if (collectExtraButton) collectExtraButton.gameObject.SetActive(show);
        // The replay button has a further condition, checked at the moment of showing: there must
        // be a run that can be watched.
        if (replayButton) replayButton.gameObject.SetActive(show && Ghosts != null && Ghosts.CanWatch);
    }

    void StopButtonTweens()
    {
        // The scale is reset because the pulse may be stopped anywhere between 1 and 1.2.
        if (collectButton) { collectButton.transform.KillTweens(); collectButton.transform.localScale = Vector3.One; }
        if (collectExtraButton) { collectExtraButton.transform.KillTweens(); collectExtraButton.transform.localScale = Vector3.One; }
    }

    /// <summary>
    /// Each yield waits for the stage before it, so the buttons cannot appear until the rows are in
    /// and any goods pop-up has been answered.
    /// </summary>
    IEnumerator OpenAnimationRoutine()
    {
        if (titleRectTransform != null)
        {
            titleRectTransform.localScale = Vector3.Zero;
            yield return titleRectTransform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).WaitForCompletion();
        }
        yield return new WaitForSeconds(2f);
        yield return LeaderBoardAnimationRoutine();
        yield return UnlockGoodsRoutine();
        yield return PopButtonsIn();
    }

    /// <summary>The two buttons pop in and pulse (also when the player comes back from an ad without reward).</summary>
    IEnumerator PopButtonsIn()
    {
        // Ends an earlier endless pulse before new tweens start on the same transforms.
        StopButtonTweens();
        ShowButtons(true);
        // With one of the buttons missing, the other is shown at once, without the pop, the pulse
        // or the ad report.
        if (collectButton == null || collectExtraButton == null) yield break;
        collectButton.transform.localScale = Vector3.Zero;
        collectExtraButton.transform.localScale = Vector3.Zero;
        collectButton.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        yield return collectExtraButton.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).WaitForCompletion();
        // Minus one loops without end, swinging between 1 and 1.2 with one second each way, until
        // StopButtonTweens kills it.
        collectButton.transform.TweenScale(1.2f, 1f).SetLoops(-1, LoopType.Yoyo);
        collectExtraButton.transform.TweenScale(1.2f, 1f).SetLoops(-1, LoopType.Yoyo);
        ReportEventUtility.ReportRewardAdShow(RewardAdLocation.TripleCoinCollect, RewardReportName);
    }

    IEnumerator LeaderBoardAnimationRoutine()
    {
        var list = openParameter?.characterEvaluationDataList;
        if (list == null || placeEntryTemplate == null || entriesRoot == null) yield break;
        var wait = new WaitForSeconds(0.05f);
        var templateRect = (RectTransform)placeEntryTemplate.transform;
        // Distance from one row to the next, using the template's scaled height: a gap of 10 and a
        // height of 100 at scale 0.8 give 90, so the rows sit at 0, -90, -180 and so on.
        float step = entriesSpace + templateRect.rect.height * templateRect.localScale.Y;
        float y = 0f;
        for (int i = 0; i < maxPlaceEntryCanDisplay && i < list.Count; i++)
        {
            var record = list[i];
            // The last visible row goes to the player if they finished below it: with 9 rows and
            // the player in place 12, the ninth row shows the player instead of the ninth rider.
            if (i + 1 == maxPlaceEntryCanDisplay && localPlayerEvaluationData != null && localPlayerEvaluationData.place > maxPlaceEntryCanDisplay)
                record = localPlayerEvaluationData;
            var entry = Object.Instantiate(placeEntryTemplate, entriesRoot);
            // The copy is made from an inactive template, so it has to be switched on.
            entry.gameObject.SetActive(true);
            float width = i == 0 ? firstEntryWidth : i == 1 ? secondEntryWidth : i == 2 ? thirdEntryWidth : normalEntryWidth;
            entry.SetContent(record);
            entry.SetPositionAndPlayEntranceAnim(new Vector2(0f, y), width);
            placeEntries.Add(entry);
            y -= step;
            // Remembered as the point the coins fly from. It stays null if the player has no row,
            // and the form's own position is used then.
            if (record.isLocalPlayer) localPlayerPlaceEntry = entry;
            yield return wait;
        }
    }

    /// <summary>The bar fill of a level: 0.2, 0.4, … 1.0 over the five levels of a block.</summary>
    public static float GetUnlockProgress(int level) => ((level - 1) % 5 + 5) % 5 / 5f + 0.2f;

    IEnumerator UnlockGoodsRoutine()
    {
        int level = openParameter != null ? openParameter.currentLevel : 0;
        // The block the level belongs to: level 10 gives 2, level 11 gives 3. Without a parameter,
        // level 0 gives 0. If the table has no such row, the whole stage is skipped.
        int k = (int)MathF.Ceiling(level / 5f);
        if (!UnlockGoodsListTable.valueDic.TryGetValue(k, out var row)) yield break;
        int goodsId = row.UnlockGoodsId;
        // The left icon shows the goods of the block before; the first block has none, so it uses
        // the fixed id, as does a missing row.
        int previous = k - 1 > 0 && UnlockGoodsListTable.valueDic.TryGetValue(k - 1, out var prev) ? prev.UnlockGoodsId : FirstUnlockGoodsId;
        ShowGoodsIcon(unlockBarRightGoodsIcon, goodsId);
        ShowGoodsIcon(unlockBarLeftGoodsIcon, previous);

        float p = GetUnlockProgress(level);
        // Starts at the fill of the level before and grows by one step: level 7 gives p = 0.4, so
        // the bar runs from 0.2 to 0.4. The first level of a block starts from empty.
        if (unlockGoodsProgressImage != null) unlockGoodsProgressImage.fillAmount = p - 0.2f;
        if (unlockGoodsProgressBarObject)
        {
            unlockGoodsProgressBarObject.SetActive(true);
            var t = unlockGoodsProgressBarObject.transform;
            t.localScale = Vector3.Zero;
            yield return t.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).WaitForCompletion();
        }
        if (unlockGoodsProgressImage != null) yield return unlockGoodsProgressImage.TweenFillAmount(p, 1f).WaitForCompletion();
        // Only the fifth level of a block goes on to offer the goods. The small margin is there
        // because 0.8 + 0.2 in floats need not be exactly 1.
        if (p < 1f - 1e-4f) yield break;
        var data = SystemUtility.GetGameDataSystem();
        // past the last table level the game cycles through levels 21 on: a block's goods already owned is not offered again
        if (data != null && data.IsGoodsGot(goodsId)) yield break;

        // Shared by the two button callbacks and the wait loop at the end, which runs until one of
        // them sets it.
        bool answered = false;
        var parameter = new SkinPopUpForm.ShowSkinParameter
        {
            goodsId = goodsId,
            onEquipButtonClicked = () =>
            {
                // Set in the same call that closes the pop-up, so the loop below ends and does not
                // take the closed form for one that failed to open.
                answered = true;
                UIUtility.CloseForm(FormType.SkinPopUpForm);
                // The goods are granted before they are equipped, so that they are owned by then.
                data?.GetGoods(goodsId);
                data?.EquipGoods(goodsId, true);
                var player = CommonUtility.GetLocalPlayer() as CharacterLogicEntity;
                var upgrade = player ? player.GetComponent<UpgradeHandler>() : null;
                upgrade?.PlayUpgradeFx();
            },
            onJustGetItButtonClicked = () =>
            {
                answered = true;
                UIUtility.CloseForm(FormType.SkinPopUpForm);
                data?.GetGoods(goodsId);
            },
        };
        UIUtility.OpenForm(FormType.SkinPopUpForm, parameter);
        // a pop-up that cannot open grants the goods so the player is never stuck here
        while (!answered)
        {
            // OpenForm marks the type as opening before it returns, so this is false on the first
            // pass unless the request was turned down. A failed load, or a pop-up closed in
            // another way, is caught on a later frame; the goods are then granted but not
            // equipped.
            if (!UIUtility.IsFormOpenedOrOpening(FormType.SkinPopUpForm)) parameter.onJustGetItButtonClicked();
            yield return null;
        }
    }

    void ShowGoodsIcon(Image icon, int goodsId)
    {
        if (icon == null) return;
        // The icon stays transparent if the goods are unknown or the sprite does not load, so no
        // stale or blank picture shows.
        icon.color = new Color(1f, 1f, 1f, 0f);
        if (!GoodsTable.valueDic.TryGetValue(goodsId, out var goods)) return;
        LoadSprite("GoodsIcon/" + goods.Icon, sprite =>
        {
            if (sprite == null) return;
            icon.sprite = sprite;
            icon.TweenFade(1f, 0.3f);
        });
    }

    public void OnCollectClicked()
    {
        if (collecting) return;
        ShowButtons(false);
        PlayCoinEarnedAnimation(EarnedCoin);
    }

    public void OnCollectExtraClicked()
    {
        if (collecting) return;
        // The click is reported even when no ad is ready; the play report follows only once one
        // can be shown. In the first case the buttons stay, and the plain collect still works.
        ReportEventUtility.ReportRewardAdClick(RewardAdLocation.TripleCoinCollect, RewardReportName);
        if (!AdvertisementUtility.CanShowRewardAd()) return;
        ReportEventUtility.ReportRewardAdPlay(RewardAdLocation.TripleCoinCollect, RewardReportName);
        ShowButtons(false);
        AdvertisementUtility.ShowRewardAd(rewarded =>
        {
            // The ad's answer can arrive after the form has closed, and then nothing may be
            // started on it.
            if (!Available) return;
            if (!rewarded)
            {
                // no reward: the buttons come back so the player can still collect
                StartCoroutine(PopButtonsIn());
                return;
            }
            ReportEventUtility.ReportRewardAdClose(RewardAdLocation.TripleCoinCollect, RewardReportName);
            PlayCoinEarnedAnimation(EarnedCoin * collectByAdCoinCountMultiplier);
        });
    }

    /// <summary>
    /// Only the displayed number counts up while the icons land; the balance itself is raised
    /// later, in FinishCollect.
    /// </summary>
    public void PlayCoinEarnedAnimation(int coinCount)
    {
        collecting = true;
        ShowButtons(false);
        StopButtonTweens();
        int n = MultipleRewardItemMoveHelper.GetIconCount(coinCount);
        // Kept as a float so that no coins are lost in the split: 50 coins on 8 icons give 6.25
        // each, and the sum rounds back to 50. With no icons the share is 0, which avoids a
        // division by zero.
        float perIcon = n > 0 ? (float)coinCount / n : 0f;
        float collected = 0f;
        // Read once, so the counter shows this fixed start plus what has landed so far.
        int startTotal = DataUtility.GetCoinCount();
        bool first = true;
        var start = localPlayerPlaceEntry ? localPlayerPlaceEntry.CoinIconPosition : transform.position;
        var end = coinCountText != null ? coinCountText.transform.position : transform.position;
        coinMoveHelper = new MultipleRewardItemMoveHelper();
        coinMoveHelper.PlayAnim(MultipleRewardItemMoveHelper.CoinIconEntity, transform, n, 0.01f, start, 0.5f, end, 0.1f, 0.2f, 0.7f,
            () =>
            {
                // Only the first coin to land starts the counter's growth; the closing callback
                // shrinks it back.
                if (first && coinCountText != null) { first = false; coinCountText.transform.TweenScale(1.3f, 0.5f); }
                collected += perIcon;
                if (coinCountText != null) coinCountText.text = NumberUtility.ConvertToUiNumber((int)MathF.Round(collected + startTotal));
            },
            () =>
            {
                if (coinCountText != null) coinCountText.transform.TweenScale(1f, 0.5f);
                CommonUtility.SaveGame();
                // Without icons nothing was added up, so the full amount is taken directly.
                int total = n > 0 ? (int)MathF.Round(collected) : coinCount;
                StartCoroutine(FinishCollect(total));
            });
    }

    IEnumerator FinishCollect(int coins)
    {
        yield return new WaitForSeconds(1f);
        // Credited before onComplete, so the code that continues from there sees the new balance.
        DataUtility.IncreaseCoin(coins);
        openParameter?.onComplete?.Invoke();
    }
}
