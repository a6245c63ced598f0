using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Tests.Flow;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Reliability;

// A short soak: several levels in a row with the autopilot through the real flow. Every reload must hand back
// what the level took: on each main menu the same forms, tweens and routines as on the first, no queued event,
// the same long-lived entities, one rider entity per rider and exactly the models those riders wear.
// (The long run is the "soak" benchmark.)
[Collection("engine")]
public sealed class SoakTests
{
    const int MaxFramesPerLevel = 60 * 240;
    static readonly string[] SteadyGroups = { EntityGroupName.Camera, EntityGroupName.Track, EntityGroupName.Fx, EntityGroupName.UiItem };

    [Fact]
    public void LevelsInARow_GiveBackEveryEntityFormTweenAndRoutine_AndLogNoError()
    {
        // levels 6-10: the rating request, restarts after falls and a goods pop-up on the fifth
        using var w = new FlowWorld(seed: 11, level: 6);
        var runner = new BotLevelRunner(w.host);
        Assert.True(runner.UntilWaitingForStart(60 * 30), "not ready: " + w.State);
        // the first level warms the pools and opens the one-off forms
        Assert.True(runner.PlayLevel(MaxFramesPerLevel), "level 6 not finished: " + w.State);
        var first = WorldCensus.Take();
        var firstGroups = GroupCounts();

        for (int level = 7; level <= 10; level++)
        {
            Assert.True(runner.PlayLevel(MaxFramesPerLevel), $"level {level} not finished: {w.State}");
            var now = WorldCensus.Take();
            string at = $"after level {level}: {now} (first: {first})";
            Assert.True(now.forms == first.forms, "forms, " + at);
            Assert.True(now.tweens == first.tweens, "tweens, " + at);
            Assert.True(now.routines == first.routines, "routines, " + at);
            Assert.True(now.queuedEvents == 0, "queued events, " + at);
            var groups = GroupCounts();
            foreach (var g in SteadyGroups) Assert.True(groups[g] == firstGroups[g], $"group {g}: {groups[g]}, first {firstGroups[g]}; {at}");
            CountRiders(out int riders, out int worn);
            Assert.True(groups[EntityGroupName.Character] == riders, $"rider entities {groups[EntityGroupName.Character]} for {riders} riders; {at}");
            Assert.True(groups[EntityGroupName.CharacterCustomize] == worn, $"model entities {groups[EntityGroupName.CharacterCustomize]} for {worn} worn models; {at}");
        }
        Assert.Equal(11, SystemUtility.GetGameDataSystem().Data.showLevel);
        Assert.Empty(ReliabilityLog.Errors());
    }

    static Dictionary<string, int> GroupCounts()
    {
        var d = new Dictionary<string, int>();
        foreach (var g in EntityGroupName.All) d[g] = ShellFramework.Entity.GetEntityGroup(g)?.EntityCount ?? 0;
        return d;
    }

    // the player and the computer riders of this level, and the skin, vehicle and accessory models they wear
    static void CountRiders(out int riders, out int worn)
    {
        var list = new List<CharacterLogicEntity>();
        var player = CommonUtility.CurrentGameProcedure.LocalPlayer;
        if (player) list.Add(player);
        var ai = GameSystem.GetSystem<TubeRacer.Match.AiSystem>();
        if (ai != null) list.AddRange(ai.AiCharacterList);
        riders = list.Count;
        worn = 0;
        foreach (var r in list)
        {
            var c = r.GetComponent<CharacterCustomize>();
            if (c == null) continue;
            if (c.CharacterSkinEntity != null) worn++;
            if (c.VehicleModelEntity != null) worn++;
            if (c.AccessoryModelEntity != null) worn++;
        }
    }
}
