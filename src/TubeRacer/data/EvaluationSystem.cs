using TubeRacer.Data.Table;

namespace TubeRacer.Data;

/// <summary>One line of the results board.</summary>
public sealed class CharacterEvaluationData
{
    public int place;
    public string name;
    public int earnedCoin;
    public int killCount;
    public bool isLocalPlayer;
    public bool isBestKiller;
}

/// <summary>Evaluates a finished level: computer-rider difficulty, the results board, the victory form.</summary>
public partial class EvaluationSystem
{
    /// <summary>The board always shows at least this many rivals.</summary>
    public const int MinRivalLineCount = 8;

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
        for (int i = rivals.Count; i < lineCount; i++)
        {
            // filler places may repeat real ones; the board only needs to look full
            rivals.Add(new CharacterEvaluationData { place = i + 1, name = randomRivalName() });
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
