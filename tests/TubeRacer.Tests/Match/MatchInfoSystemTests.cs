/*
 * Tests how MatchInfoSystem ranks riders, counts knockouts, measures progress and announces the
 * leader. The constructor gives it a ten-segment track and records the leader events; Field then
 * adds the riders and starts the match. Tests set positions by hand with Place and LoseTrack, fire
 * finish or dying events through the world, call SortPlayersPlaceUpdate and read the standings. No
 * frames are stepped, so an explicit sort has to come before the places are read.
 */
using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Match;

[Collection("engine")]
public class MatchInfoSystemTests : IDisposable
{
    readonly MatchWorld world = new MatchWorld();
    readonly MatchInfoSystem info;
    readonly List<CharacterLogicEntity> announced = new List<CharacterLogicEntity>();
    /// <summary>
    /// Counted apart from the list, so an event that carries no leader still counts.
    /// </summary>
    int announcements;

    public MatchInfoSystemTests()
    {
        info = world.AddSystem<MatchInfoSystem>();
        world.BuildTrack(10);
        var loader = new GameObject("TrackLoader").AddComponent<TrackLoader>();
        // AddRange copies the segments, so the track has to be built before this line.
        loader.AllTrackSegmentList.AddRange(world.segments);
        info.SetTrack(loader);
        world.bus.Subscribe(GameEventIds.FirstPlaceCharacterUpdate, (s, e) =>
        {
            announcements++;
            // The cast with "as" keeps a null leader as a null entry, which the last-finisher test
            // looks for.
            announced.Add(((FirstPlaceCharacterUpdateEventArgs)e).firstPlaceCharacter as CharacterLogicEntity);
        });
    }

    public void Dispose() => world.Dispose();

    (CharacterLogicEntity player, List<CharacterLogicEntity> ais) Field(int aiCount)
    {
        // The riders are registered before the ready and start events go out, so the system knows
        // the whole field when the match begins. With aiCount 0 the list is empty and the player
        // races alone.
        var player = world.Rider("player", ai: false);
        var ais = new List<CharacterLogicEntity>();
        for (int i = 0; i < aiCount; i++) ais.Add(world.Rider("ai" + i, ai: true));
        info.SetLocalPlayer(player);
        info.AddAi(ais);
        world.MatchReady();
        world.StartMatch();
        return (player, ais);
    }

    [Fact]
    public void RidersAreRankedBySegmentThenPercentWithUnplacedRidersLast()
    {
        var (player, ais) = Field(4);
        world.Place(player, 55f);          // segment 5, 50 %
        world.Place(ais[0], 71f);          // segment 7, 10 %: ahead whatever the percents
        world.Place(ais[1], 58f);          // segment 5, 80 %
        world.LoseTrack(ais[2]);           // off the track: last
        world.Place(ais[3], 12f);

        info.SortPlayersPlaceUpdate();

        Assert.Equal(new[] { ais[0], ais[1], player, ais[3], ais[2] }, info.SortedMatchingCharacterList);
        Assert.Equal(3, info.LocalPlayerPlace);
        // Segment index plus the part covered, over ten segments: (5 + 0.5) / 10 = 0.55.
        Assert.Equal((5 + 0.5f) / 10f, info.LocalPlayerMatchProgress, 4);
        Assert.Same(ais[0], info.FirstPlaceCharacter);
    }

    [Fact]
    public void FinishersComeFirstInArrivalOrder()
    {
        var (player, ais) = Field(3);
        world.Place(player, 30f);
        world.Place(ais[0], 20f);
        world.Place(ais[1], 85f);
        world.Place(ais[2], 86f);
        // Arrival order is ais[2], then ais[1]. The two still racing follow by position: the
        // player on segment 3, then ais[0] on segment 2.
        world.Finish(ais[2]);
        world.Finish(ais[1]);
        world.Finish(ais[1]);   // a repeated finish keeps one place

        info.SortPlayersPlaceUpdate();

        Assert.Equal(1, info.GetCharacterPlace(ais[2]));
        Assert.Equal(2, info.GetCharacterPlace(ais[1]));
        Assert.Equal(3, info.GetCharacterPlace(player));
        Assert.Equal(4, info.GetCharacterPlace(ais[0]));
        Assert.Same(ais[2], info.FirstPlaceCharacter);
    }

    [Fact]
    public void KnockedOutRidersAreCountedAndHaveNoPlace()
    {
        var (player, ais) = Field(4);
        for (int i = 0; i < 4; i++) world.Place(ais[i], 10f + i);
        world.Place(player, 5f);
        // The player is named as the causer each time, which is where the kill count of 3 comes
        // from. ais[3] at z = 13 and the player at z = 5 remain, so they take places 1 and 2.
        for (int i = 0; i < 3; i++) world.Dying(ais[i], player);

        info.SortPlayersPlaceUpdate();

        Assert.Equal(3, info.LocalPlayerKillCount);
        for (int i = 0; i < 3; i++) Assert.Null(info.GetCharacterPlace(ais[i]));
        Assert.Equal(1, info.GetCharacterPlace(ais[3]));
        Assert.Equal(2, info.LocalPlayerPlace);
    }

    [Fact]
    public void WhenTheLastRacerFinishesTheLeaderBecomesNoneAndIsAnnounced()
    {
        var (player, ais) = Field(1);
        world.Place(player, 40f);
        world.Place(ais[0], 50f);
        info.SortPlayersPlaceUpdate();
        // ais[0] stays the leader after finishing, so the sort that follows announces nothing new.
        // Only when the player finishes too does the leader turn to null, giving two announcements
        // in all.
        world.Finish(ais[0]);
        info.SortPlayersPlaceUpdate();
        world.Finish(player);
        info.SortPlayersPlaceUpdate();

        Assert.Null(info.FirstPlaceCharacter);
        Assert.Equal(new CharacterLogicEntity[] { ais[0], null }, announced);
        Assert.Equal(2, info.LocalPlayerPlace);   // the finished player keeps its place
    }

    [Fact]
    public void AMatchWithOnlyThePlayerNeverAnnouncesALeader()
    {
        var (player, _) = Field(0);
        world.Place(player, 40f);
        info.SortPlayersPlaceUpdate();
        world.Finish(player);
        info.SortPlayersPlaceUpdate();
        Assert.Equal(0, announcements);
    }

    [Fact]
    public void ADyingRiderCannotFinishAndAReloadForgetsTheMatch()
    {
        var (player, ais) = Field(2);
        // Only the layer marks the rider as dying here; no dying event is fired, so the finish
        // must be refused on the layer alone.
        ais[0].gameObject.layer = GameLayer.DyingCharacter;
        world.Finish(ais[0]);
        Assert.Empty(info.FinishCharacterList);

        // The start of a new asset load clears the flags, the standings, the player and the places
        // together.
        world.FireNow(Platform.Framework.ReferencePool.Acquire<MatchAssetsStartLoadEventArgs>());
        Assert.False(info.IsMatchStarted);
        Assert.False(info.IsMatchReady);
        Assert.Empty(info.SortedMatchingCharacterList);
        Assert.Null(info.LocalPlayer);
        Assert.Null(info.GetCharacterPlace(player));
    }

    [Fact]
    public void ProgressIsZeroWithoutTrackContact()
    {
        var (player, _) = Field(0);
        world.Place(player, 25f);
        // z = 25 is halfway along segment 2: (2 + 0.5) / 10 = 0.25.
        Assert.Equal(0.25f, info.GetCharacterMatchProgress(player), 4);
        world.LoseTrack(player);
        Assert.Equal(0f, info.GetCharacterMatchProgress(player));
        // By the same sum z = 5 would give 0.05, but 0 is expected on segment 0.
        world.Place(player, 5f);      // the start segment counts as 0
        Assert.Equal(0f, info.GetCharacterMatchProgress(player));
    }
}
