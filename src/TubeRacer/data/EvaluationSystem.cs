using TubeRacer.Data.Table;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Services;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Data;

/// <summary>Evaluates a finished level: computer-rider difficulty, the results board, the victory form,
/// and an interstitial advertisement on the way out. Lives for one evaluation.</summary>
public class EvaluationSystem : GameSystemBase
{
    /// <summary>The board always shows at least this many rivals.</summary>
    public const int MinRivalLineCount = 8;

    Action onEvaluationComplete;
    bool isRewardADDisplayed;
    int currentLevel;
    readonly EventHandler<GameEventArgs> onRewardAdDisplayed;

    public EvaluationSystem() { onRewardAdDisplayed = OnRewardAdDisplaySuccess; }

    public int CurrentLevel => currentLevel;
    public bool IsRewardADDisplayed => isRewardADDisplayed;
    /// <summary>The board of the last evaluation: the player's line, then the rivals by place.</summary>
    public List<CharacterEvaluationData> CharacterEvaluationDataList { get; private set; }

    protected override void OnEnable() => Framework.Event?.Subscribe(GameEventIds.RewardAdDisplaySuccess, onRewardAdDisplayed);

    protected override void OnDisable() => Framework.Event?.Unsubscribe(GameEventIds.RewardAdDisplaySuccess, onRewardAdDisplayed);

    void OnRewardAdDisplaySuccess(object sender, GameEventArgs e) => isRewardADDisplayed = true;

    /// <summary>level: the level just finished; showLevel: the shown number after advancing; playerPlace:
    /// the player's finishing place.</summary>
    public void StartEvaluation(int level, int showLevel, int playerPlace, Action onComplete)
    {
        currentLevel = level;
        onEvaluationComplete = onComplete;
        var dataSystem = GameSystem.GetSystem<GameDataSystem>();
        var settings = GameSystem.GetSystem<SettingSystem>();
        var common = settings != null ? settings.CommonSetting : null;
        var aiCharacter = settings != null ? settings.AiCharacterSetting : null;

        if (dataSystem != null && common != null && aiCharacter != null)
        {
            float bias = CalculateAiSpeedBias(dataSystem.Data.aiMaxSpeedMinValueBias, aiCharacter.playerForwardMaxSpeed,
                playerPlace == 1, common.aiMaxSpeedMinValueIncreaseWhenVictory, common.aiMaxSpeedMinValueDecreaseWhenLost,
                common.aiMaxSpeedMinValueRangeMin, common.aiMaxSpeedMinValueRangeMax);
            dataSystem.SetAiMaxSpeedMinValueBias(bias);
            aiCharacter.SetForwardMaxSpeedBias(bias);
        }
        SoundUtility.PlayMatchSound(playerPlace == 1 ? 10 : 11);

        int eachKill = common != null ? common.eachKillCoinRewardCount : 0;
        var info = GameSystem.GetSystem<MatchInfoSystem>();
        var playerLine = new CharacterEvaluationData
        {
            name = dataSystem != null ? dataSystem.Data.playerName : string.Empty,
            isLocalPlayer = true,
            place = info != null ? info.LocalPlayerPlace : playerPlace,
            killCount = info != null ? info.LocalPlayerKillCount : 0,
        };
        playerLine.earnedCoin = GetPlaceCoinReward(playerLine.place, playerLine.killCount, eachKill);

        var rivals = new List<CharacterEvaluationData>();
        var ai = GameSystem.GetSystem<AiSystem>();
        if (ai != null)
        {
            var riders = ai.AiCharacterList;
            for (int i = 0; i < riders.Count; i++)
            {
                var rider = riders[i];
                var line = new CharacterEvaluationData { name = rider.CharacterName };
                int? place = info != null ? info.GetCharacterPlace(rider) : null;
                if (place.HasValue) line.place = place.Value;
                else Log.Error(rider.gameObject.name + "无法获取到名次");
                rivals.Add(line);
            }
        }
        CharacterEvaluationDataList = BuildBoard(playerLine, rivals, AiSystem.GetRandomAiNames,
            (place, kills) => GetPlaceCoinReward(place, kills, eachKill));

        UIUtility.CloseForm(FormType.MatchForm);
        UIUtility.OpenForm(FormType.VictoryForm, new VictoryForm.OpenParameter
        {
            characterEvaluationDataList = CharacterEvaluationDataList,
            currentLevel = level,
            onComplete = OnVictoryFormComplete,
        });
        ReportEventUtility.ReportLevelVictory(showLevel, playerPlace, playerLine.earnedCoin);
    }

    /// <summary>The player leaves the victory form: maybe an interstitial first, shown over the board,
    /// which closes with it; then the flow goes on.</summary>
    public void OnVictoryFormComplete()
    {
        if (ShouldShowInterstitial(currentLevel, isRewardADDisplayed, AdvertisementUtility.CanShowInterstitialAd()))
        {
            ReportEventUtility.ReportPlayInterstitialAd();
            AdvertisementUtility.ShowInterstitialAd(OnInterstitialClosed);
            return;
        }
        FinishEvaluation();
    }

    void OnInterstitialClosed()
    {
        ReportEventUtility.ReportCloseInterstitialAd();
        FinishEvaluation();
    }

    void FinishEvaluation()
    {
        UIUtility.CloseForm(FormType.VictoryForm);
        var done = onEvaluationComplete;
        onEvaluationComplete = null;
        done?.Invoke();
    }

    /// <summary>No interstitial after the first two levels, nor when the player already watched a
    /// rewarded advertisement during this evaluation.</summary>
    public static bool ShouldShowInterstitial(int finishedLevel, bool rewardAdDisplayed, bool canShowInterstitial)
    {
        return finishedLevel > 2 && !rewardAdDisplayed && canShowInterstitial;
    }

    /// <summary>Coins of a place with its knock-outs; 0 for a place the reward table does not list.</summary>
    public static int GetPlaceCoinReward(int place, int killCount, int eachKillCoinRewardCount)
    {
        if (!PlaceCoinRewardTable.valueDic.TryGetValue(place, out var row)) return 0;
        return row.CoinCount + killCount * eachKillCoinRewardCount;
    }

    /// <summary>The next bias on the computer riders' top speed: up after a win, down otherwise, with the
    /// resulting speed kept inside [rangeMin, rangeMax].</summary>
    public static float CalculateAiSpeedBias(float currentBias, float unbiasedMaxSpeed, bool victory,
        float increaseWhenVictory, float decreaseWhenLost, float rangeMin, float rangeMax)
    {
        float a = victory ? currentBias + increaseWhenVictory : currentBias - decreaseWhenLost;
        float m = Mathf.Clamp(a + unbiasedMaxSpeed, rangeMin, rangeMax);
        return m - unbiasedMaxSpeed;
    }

    /// <summary>Completes the rivals' lines into the board: filler rivals up to eight, sorted by place,
    /// made-up knock-outs for the first few, then the player's line on top and the best knocker marked.
    /// earnedCoinFor(place, kills) gives 0 for a place without a reward.</summary>
    public static List<CharacterEvaluationData> BuildBoard(CharacterEvaluationData playerLine,
        List<CharacterEvaluationData> rivals, Func<string> randomRivalName, Func<int, int, int> earnedCoinFor)
    {
        int lineCount = Math.Max(MinRivalLineCount, rivals.Count);
        // fillers come after everyone who raced: a board reading "5th, 5th" looks broken
        int last = playerLine != null ? playerLine.place : 0;
        for (int i = 0; i < rivals.Count; i++) last = Math.Max(last, rivals[i].place);
        for (int i = rivals.Count; i < lineCount; i++)
        {
            // a filler wears a name nobody on the board has, where a few draws find one
            string name = randomRivalName();
            for (int tries = 0; tries < 8 && NameOnBoard(name, playerLine, rivals); tries++) name = randomRivalName();
            rivals.Add(new CharacterEvaluationData { place = ++last, name = name });
        }
        rivals.Sort(static (a, b) => a.place.CompareTo(b.place));

        int knockers = Math.Min(Random.Range(3, 9), rivals.Count);
        for (int i = 0; i < knockers; i++)
        {
            var line = rivals[i];
            line.killCount = Random.Range(1, 4);
            line.earnedCoin = earnedCoinFor(line.place, line.killCount);
        }

        var board = new List<CharacterEvaluationData>(rivals.Count + 1) { playerLine };
        board.AddRange(rivals);
        MarkBestKiller(board);
        return board;
    }

    static bool NameOnBoard(string name, CharacterEvaluationData playerLine, List<CharacterEvaluationData> rivals)
    {
        if (playerLine != null && playerLine.name == name) return true;
        for (int i = 0; i < rivals.Count; i++) if (rivals[i].name == name) return true;
        return false;
    }

    /// <summary>The first line with the most knock-outs (above 0) is the best knocker, so the player,
    /// listed first, wins ties.</summary>
    public static void MarkBestKiller(List<CharacterEvaluationData> board)
    {
        CharacterEvaluationData best = null;
        for (int i = 0; i < board.Count; i++)
        {
            board[i].isBestKiller = false;
            if (board[i].killCount > 0 && (best == null || board[i].killCount > best.killCount)) best = board[i];
        }
        if (best != null) best.isBestKiller = true;
    }
}
