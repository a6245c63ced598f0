/*
 * Checks that random tracks are put together from table rows without early repeats, and that
 * faulty tables are logged and yield no patterns. Tables serialises rows and parses them into the
 * static tables, so it has to run before a generator is constructed. The generator then picks a
 * recipe, which is a list of group ids, and draws one pattern id for each group in it.
 */
using TubeRacer.Data.Table;
using TubeRacer.Track;

namespace TubeRacer.Tests.Track;

// Random levels: one recipe row per track, each group handing out its patterns in shuffled passes.
[Collection("engine")]
public class PatternIdGeneratorTests
{
    static void Tables(int[][] recipes, params (int group, int[] ids)[] groups)
    {
        var recipeRows = new List<object[]>();
        // Recipe rows get ids from 1 upwards, while group rows keep the ids the caller gives.
        for (int i = 0; i < recipes.Length; i++) recipeRows.Add(new object[] { i + 1, new List<int>(recipes[i]) });
        NormalLevelTrackPartGroupsTable.Parse(TableWriter.Write(typeof(NormalLevelTrackPartGroupsTable.Value), recipeRows));
        var nameRows = new List<object[]>();
        foreach (var (group, ids) in groups) nameRows.Add(new object[] { group, new List<int>(ids) });
        NormalLevelTrackPartNamesTable.Parse(TableWriter.Write(typeof(NormalLevelTrackPartNamesTable.Value), nameRows));
        // One bonus row is always supplied, so a test that wants the table empty must parse over
        // it after calling Tables.
        BonusLevelTrackPartNamesTable.Parse(TableWriter.Write<BonusLevelTrackPartNamesTable.Value>(new object[] { 1, new List<int> { 1 } }));
    }

    [Fact]
    public void ThreeRecipes_GiveThreeDifferentTracks_ThenAReshuffledPass()
    {
        Random.InitState(5);
        // recipe i asks for group i only, so each track tells which recipe it came from
        Tables(new[] { new[] { 1 }, new[] { 2 }, new[] { 3 } }, (1, new[] { 11 }), (2, new[] { 22 }), (3, new[] { 33 }));
        var g = new RandomTrackPatternIdGenerator();
        // Three draws use up the three recipes, so each pass must show all of them in some order.
        // Repeating the pass checks that a refill neither drops nor doubles a recipe.
        for (int pass = 0; pass < 3; pass++)
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < 3; i++) seen.Add(g.GetRandomTrackPartNames()[0]);
            Assert.Equal(new HashSet<int> { 11, 22, 33 }, seen);
        }
    }

    [Fact]
    public void AGroupOfFour_GivesFourDistinctIds_BeforeAnyRepeats()
    {
        Random.InitState(9);
        Tables(new[] { new[] { 4, 4 } }, (4, new[] { 1, 2, 3, 4 }));
        var g = new RandomTrackPatternIdGenerator();
        var draws = new List<int>();
        // Four draws exhaust the group; the fifth starts a new pass and may be any of the four
        // ids.
        for (int i = 0; i < 5; i++) draws.Add(g.GetTrackPartNameByTrackGroupId(4));
        Assert.Equal(4, new HashSet<int>(draws.GetRange(0, 4)).Count);
        Assert.Contains(draws[4], new[] { 1, 2, 3, 4 });
        // a recipe of k groups makes a track of k patterns
        Assert.Equal(2, g.GetRandomTrackPartNames().Length);
    }

    [Fact]
    public void AnEmptyBonusTable_IsLogged_AndRandomTracksStillComeFromTheRecipes()
    {
        Tables(new[] { new[] { 1, 1 } }, (1, new[] { 11 }));
        BonusLevelTrackPartNamesTable.Parse(TableWriter.Write(typeof(BonusLevelTrackPartNamesTable.Value), new List<object[]>()));
        Log.StartCapture();
        var g = new RandomTrackPatternIdGenerator();
        Assert.Equal(1, Log.Count(LogLevel.Error, "BonusLevelTrackPartNamesTable表格没有数据"));
        Assert.Equal(new[] { 11, 11 }, g.GetRandomTrackPartNames());
    }

    [Fact]
    public void BrokenTables_AreLogged_AndGiveNoPatterns()
    {
        // The recipe fails in two ways: group 7 has no row, and group 8 has a row with an empty
        // list. Each logs its own error and adds nothing, leaving an empty track.
        Tables(new[] { new[] { 7, 8 } }, (8, new int[0]));
        Log.StartCapture();
        var g = new RandomTrackPatternIdGenerator();
        Assert.Empty(g.GetRandomTrackPartNames());
        Assert.Equal(1, Log.Count(LogLevel.Error, "NormalLevelTrackPartNamesTable表格中没有ID： 7"));
        Assert.Equal(1, Log.Count(LogLevel.Error, "NormalLevelTrackPartNamesTable表格中id 8 没有数据"));

        NormalLevelTrackPartGroupsTable.Parse(TableWriter.Write(typeof(NormalLevelTrackPartGroupsTable.Value), new List<object[]>()));
        Log.StartCapture();
        Assert.Empty(new RandomTrackPatternIdGenerator().GetRandomTrackPartNames());
        Assert.Equal(1, Log.Count(LogLevel.Error, "NormalLevelTrackPartGroupsTable表格没有数据"));
    }
}
