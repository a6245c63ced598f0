/*
 * Checks pooled event records: the id each tested one reports, the values its Create stores, and
 * what is left in it once delivery or a direct release has cleared it. Each test that raises
 * events resets the engine world and adds its own EventComponent, so no handlers carry over
 * between tests. FireNow delivers inside the call, while Fire waits for an engine step. The
 * assertions keep reading a record after it went back to ReferencePool, which works because
 * nothing acquires that type again in between.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Shell;

// Records report their own id, Create fills them from the pool, and Clear follows each record's rule.
[Collection("engine")]
public class GameEventRecordTests
{
    /// <summary>
    /// Each row pairs a value that differs from the cleared one with that cleared value: 7 turns to
    /// -1 for a goods id, 250 to 0 for a coin count, true to false for a switch. A row whose
    /// created value equalled its cleared value would fail the check made in the handler.
    /// </summary>
    public static IEnumerable<object[]> ClearRules()
    {
        // record after Create, id, read after delivery (Clear ran), expected
        yield return Case(OnEquippedGoodsDataUpdatedEventArgs.Create(7), GameEventIds.OnEquippedGoodsDataUpdated, r => ((OnEquippedGoodsDataUpdatedEventArgs)r).goodsId, -1);
        yield return Case(OnGetBonusGameBestPrizeEventArgs.Create(3), GameEventIds.OnGetBonusGameBestPrize, r => ((OnGetBonusGameBestPrizeEventArgs)r).bestPrizeGoodsId, -1);
        yield return Case(OnCoinCountChangedEventArgs.Create(250), GameEventIds.OnCoinCountChange, r => ((OnCoinCountChangedEventArgs)r).coinCount, 0);
        yield return Case(PlayerGetCoinDirectlyEventArgs.Create(40), GameEventIds.PlayerGetCoinDirectly, r => ((PlayerGetCoinDirectlyEventArgs)r).coinCount, 0);
        yield return Case(OnSoundEnableChangedEventArgs.Create(true), GameEventIds.OnSoundEnableChanged, r => ((OnSoundEnableChangedEventArgs)r).isEnable, false);
        yield return Case(OnAutoThrottleEnableChangedEventArgs.Create(true), GameEventIds.OnAutoThrottleEnableChanged, r => ((OnAutoThrottleEnableChangedEventArgs)r).isEnable, false);
    }

    /// <summary>
    /// The reader is passed as a delegate because each record type names its field differently; the
    /// same delegate serves inside the handler and after delivery.
    /// </summary>
    static object[] Case(GameEventArgs r, int id, Func<GameEventArgs, object> read, object expected) => new object[] { r, id, read, expected };

    [Theory, MemberData(nameof(ClearRules))]
    public void AfterDelivery_ThePooledRecordReadsItsClearedValue(GameEventArgs record, int id, Func<GameEventArgs, object> read, object expected)
    {
        Engine.ResetWorld();
        var bus = new GameObject("fw").AddComponent<EventComponent>();
        Assert.Equal(id, record.Id);
        object inHandler = null;
        // The value has to be captured while the handler runs, since the record is cleared by the
        // time FireNow returns.
        bus.Subscribe(id, (s, e) => inHandler = read(e));
        bus.FireNow(this, record);
        Assert.NotEqual(expected, inHandler);
        Assert.Equal(expected, read(record));
    }

    [Fact]
    public void ReachFinish_KeepsItsCharacterAfterDelivery_WhileCoinPickClearsAll()
    {
        Engine.ResetWorld();
        var bus = new GameObject("fw").AddComponent<EventComponent>();
        var rider = new GameObject("rider").AddComponent<TubeRacer.Character.CharacterLogicEntity>();
        var coinItem = new GameObject("coin").AddComponent<TubeRacer.Track.CoinItem>();

        var finish = ReferencePool.Acquire<CharacterReachFinishEventArgs>();
        finish.character = rider;
        bus.FireNow(this, finish);
        Assert.Same(rider, finish.character);

        var coin = ReferencePool.Acquire<CharacterPickCoinEventArgs>();
        coin.character = rider; coin.pickByMagnet = true; coin.pickCoinItem = coinItem;
        bus.Fire(this, coin);
        // Fire left the record queued, so the step has to come before the assertions; until then
        // the fields still hold what was set above.
        Engine.Step(1f / 60f);
        Assert.Null(coin.character);
        Assert.Null(coin.pickCoinItem);
        Assert.False(coin.pickByMagnet);
    }

    [Fact]
    public void TouchRecords_ClearTheirVectors_AndDropOutIdIs45()
    {
        var move = ReferencePool.Acquire<ControlTouchMoveEventArgs>();
        move.touchScreenPos = new Vector2(3, 4); move.touchMoveScreenDelta = new Vector2(1, 1);
        // Releasing without any bus shows that clearing belongs to the pool's release and not to
        // event delivery.
        ReferencePool.Release(move);
        Assert.Equal(Vector2.Zero, move.touchScreenPos);
        Assert.Equal(Vector2.Zero, move.touchMoveScreenDelta);

        Assert.Equal(45, GameEventIds.OnCharacterDropOutTrack);
        var drop = OnCharacterDropOutTrackEventArgs.Create(null);
        Assert.Equal(GameEventIds.OnCharacterDropOutTrack, drop.Id);
        ReferencePool.Release(drop);
    }

    [Fact]
    public void RaisingIdsNobodyHandles_HasNoEffectAndNoError()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        var bus = new GameObject("fw").AddComponent<EventComponent>();
        bus.FireNow(this, ReferencePool.Acquire<InterstitialAdHiddenEventArgs>());
        bus.FireNow(this, OnTrackKeyPickedEventArgs.Create(null, null));
        // These three are queued, so an error in their delivery could show up during the step
        // below and not in the Fire call itself.
        bus.Fire(this, OnSoundEnableChangedEventArgs.Create(true));
        bus.Fire(this, OnVibrationEnableChangedEventArgs.Create(false));
        bus.Fire(this, ReferencePool.Acquire<RewardAdClickedEventArgs>());
        Engine.Step(1f / 60f);
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }
}
