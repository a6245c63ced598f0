/*
 * Tests the EvaluationSystem rules that run on plain values: adjusting the rider speed bias after
 * a result, building the result board, marking the best knocker and deciding on an interstitial.
 * BuildBoard gets most of the checks; it takes the player, the rivals and two callbacks, one for
 * filler names and one for rewards. Its outcome depends partly on chance, so tests seed Random
 * before calling it.
 */
using TubeRacer.Data;

namespace TubeRacer.Tests.Match;

[Collection("engine")]
public class EvaluationRulesTests
{
    /// <summary>
    /// The step is added, speed plus bias is clamped, and the speed is taken off again. Last row:
    /// 40 + 0 - 2 = 38, clamped to 35, which leaves -5.
    /// </summary>
    [Theory]
    // bias, unbiased speed, victory => new bias (defaults: +5 win, -2 loss, speed within 15..35)
    [InlineData(0f, 30f, true, 5f)]
    [InlineData(3f, 30f, true, 5f)]      // 38 clamps to 35
    [InlineData(0f, 30f, false, -2f)]
    [InlineData(-14f, 30f, false, -15f)] // 14 clamps to 15
    [InlineData(0f, 40f, false, -5f)]    // already above the range: pulled down to 35
    public void BiasMovesWithTheResultAndKeepsTheSpeedInRange(float bias, float speed, bool victory, float expected)
    {
        Assert.Equal(expected, EvaluationSystem.CalculateAiSpeedBias(bias, speed, victory, 5f, 2f, 15f, 35f), 4);
    }

    /// <summary>
    /// Fillers bring the rivals up to eight, so 3 rivals need 5 and the board has 9 lines with the
    /// player. Ten rivals are all kept.
    /// </summary>
    [Theory]
    [InlineData(3, 9, 5)]
    [InlineData(8, 9, 0)]
    [InlineData(10, 11, 0)]
    public void BoardHasAtLeastEightRivalsWithFillers(int realRivals, int expectedLines, int expectedFillers)
    {
        Random.InitState(7);
        var rivals = new List<CharacterEvaluationData>();
        for (int i = 0; i < realRivals; i++) rivals.Add(new CharacterEvaluationData { name = "real" + i, place = i + 2 });
        var player = new CharacterEvaluationData { name = "me", place = 1, isLocalPlayer = true };

        var board = EvaluationSystem.BuildBoard(player, rivals, () => "filler", (place, kills) => 100 * place + kills);

        Assert.Equal(expectedLines, board.Count);
        Assert.Same(player, board[0]);
        int fillers = 0;
        foreach (var l in board) if (l.name == "filler") fillers++;
        Assert.Equal(expectedFillers, fillers);
        for (int i = 2; i < board.Count; i++) Assert.True(board[i - 1].place <= board[i].place);
    }

    // a short field (five rivals, the player somewhere among them) is filled up with places after the last one
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void FillerPlacesFollowTheFieldWithoutRepeats(int playerPlace)
    {
        Random.InitState(3);
        var rivals = new List<CharacterEvaluationData>();
        // The field fills places 1 to 6 with one left for the player, so fillers must take 7, 8
        // and 9. With the player sixth, counting on from the last rival alone would repeat 6.
        for (int place = 1; place <= 6; place++)
            if (place != playerPlace) rivals.Add(new CharacterEvaluationData { name = "real", place = place });
        var board = EvaluationSystem.BuildBoard(new CharacterEvaluationData { isLocalPlayer = true, place = playerPlace }, rivals,
            () => "filler", (place, kills) => 0);

        var places = new List<int>();
        foreach (var l in board) places.Add(l.place);
        places.Sort();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, places);
    }

    [Fact]
    public void FillersTakeNamesNobodyOnTheBoardHas()
    {
        Random.InitState(3);
        var rivals = new List<CharacterEvaluationData> { new CharacterEvaluationData { name = "Volt", place = 2 } };
        // One rival calls for seven fillers. Eight names in the pool are free, but Me and Volt are
        // taken and come up repeatedly, so BuildBoard has to ask again when a name is in use.
        var pool = new[] { "Me", "Volt", "Hawk", "Volt", "Koala", "Me", "Dash", "Echo", "Zephyr", "Rocket", "Ember", "Lynx" };
        int next = 0;
        var board = EvaluationSystem.BuildBoard(new CharacterEvaluationData { isLocalPlayer = true, name = "Me", place = 1 }, rivals,
            () => pool[next++ % pool.Length], (place, kills) => 0);
        var names = new HashSet<string>();
        foreach (var l in board) Assert.True(names.Add(l.name), l.name + " twice on the board");
    }

    [Fact]
    public void FirstThreeToEightRivalsGetOneToThreeKnockOutsAndTheirReward()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            Random.InitState(seed);
            var rivals = new List<CharacterEvaluationData>();
            // Places run from 10 down to 1, so the rivals arrive in reverse order.
            for (int i = 0; i < 10; i++) rivals.Add(new CharacterEvaluationData { name = "r" + i, place = 10 - i });
            var board = EvaluationSystem.BuildBoard(new CharacterEvaluationData { isLocalPlayer = true }, rivals,
                () => "filler", (place, kills) => place == 9 ? 0 : 1000 + kills * 100);

            int knockers = 0;
            // Turns false at the first rival without knock-outs; a later one with some then fails,
            // so they must form one unbroken run from the top.
            bool restIsZero = true;
            for (int i = 1; i < board.Count; i++)
            {
                var l = board[i];
                if (l.killCount > 0)
                {
                    Assert.True(restIsZero && l.killCount <= 3);
                    Assert.Equal(l.place == 9 ? 0 : 1000 + l.killCount * 100, l.earnedCoin);
                    knockers++;
                }
                else { restIsZero = false; Assert.Equal(0, l.earnedCoin); }
            }
            Assert.InRange(knockers, 3, 8);
        }
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0 }, -1)]
    [InlineData(new[] { 2, 2, 1 }, 0)]  // the player, listed first, wins the tie
    [InlineData(new[] { 1, 3, 3 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, 2)]
    public void BestKnocker(int[] kills, int expectedIndex)
    {
        var board = new List<CharacterEvaluationData>();
        // All lines start out marked, so marks that don't belong must be cleared; without a single
        // knock-out nobody keeps one.
        foreach (var k in kills) board.Add(new CharacterEvaluationData { killCount = k, isBestKiller = true });
        EvaluationSystem.MarkBestKiller(board);
        for (int i = 0; i < board.Count; i++) Assert.Equal(i == expectedIndex, board[i].isBestKiller);
    }

    /// <summary>
    /// All three conditions must hold: the first row fails on the level alone, the third on the
    /// rewarded ad, the fourth on canShow.
    /// </summary>
    [Theory]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, true, true)]
    [InlineData(3, true, true, false)]
    [InlineData(3, false, false, false)]
    public void InterstitialOnlyFromLevelThreeWithoutARewardedAd(int level, bool rewardShown, bool canShow, bool expected)
    {
        Assert.Equal(expected, EvaluationSystem.ShouldShowInterstitial(level, rewardShown, canShow));
    }
}
