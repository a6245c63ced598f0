/*
 * Feeds hand-made collisions to CharacterCollideSystem and checks who suffers: the rider behind
 * counts as the causer, and the state of the two decides between a knock-off, a bounce back and
 * nothing. Tests place riders on the track, usually set their speed with Drive, then call Collide,
 * which fires the event at once. The system remembers handled pairs for a while, so repeated
 * contact has no second effect until UpdatePairs has let the entry expire.
 */
using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Match;

[Collection("engine")]
public class CharacterCollideSystemTests : IDisposable
{
    readonly MatchWorld world = new MatchWorld();
    readonly CharacterCollideSystem collide;

    public CharacterCollideSystemTests()
    {
        world.BuildTrack(10);
        collide = world.AddSystem<CharacterCollideSystem>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The order of a and b settles the causer only when the riders are level; otherwise their
    /// positions do.
    /// </summary>
    void Collide(CharacterLogicEntity a, CharacterLogicEntity b)
    {
        var e = ReferencePool.Acquire<OnCharacterCollideEventArgs>();
        e.aCharacter = a;
        e.bCharacter = b;
        world.FireNow(e);
    }

    /// <summary>
    /// Both values are set so that the scalar speed and the velocity vector agree, along z as the
    /// track runs.
    /// </summary>
    static void Drive(CharacterLogicEntity rider, float forwardSpeed)
    {
        rider.TrackDetectorProbeMovement.forwardSpeed = forwardSpeed;
        rider.TrackDetectorProbeMovement.moveVelocity = new Vector3(0f, 0f, forwardSpeed);
    }

    [Fact]
    public void ThePlayerRammingAComputerRiderKnocksItOff()
    {
        var player = world.Rider("player", ai: false);
        var ai = world.Rider("ai", ai: true);
        world.Place(player, 20f);
        world.Place(ai, 21f);
        Drive(player, 25f);
        var dying = new List<EntityLogic>();
        world.bus.Subscribe(GameEventIds.CharacterDying, (s, e) => dying.Add(((CharacterDyingEventArgs)e).dyingCharacter));

        Collide(ai, player);   // named either way round, the one behind is the causer

        Assert.True(ai.IsDying);
        Assert.NotNull(ai.GetComponent<DeathMovement>());
        Assert.Equal(new EntityLogic[] { ai }, dying);
        Assert.False(player.IsDying);
    }

    [Fact]
    public void AComputerRiderRunningIntoThePlayerBouncesBack()
    {
        var player = world.Rider("player", ai: false);
        var ai = world.Rider("ai", ai: true);
        world.Place(ai, 20f);
        world.Place(player, 21f);
        Drive(ai, 30f);
        Drive(player, 20f);

        Collide(ai, player);

        // The rebound grows with the causer's speed: 30 gives -9 here, 20 gives -7 in the pair
        // test. The player keeps its 20.
        Assert.Equal(-9f, ai.TrackDetectorProbeMovement.ForwardSpeed, 3);
        Assert.Equal(20f, player.TrackDetectorProbeMovement.ForwardSpeed);
        Assert.False(player.IsDying);
        Assert.Null(player.GetComponent<DeathMovement>());
    }

    [Fact]
    public void ARiderPastTheFinishLineIsLeftAlone()
    {
        var player = world.Rider("player", ai: false);
        var ai = world.Rider("ai", ai: true);
        world.Place(player, 80f);
        world.Place(ai, 81f);
        // This flag is what separates the case from a ram that knocks the rider off.
        ai.IsCrossFinishLine = true;
        Drive(player, 25f);

        Collide(player, ai);

        Assert.False(ai.IsDying);
        Assert.Equal(25f, player.TrackDetectorProbeMovement.ForwardSpeed);
    }

    [Fact]
    public void ADyingRiderFlyingDownTheTrackTakesOthersWithIt()
    {
        var player = world.Rider("player", ai: false);
        var flying = world.Rider("flying", ai: true);
        var next = world.Rider("next", ai: true);
        world.Place(player, 30f);
        world.Place(flying, 31f);
        world.Place(next, 33f);
        Drive(player, 25f);
        Collide(player, flying);
        Assert.True(flying.IsDying);

        // A live computer rider would bounce off another one; since the causer is already dying,
        // next is knocked off instead.
        Drive(flying, 40f);
        Collide(flying, next);

        Assert.True(next.IsDying);
    }

    [Fact]
    public void TheSamePairIsHandledOnceUntilHalfASecondHasPassed()
    {
        var a = world.Rider("a", ai: true);
        var b = world.Rider("b", ai: true);
        world.Place(a, 20f);
        world.Place(b, 21f);

        Drive(a, 20f);
        Collide(a, b);
        Assert.Equal(-7f, a.TrackDetectorProbeMovement.ForwardSpeed, 3);

        // Speed is set back to 20 so that a second bounce would show as -7.
        Drive(a, 20f);
        Collide(b, a);                 // touching again next frame, named the other way round
        collide.UpdatePairs(0.49f);
        Collide(a, b);
        Assert.Equal(20f, a.TrackDetectorProbeMovement.ForwardSpeed);
        Assert.Equal(1, collide.HandledPairCount);

        collide.UpdatePairs(0.01f);    // 0.5 s: the pair expires
        Assert.Equal(0, collide.HandledPairCount);
        Collide(a, b);
        Assert.Equal(-7f, a.TrackDetectorProbeMovement.ForwardSpeed, 3);
    }

    [Fact]
    public void RidersSideBySideMakeTheFirstNamedTheCauser()
    {
        var a = world.Rider("a", ai: true);
        var b = world.Rider("b", ai: true);
        world.Place(a, 20f, x: -1f);
        world.Place(b, 20f, x: 1f);
        Drive(a, 20f);
        Drive(b, 20f);

        // Both stand at z = 20, so neither is behind; b is named first and takes the bounce.
        Collide(b, a);

        Assert.Equal(-7f, b.TrackDetectorProbeMovement.ForwardSpeed, 3);
        Assert.Equal(20f, a.TrackDetectorProbeMovement.ForwardSpeed);
    }

    [Fact]
    public void PairsGoBackToThePoolWhenTheSystemIsRemoved()
    {
        var a = world.Rider("a", ai: true);
        var b = world.Rider("b", ai: true);
        world.Place(a, 20f);
        world.Place(b, 21f);
        Collide(a, b);
        // Counted while the system still holds the pair, so giving it back shows as one more.
        int free = ReferencePool.FreeCount(typeof(CharacterCollideSystem.CollidePair));

        GameSystem.RemoveSystem<CharacterCollideSystem>();
        // Destroys are carried out later; without the flush the pair might not be back yet.
        Engine.FlushDestroys();

        Assert.Equal(free + 1, ReferencePool.FreeCount(typeof(CharacterCollideSystem.CollidePair)));
    }
}
