/*
 * Spawns real item models and calls their entry points directly, with no rider: OnPlayerTrigger,
 * AttractByMagnet and OnTrackReset. The tests then advance time through the world's host and read
 * the items' colliders, transforms and raised events. Flights and pulls progress only while the
 * host is stepped, so the checks made before a step show what a call does at once.
 */
using TubeRacer.Content;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Track;

// Pick-ups, attraction into a magnet and the fly-in, on the real item models.
[Collection("engine")]
public sealed class ItemTests : IDisposable
{
    readonly TrackWorld world = new TrackWorld(preload: false);

    public void Dispose() => world.Dispose();

    static T Item<T>(string name) where T : TrackItemBase => PatternFixtures.Spawn(name).GetComponent<T>();

    [Fact]
    public void Coin_FiresOnePickAndStaysOffUntilReset()
    {
        var coin = Item<CoinItem>("Coin");
        // The collider and the mesh must be off before any step runs, so the coin cannot be
        // touched a second time. The event is looked for two steps later, and exactly one is
        // allowed.
        coin.OnPlayerTrigger(null);
        Assert.False(coin.SphereCollider.enabled);
        Assert.False(coin.meshRenderer.enabled);
        world.Host.Step(2);
        Assert.Single(world.Events.FindAll(e => e is CharacterPickCoinEventArgs));

        coin.OnTrackReset();
        Assert.True(coin.SphereCollider.enabled);
        Assert.True(coin.meshRenderer.enabled);
    }

    [Fact]
    public void Attraction_ReachesTheMagnetOnTime_WhereverItMoved()
    {
        var coin = Item<CoinItem>("Coin");
        coin.transform.position = new Vector3(0f, 0f, 10f);
        var magnet = new GameObject("magnet").transform;
        TrackItemBase done = null;
        var handler = coin.gameObject.AddComponent<AttractByMagnetHandler>();
        handler.AttractByMagnet(magnet, 0.3f, i => done = i);
        Assert.False(coin.SphereCollider.enabled);

        world.Host.RunSeconds(0.15f);
        // The magnet moves halfway through the 0.3 second pull. The coin must still arrive on time
        // and at the new place, which fails if the target is fixed when the pull starts.
        magnet.position = new Vector3(5f, 1f, 0f);
        Assert.Null(done);
        world.Host.RunSeconds(0.15f);
        Assert.Same(coin, done);
        Assert.True(Vector3.Distance(magnet.position, coin.transform.position) < 1e-4f);
        Assert.False(coin.enabled);
        // The handler is looked for only after one more step, since its removal need not be
        // complete at the moment of arrival.
        world.Host.Step();
        Assert.Null(coin.GetComponent<AttractByMagnetHandler>());
    }

    [Fact]
    public void AFinishedPull_MovesToTheNextCoin_AndBringsThatCoinIn()
    {
        var magnet = new GameObject("magnet").transform;
        magnet.position = new Vector3(0f, 2f, 0f);
        var first = Item<CoinItem>("Coin");
        first.transform.position = new Vector3(0f, 0f, 10f);
        var second = Item<CoinItem>("Coin");
        var secondStart = new Vector3(6f, 0f, 0f);
        second.transform.position = secondStart;
        TrackItemBase done = null;
        // TakeAttraction supplies the handler here instead of AddComponent. Once the pull is over
        // the handler must have left the first coin, and the next call must return one that sits
        // on the second.
        var pull = first.TakeAttraction();
        pull.AttractByMagnet(magnet, 0.2f, i => done = i);
        world.Host.RunSeconds(0.3f);
        Assert.Same(first, done);
        Assert.Null(first.GetComponent<AttractByMagnetHandler>());

        var again = second.TakeAttraction();
        Assert.Same(again, second.GetComponent<AttractByMagnetHandler>());
        again.AttractByMagnet(magnet, 0.2f, i => done = i);
        Assert.False(second.SphereCollider.enabled);
        // One step into a new pull the coin has barely left its start, which is about 6.3 units
        // from the magnet. Progress left over from the first pull, or the first coin's start at z
        // = 10, would put it more than 1 unit away.
        world.Host.Step();
        // it glides the second coin from where that coin lay; the first one stays where it arrived
        Assert.True(Vector3.Distance(secondStart, second.transform.position) < 1f);
        Assert.True(Vector3.Distance(magnet.position, first.transform.position) < 1e-4f);
        world.Host.RunSeconds(0.3f);
        Assert.Same(second, done);
        Assert.True(Vector3.Distance(magnet.position, second.transform.position) < 1e-4f);
        Assert.False(second.enabled);
        Assert.Null(second.GetComponent<AttractByMagnetHandler>());
    }

    /// <summary>
    /// The flight lasts 0.5 seconds. After 0.25 seconds t is 0.5, so the scale is 1 - 0.5 cubed =
    /// 0.875; after another 0.25 the shield has landed and is hidden, and the reset must bring back
    /// both its activity and its full scale.
    /// </summary>
    [Fact]
    public void Shield_FliesIn_ShrinkingAsOneMinusTCubed_ThenHides()
    {
        var shield = Item<ShieldItem>("Shield");
        var helper = shield.GetComponent<ItemFlyToCharacterHelper>();
        shield.OnPlayerTrigger(null);
        world.Host.RunSeconds(0.25f);
        Assert.Equal(1f - 0.125f, shield.transform.localScale.X, 3);
        world.Host.RunSeconds(0.25f);
        Assert.False(helper.Flying);
        Assert.False(shield.gameObject.activeSelf);
        world.Host.Step(2);
        Assert.Single(world.Events.FindAll(e => e is CharacterPickShieldEventArgs));

        shield.OnTrackReset();
        Assert.True(shield.gameObject.activeSelf);
        Assert.Equal(Vector3.One, shield.transform.localScale);
    }

    [Fact]
    public void ReleasingMidFlightOrMidAttraction_LeavesTheItemsRestoredWhereTheyLay()
    {
        var shield = Item<ShieldItem>("Shield");
        var helper = shield.GetComponent<ItemFlyToCharacterHelper>();
        var shieldHome = shield.transform.localPosition;
        shield.OnPlayerTrigger(null);
        world.Host.RunSeconds(0.1f);
        shield.OnTrackReset();
        // Runs longer than the 0.4 seconds the flight had left, so a flight that survived the
        // reset would move, shrink or hide the shield by now.
        world.Host.RunSeconds(0.5f);
        Assert.False(helper.Flying);
        Assert.True(shield.gameObject.activeSelf);
        Assert.Equal(shieldHome, shield.transform.localPosition);
        Assert.Equal(Vector3.One, shield.transform.localScale);

        var coin = Item<CoinItem>("Coin");
        var coinHome = coin.transform.localPosition;
        var magnet = new GameObject("magnet").transform;
        magnet.position = new Vector3(0f, 5f, 5f);
        bool completed = false;
        coin.gameObject.AddComponent<AttractByMagnetHandler>().AttractByMagnet(magnet, 0.3f, _ => completed = true);
        world.Host.RunSeconds(0.1f);
        coin.OnTrackReset();
        // Again longer than the rest of the pull, 0.2 seconds: a pull still alive would have
        // called back and carried the coin to the magnet.
        world.Host.RunSeconds(0.4f);
        Assert.False(completed);
        Assert.Equal(coinHome, coin.transform.localPosition);
        Assert.True(coin.SphereCollider.enabled);
    }
}
