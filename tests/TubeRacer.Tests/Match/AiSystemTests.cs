/*
 * Runs AiSystem inside a MatchWorld through the life of a rider field: spawning, settling, being
 * held, racing, sleeping far ahead of the player and being knocked out. Riders load over later
 * world steps, so the world is stepped before the list is looked at. AiSystemTests calls the sleep
 * update directly or lets steps and match events drive the system. AiFinishLineRoutineTests lays a
 * floor near the finish and checks which rider is moved there, and between which events this goes
 * on.
 */
using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Match;

[Collection("engine")]
public class AiSystemTests : IDisposable
{
    readonly MatchWorld world = new MatchWorld();
    readonly AiSystem ai;
    /// <summary>
    /// Counts runs of the SpawnAi callback; a refused spawn shows as a count that stays put.
    /// </summary>
    int completions;

    public AiSystemTests()
    {
        // riders are dressed and named from the tables: load them here rather than rely on a test run before
        foreach (var table in TubeRacer.Data.Table.TableCatalog.All) Assert.True(table.Parse(TubeRacer.Tests.Data.TestContent.BuiltBytes(table.AssetPath)), table.TableName);
        world.EnableEntities();
        world.BuildTrack(30);
        ai = world.AddSystem<AiSystem>();
        // Spawning is refused while there is no setting, so one is given before a test starts.
        ai.SetAiSetting(new AiSetting());
    }

    public void Dispose() => world.Dispose();

    void Spawn(TrackLoader loader, int atStart, int atTrack)
    {
        ai.SpawnAi(loader, atStart, atTrack, 3, 3, () => completions++);
        world.Step(5);
    }

    [Fact]
    public void StartAndTrackRidersAreAllRequestedAndTheCallbackWaitsForTheLast()
    {
        ai.SpawnAi(world.Loader(6), 4, 6, 3, 3, () => completions++);
        Assert.Equal(0, completions);
        world.Step(5);

        Assert.Equal(1, completions);
        Assert.Equal(10, ai.AiCharacterList.Count);
        Assert.True(ai.IsAllAiLoadComplete);
        var names = new HashSet<string>();
        foreach (var rider in ai.AiCharacterList)
        {
            names.Add(rider.gameObject.name);
            Assert.True(rider.IsAi);
            Assert.False(rider.AiComponent.enabled);   // steering waits for the start
            Assert.True(rider.Visible);
        }
        // Numbering runs on over both groups: 4 at the start and 6 along the track give AI(1) to
        // AI(10). The set leaves the list order open.
        for (int i = 1; i <= 10; i++) Assert.Contains("AI(" + i + ")", names);
    }

    [Fact]
    public void EveryRiderOfAFieldWearsItsOwnName_WhileTheTableHasEnough()
    {
        // Ten names for ten riders: a single repeat fails the set. The table is static, so the
        // finally block must restore it even after a failed assert.
        var rows = new List<object[]>();
        for (int i = 1; i <= 10; i++) rows.Add(new object[] { i, "Name" + i });
        Assert.True(TubeRacer.Data.Table.AINamesTable.Parse(TubeRacer.Data.Table.TableWriter.Write<TubeRacer.Data.Table.AINamesTable.Value>(rows.ToArray())));
        try
        {
            Spawn(world.Loader(6), 4, 6);
            var names = new HashSet<string>();
            foreach (var rider in ai.AiCharacterList) Assert.True(names.Add(rider.CharacterName), rider.CharacterName + " twice");
            Assert.Equal(10, names.Count);
        }
        finally
        {
            // the real names back for whatever runs next
            TubeRacer.Data.Table.AINamesTable.Parse(TubeRacer.Tests.Data.TestContent.BuiltBytes("Table/" + TubeRacer.Data.Table.AINamesTable.FileName + ".bytes"));
        }
    }

    [Fact]
    public void TheCapLimitsTheFieldAndTheCallbackStillRuns()
    {
        // Ten are asked for and five allowed, so completion has to count the capped number;
        // waiting for ten would never end.
        ai.SetMaxAiCount(5);
        Spawn(world.Loader(6), 4, 6);
        Assert.Equal(5, ai.AiCharacterList.Count);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void NoRidersCompletesAtOnce()
    {
        // No world step follows, so the callback has to run inside SpawnAi.
        ai.SpawnAi(world.Loader(6), 0, 0, 3, 3, () => completions++);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void RefusedSpawnsLogAndNeverCallBack()
    {
        var loader = world.Loader(2);
        // Three riders on a loader with two start places. This refusal and the null one must not
        // count as a spawn, or the valid one below would be turned away.
        Spawn(loader, 3, 0);
        Assert.Equal(1, Log.Count(LogLevel.Error, "轨道开始位置设置的AI出生位置太小： 2 需要3"));

        Spawn(null, 1, 0);
        Assert.Equal(1, Log.Count(LogLevel.Error, "ai system spawn ai with null trackLoader"));

        Spawn(loader, 2, 0);
        Spawn(loader, 1, 0);
        Assert.Equal(1, Log.Count(LogLevel.Error, "ai system多次spawn ai"));
        Assert.Equal(2, ai.AiCharacterList.Count);
        Assert.Equal(1, completions);   // only the valid spawn

        // The standing field is cleared first so that the missing setting is what stops the next
        // spawn.
        ai.HideAllAi();
        ai.SetAiSetting(null);
        Spawn(loader, 1, 0);
        Assert.Equal(1, Log.Count(LogLevel.Error, "ai system 的setting还没有载入完成"));
        Assert.Equal(1, completions);
    }

    CharacterLogicEntity StartedRace(out CharacterLogicEntity player)
    {
        Spawn(world.Loader(2), 1, 0);
        player = world.Rider("player", ai: false);
        ai.SetLocalPlayer(player);
        world.StartMatch();
        return ai.AiCharacterList[0];
    }

    /// <summary>
    /// Segments are 10 long and 45 is the middle of one, so the gap is a whole number of segments.
    /// Sleep begins at exactly 20; at 19, or behind the player, the rider stays awake.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(21, true)]
    [InlineData(19, false)]
    [InlineData(-3, false)]
    public void ARiderFarAheadOfThePlayerSleeps(int segmentsAhead, bool sleeps)
    {
        var rider = StartedRace(out var player);
        Assert.True(rider.AiComponent.enabled);
        world.Place(player, 45f);
        world.Place(rider, 45f + segmentsAhead * 10f);
        rider.TrackDetectorProbeMovement.forwardSpeed = 25f;

        ai.AiSleepUpdate();

        // Sleep does two things: it switches the steering off and stops the probe, which an awake
        // rider keeps at 25.
        Assert.Equal(!sleeps, rider.AiComponent.enabled);
        Assert.Equal(sleeps ? 0f : 25f, rider.TrackDetectorProbeMovement.ForwardSpeed);

        world.Place(rider, 45f + 19 * 10f);   // the player catches up: it wakes
        ai.AiSleepUpdate();
        Assert.True(rider.AiComponent.enabled);
    }

    // 0: the rider is on the hole's segment; 1: on the one before it; -1: on the one after it
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    public void ARiderFarAheadAtAHole_RidesOnUntilItIsPast(int segmentsBeforeHole)
    {
        var loader = world.Loader(2);
        Spawn(loader, 1, 0);
        var player = world.Rider("player", ai: false);
        ai.SetLocalPlayer(player);
        world.StartMatch();
        var rider = ai.AiCharacterList[0];
        world.Place(player, 45f);
        // Twenty segments ahead, the distance at which a rider on solid ground is put to sleep.
        world.Place(rider, 45f + 20 * 10f);
        var segments = loader.AllTrackSegmentList;
        int index = segments.IndexOf(rider.TrackDetector.CurrentDetectedTrackSegment);
        // The hole may go on either neighbour, so both must exist.
        Assert.True(index >= 1 && index + 1 < segments.Count);
        segments[index + segmentsBeforeHole].haveBottomEmptyGround = true;
        rider.TrackDetectorProbeMovement.forwardSpeed = 25f;

        ai.AiSleepUpdate();

        Assert.True(rider.AiComponent.enabled);
        Assert.Equal(25f, rider.TrackDetectorProbeMovement.ForwardSpeed);
    }

    [Fact]
    public void BeforeTheStartEveryRiderIsHeldStill()
    {
        Spawn(world.Loader(2), 2, 0);
        world.MatchReady();
        // A speed is forced on first, otherwise the zero would prove nothing.
        foreach (var rider in ai.AiCharacterList) rider.TrackDetectorProbeMovement.forwardSpeed = 12f;
        ai.AiSleepUpdate();
        foreach (var rider in ai.AiCharacterList) Assert.Equal(0f, rider.TrackDetectorProbeMovement.ForwardSpeed);
    }

    [Fact]
    public void ASpawnedRiderSettles_ThenStandsHeldUntilTheStart()
    {
        Spawn(world.Loader(2), 2, 0);
        foreach (var rider in ai.AiCharacterList) Assert.False(rider.TrackDetectorProbeMovement.IsHeld, "held before it settled");
        // The five steps inside Spawn are too few to settle; these further steps carry the count
        // to where riders are held.
        world.Step(AiSystem.SettleStepsBeforeStart);
        foreach (var rider in ai.AiCharacterList) Assert.True(rider.TrackDetectorProbeMovement.IsHeld, "still settling at the menu");
        world.StartMatch();
        foreach (var rider in ai.AiCharacterList) Assert.False(rider.TrackDetectorProbeMovement.IsHeld, "held in the race");
    }

    [Fact]
    public void TheStartWakesRidersAndAKnockOutDropsThem()
    {
        Spawn(world.Loader(3), 3, 0);
        world.StartMatch();
        foreach (var rider in ai.AiCharacterList)
        {
            Assert.True(rider.AiComponent.enabled);
            Assert.True(rider.CollideOtherCharacter.enabled);
        }
        // Fetched beforehand, since the knock-out shortens the list and index 1 would then name
        // another rider.
        var out1 = ai.AiCharacterList[1];
        world.Dying(out1);
        Assert.Equal(2, ai.AiCharacterList.Count);
        Assert.DoesNotContain(out1, ai.AiCharacterList);
    }
}

[Collection("engine")]
public class AiFinishLineRoutineTests : IDisposable
{
    readonly MatchWorld world = new MatchWorld();
    readonly AiSystem ai;
    readonly List<CharacterLogicEntity> riders;

    public AiFinishLineRoutineTests()
    {
        world.EnableEntities();
        world.BuildTrack(30);
        // a floor under the segment before the finish, for the spot search
        var floor = new GameObject("floor");
        floor.layer = GameLayer.Track;
        // The box covers z 280 to 290, the 29th of 30 segments, with its top at y = -0.5.
        floor.transform.position = new Vector3(0f, -1f, 285f);
        floor.AddComponent<TubeRacer.Platform.Physics.BoxCollider>().size = new Vector3(14f, 1f, 10f);
        ai = world.AddSystem<AiSystem>();
        ai.SetAiSetting(new AiSetting());
        ai.SpawnAi(world.Loader(4), 4, 0, 3, 3, null);
        world.Step(5);
        // A copy, so the indexes used in the tests don't shift if the system's list changes.
        riders = new List<CharacterLogicEntity>(ai.AiCharacterList);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheLastRiderStillRacingIsBroughtToTheSegmentBeforeTheFinish()
    {
        // The rider at 25 is the one to move: those at 12 and 15 are further back but out of the
        // race, and 45 is ahead of it.
        world.Place(riders[0], 45f);
        world.Place(riders[1], 25f);
        world.Place(riders[2], 15f);
        riders[2].IsCrossFinishLine = true;                     // finished riders stay where they are
        world.Place(riders[3], 12f);
        // The layer alone marks this rider as out; no dying event is fired.
        riders[3].gameObject.layer = GameLayer.DyingCharacter;  // and so do knocked-out ones

        ai.MoveLastAiNearFinish();

        Assert.InRange(riders[1].CachedTransform.position.Z, 280f, 290f);
        Assert.Equal(45f, riders[0].TrackDetector.DetectProbeTrans.position.Z);
        Assert.Equal(15f, riders[2].TrackDetector.DetectProbeTrans.position.Z);
        Assert.Equal(12f, riders[3].TrackDetector.DetectProbeTrans.position.Z);
    }

    [Fact]
    public void ARiderAlreadyOnTheLastSegmentIsLeftAlone()
    {
        foreach (var r in riders) world.Place(r, 283f);
        // 281 is last in the field yet already inside the 280 to 290 segment, so being last isn't
        // enough to be moved.
        world.Place(riders[2], 281f);
        ai.MoveLastAiNearFinish();
        Assert.Equal(281f, riders[2].TrackDetector.DetectProbeTrans.position.Z);
    }

    [Fact]
    public void TheRoutineRunsFromTheEvaluationUntilTheReload()
    {
        foreach (var r in riders) world.Place(r, 283f);
        world.Place(riders[0], 35f);
        world.FireNow(ReferencePool.Acquire<MatchStartEvaluationEventArgs>());
        // No world step has run, so the first move is made while the event is handled.
        Assert.InRange(riders[0].CachedTransform.position.Z, 280f, 290f);

        world.FireNow(ReferencePool.Acquire<MatchAssetsStartLoadEventArgs>());
        world.Place(riders[0], 35f);
        // The rider is last again at 35, so ninety steps without a move show that the load event
        // ended the routine.
        world.Step(90);
        Assert.Equal(35f, riders[0].TrackDetector.DetectProbeTrans.position.Z);
    }
}
