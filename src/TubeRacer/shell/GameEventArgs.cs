/*
 * Carries the data of each game event from the code that raises it to the listeners. Each class
 * pairs a static EventId, which a listener can subscribe by without having a record, with an Id
 * override that reports the same GameEventIds member from a raised record. Payloads are plain
 * public fields, filled by Create or by the raiser before raising. Because records are reused, a
 * listener should copy out what it needs during delivery and not keep the record itself.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Track;

namespace TubeRacer.Shell;

// The records of the game events. Each is taken from the reference pool (through Create where it has one),
// raised once, and returned to the pool by the event bus after delivery, which calls Clear.

public sealed class ControlTouchDownEventArgs : GameEventArgs
{
    /// <summary>
    /// Must name the same id as the override below; if the two drifted apart, listeners would wait
    /// on one event while the record reported another.
    /// </summary>
    public static int EventId => GameEventIds.ControlTouchDown;
    public override int Id => GameEventIds.ControlTouchDown;
    public Vector2 touchDownScreenPos;
    /// <summary>
    /// Zero is also a possible screen position, so a cleared record cannot be told from a touch at
    /// the origin.
    /// </summary>
    public override void Clear() { touchDownScreenPos = Vector2.Zero; }
}

public sealed class ControlTouchMoveEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.ControlTouchMove;
    public override int Id => GameEventIds.ControlTouchMove;
    public Vector2 touchScreenPos;
    /// <summary>
    /// Travels with the position so that a listener need not remember the previous touch point; the
    /// raiser has to set both.
    /// </summary>
    public Vector2 touchMoveScreenDelta;
    public override void Clear() { touchScreenPos = Vector2.Zero; touchMoveScreenDelta = Vector2.Zero; }
}

/// <summary>
/// Carries no position: a listener that needs the place where the touch ended must keep the last
/// one from the down or move records.
/// </summary>
public sealed class ControlTouchUpEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.ControlTouchUp;
    public override int Id => GameEventIds.ControlTouchUp;
    public override void Clear() { }
}

public sealed class CharacterReachFinishEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.CharacterReachFinish;
    public override int Id => GameEventIds.CharacterReachFinish;
    /// <summary>
    /// Assign this on every raise, since a record coming back from the pool still holds the
    /// previous finisher.
    /// </summary>
    public CharacterLogicEntity character;
    // Clear keeps the character: who finished stays readable after delivery
    public override void Clear() { }
}

public sealed class CharacterPickCoinEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.CharacterPickCoin;
    public override int Id => GameEventIds.CharacterPickCoin;
    public CharacterLogicEntity character;
    public CoinItem pickCoinItem;
    /// <summary>
    /// False is what Clear leaves, so a raiser that does not set it reports a pick made without the
    /// magnet.
    /// </summary>
    public bool pickByMagnet;
    /// <summary>
    /// Dropping both references keeps a record waiting in the pool from holding on to a character
    /// or coin that is no longer in use.
    /// </summary>
    public override void Clear() { character = null; pickCoinItem = null; pickByMagnet = false; }
}

/// <summary>
/// The pickup records share no base of their own, and the picker is pickCharacter here but
/// character in the coin record, so code handling several kinds of pickup needs a handler for each.
/// </summary>
public sealed class CharacterPickMagnetEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.CharacterPickMagnet;
    public override int Id => GameEventIds.CharacterPickMagnet;
    public CharacterLogicEntity pickCharacter;
    public MagnetItem pickedMagnetItem;
    public override void Clear() { pickCharacter = null; pickedMagnetItem = null; }
}

/// <summary>
/// Has an id of its own beside the magnet's, so a listener subscribes to the pickup it wants
/// instead of testing the item's type.
/// </summary>
public sealed class CharacterPickShieldEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.CharacterPickShield;
    public override int Id => GameEventIds.CharacterPickShield;
    public CharacterLogicEntity pickCharacter;
    public ShieldItem pickedShieldItem;
    public override void Clear() { pickCharacter = null; pickedShieldItem = null; }
}

/// <summary>
/// The id behind this class is PlayerStartMatch, so search for that name as well when looking for
/// its listeners.
/// </summary>
public sealed class MatchStartEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.PlayerStartMatch;
    public override int Id => GameEventIds.PlayerStartMatch;
    public override void Clear() { }
    public static MatchStartEventArgs Create()
    {
        // There is no payload to fill, so the record is ready to raise as soon as it is acquired.
        var e = ReferencePool.Acquire<MatchStartEventArgs>();
        return e;
    }
}

/// <summary>
/// Nothing here says which of the two struck the other, so a listener interested in one character
/// has to compare it with both fields.
/// </summary>
public sealed class OnCharacterCollideEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.CharacterCollide;
    public override int Id => GameEventIds.CharacterCollide;
    public CharacterLogicEntity aCharacter;
    public CharacterLogicEntity bCharacter;
    public override void Clear() { aCharacter = null; bCharacter = null; }
}

/// <summary>
/// Names only the character that died. The one held responsible travels in CharacterDyingEventArgs,
/// so code that credits a kill needs that record.
/// </summary>
public sealed class CharacterDeathEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.CharacterDeath;
    public override int Id => GameEventIds.CharacterDeath;
    public CharacterLogicEntity deathCharacterLogicEntity;
    public override void Clear() { deathCharacterLogicEntity = null; }
}

/// <summary>
/// Gives the character in first place but not the one it replaced; a listener that needs the former
/// leader must remember it from the previous record.
/// </summary>
public sealed class FirstPlaceCharacterUpdateEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.FirstPlaceCharacterUpdate;
    public override int Id => GameEventIds.FirstPlaceCharacterUpdate;
    public CharacterLogicEntity firstPlaceCharacter;
    public override void Clear() { firstPlaceCharacter = null; }
}

public sealed class CharacterDyingEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.CharacterDying;
    public override int Id => GameEventIds.CharacterDying;
    public CharacterLogicEntity dyingCharacter;
    /// <summary>
    /// Null is what Clear leaves, so it reads null when the raiser names nobody; check it before
    /// use.
    /// </summary>
    public CharacterLogicEntity casuerCharacter;
    public override void Clear() { dyingCharacter = null; casuerCharacter = null; }
}

/// <summary>
/// A bare signal: the id is the whole message, Clear has nothing to reset, and listeners must fetch
/// any match state elsewhere.
/// </summary>
public sealed class MatchReadyEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.MatchReady;
    public override int Id => GameEventIds.MatchReady;
    public override void Clear() { }
}

/// <summary>
/// Loading, readiness and the start of a match have separate ids, so a listener can follow each
/// stage without a state field.
/// </summary>
public sealed class MatchAssetsStartLoadEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.MatchAssetsStartLoad;
    public override int Id => GameEventIds.MatchAssetsStartLoad;
    public override void Clear() { }
}

/// <summary>
/// Carries no amount; a listener that needs the diamond count has to get it elsewhere, for example
/// from OnDiamondCountChangedEventArgs.
/// </summary>
public sealed class EvaluationDiamondGainEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnEvaluationDiamondGain;
    public override int Id => GameEventIds.OnEvaluationDiamondGain;
    public override void Clear() { }
}

/// <summary>
/// The class says Component where the id says Complete; go by the id, InterstitialAdLoadComplete,
/// when matching raisers with listeners.
/// </summary>
public sealed class InterstitialAdLoadComponentEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.InterstitialAdLoadComplete;
    public override int Id => GameEventIds.InterstitialAdLoadComplete;
    public override void Clear() { }
}

/// <summary>
/// Carries no error code or message, so a listener learns that the load failed but not why.
/// </summary>
public sealed class InterstitialAdLoadFailedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.InterstitialAdLoadFailed;
    public override int Id => GameEventIds.InterstitialAdLoadFailed;
    public override void Clear() { }
}

/// <summary>
/// Kept apart from the load failure so a listener can tell an ad that did not load from one that
/// could not be shown.
/// </summary>
public sealed class InterstitialAdDisplayFailedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.InterstitialAdDisplayFailed;
    public override int Id => GameEventIds.InterstitialAdDisplayFailed;
    public override void Clear() { }
}

public sealed class InterstitialAdHiddenEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.InterstitialAdHidden;
    public override int Id => GameEventIds.InterstitialAdHidden;
    public override void Clear() { }
}

/// <summary>
/// Reward ads have ids separate from the interstitial ones, so code that serves both kinds must
/// subscribe to each set.
/// </summary>
public sealed class RewardAdLoadCompleteEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.RewardAdLoadComplete;
    public override int Id => GameEventIds.RewardAdLoadComplete;
    public override void Clear() { }
}

public sealed class RewardAdLoadFailedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.RewardAdLoadFailed;
    public override int Id => GameEventIds.RewardAdLoadFailed;
    public override void Clear() { }
}

public sealed class RewardAdDisplayFailedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.RewardAdDisplayFailed;
    public override int Id => GameEventIds.RewardAdDisplayFailed;
    public override void Clear() { }
}

/// <summary>
/// Only the reward group has a record for a successful display; the interstitial group here reports
/// display failure and hiding.
/// </summary>
public sealed class RewardAdDisplaySuccessEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.RewardAdDisplaySuccess;
    public override int Id => GameEventIds.RewardAdDisplaySuccess;
    public override void Clear() { }
}

public sealed class RewardAdClickedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.RewardAdClicked;
    public override int Id => GameEventIds.RewardAdClicked;
    public override void Clear() { }
}

/// <summary>
/// Does not say whether the reward was earned. That is reported by RewardAdReceivedReward, so
/// nothing should be granted on this id alone.
/// </summary>
public sealed class RewardAdDismissedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.RewardAdDismissed;
    public override int Id => GameEventIds.RewardAdDismissed;
    public override void Clear() { }
}

/// <summary>
/// Carries neither the kind nor the amount of the reward, so the listener must already know what
/// the ad was shown for.
/// </summary>
public sealed class RewardAdReceivedRewardEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.RewardAdReceivedReward;
    public override int Id => GameEventIds.RewardAdReceivedReward;
    public override void Clear() { }
}

public sealed class OnGoodsIconSelectedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnGoodsIconSelected;
    public override int Id => GameEventIds.OnGoodsIconSelected;
    public TubeRacer.UI.GoodsIcon selectedGoodsIcon;
    public override void Clear() { selectedGoodsIcon = null; }
}

public sealed class OnFormOpenedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnFormOpened;
    public override int Id => GameEventIds.OnFormOpened;
    public UIFormLogic openedForm;
    /// <summary>
    /// Lets a listener match this opening with the later OnFormClosedEventArgs, which carries the
    /// id alone.
    /// </summary>
    public int openedFormId;
    public override void Clear() { openedForm = null; openedFormId = 0; }
}

/// <summary>
/// Holds no reference to the form; a listener that tracks a particular form must have noted its id
/// beforehand.
/// </summary>
public sealed class OnFormClosedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnFormClosed;
    public override int Id => GameEventIds.OnFormClosed;
    public int closedFormId;
    public override void Clear() { closedFormId = 0; }
}

/// <summary>
/// Has the same payload type as OnGoodsIconSelectedEventArgs but another id, which keeps a press of
/// the icon's button apart from choosing the icon.
/// </summary>
public sealed class OnGoodsIconFuncButtonClickedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnGoodsIconFuncButtonClicked;
    public override int Id => GameEventIds.OnGoodsIconFuncButtonClicked;
    public TubeRacer.UI.GoodsIcon clickedGoodsIcon;
    public override void Clear() { clickedGoodsIcon = null; }
}

public sealed class OnEquippedGoodsDataUpdatedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnEquippedGoodsDataUpdated;
    public override int Id => GameEventIds.OnEquippedGoodsDataUpdated;
    /// <summary>
    /// The empty value is -1, not 0. The initialiser sets it on a new record and Clear on a reused
    /// one, so both start alike.
    /// </summary>
    public int goodsId = -1;
    public override void Clear() { goodsId = -1; }
    public static OnEquippedGoodsDataUpdatedEventArgs Create(int goodsId)
    {
        var e = ReferencePool.Acquire<OnEquippedGoodsDataUpdatedEventArgs>();
        // Create(7) makes listeners read 7; after delivery Clear puts back -1.
        e.goodsId = goodsId;
        return e;
    }
}

public sealed class OnTrackKeyPickedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnTrackKeyPicked;
    public override int Id => GameEventIds.OnTrackKeyPicked;
    /// <summary>
    /// The type is the general character entity, so the field's name alone does not prove that the
    /// picker is the local player.
    /// </summary>
    public CharacterLogicEntity pickPlayer;
    public TrackKeyEntity pickedKey;
    public override void Clear() { pickPlayer = null; pickedKey = null; }
    public static OnTrackKeyPickedEventArgs Create(CharacterLogicEntity pickPlayer, TrackKeyEntity pickedKey)
    {
        var e = ReferencePool.Acquire<OnTrackKeyPickedEventArgs>();
        e.pickPlayer = pickPlayer;
        e.pickedKey = pickedKey;
        return e;
    }
}

/// <summary>
/// Repeats the payload of OnTrackKeyPickedEventArgs under a second id. A listener on both may see
/// the same key twice, so count keys on one of them.
/// </summary>
public sealed class OnTrackKeyPickedConfirmEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnTrackKeyPickedConfirm;
    public override int Id => GameEventIds.OnTrackKeyPickedConfirm;
    public CharacterLogicEntity pickCharacter;
    public TrackKeyEntity pickedKey;
    public override void Clear() { pickCharacter = null; pickedKey = null; }
    public static OnTrackKeyPickedConfirmEventArgs Create(CharacterLogicEntity pickCharacter, TrackKeyEntity pickedKey)
    {
        var e = ReferencePool.Acquire<OnTrackKeyPickedConfirmEventArgs>();
        // Arguments are stored unchecked, so a null passed by the caller reaches the listeners.
        e.pickCharacter = pickCharacter;
        e.pickedKey = pickedKey;
        return e;
    }
}

public sealed class OnGetBonusGameBestPrizeEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnGetBonusGameBestPrize;
    public override int Id => GameEventIds.OnGetBonusGameBestPrize;
    /// <summary>
    /// Uses -1 for no prize, the same empty value as goodsId in
    /// OnEquippedGoodsDataUpdatedEventArgs.
    /// </summary>
    public int bestPrizeGoodsId = -1;
    public override void Clear() { bestPrizeGoodsId = -1; }
    public static OnGetBonusGameBestPrizeEventArgs Create(int bestPrizeGoodsId)
    {
        var e = ReferencePool.Acquire<OnGetBonusGameBestPrizeEventArgs>();
        e.bestPrizeGoodsId = bestPrizeGoodsId;
        return e;
    }
}

/// <summary>
/// Separate from MatchStartEventArgs: subscribing to one does not bring the other.
/// </summary>
public sealed class MatchStartEvaluationEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.MatchStartEvaluation;
    public override int Id => GameEventIds.MatchStartEvaluation;
    public override void Clear() { }
    public static MatchStartEvaluationEventArgs Create()
    {
        var e = ReferencePool.Acquire<MatchStartEvaluationEventArgs>();
        return e;
    }
}

public sealed class OnCoinCountChangedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnCoinCountChange;
    public override int Id => GameEventIds.OnCoinCountChange;
    /// <summary>
    /// Zero is both the cleared value and a possible real count, so it cannot serve as a sign that
    /// nothing was set.
    /// </summary>
    public int coinCount;
    public override void Clear() { coinCount = 0; }
    public static OnCoinCountChangedEventArgs Create(int coinCount)
    {
        var e = ReferencePool.Acquire<OnCoinCountChangedEventArgs>();
        e.coinCount = coinCount;
        return e;
    }
}

/// <summary>
/// Coins and diamonds have separate types and ids, so a listener showing one is not called for the
/// other.
/// </summary>
public sealed class OnDiamondCountChangedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnDiamondCountChange;
    public override int Id => GameEventIds.OnDiamondCountChange;
    public int diamondCount;
    public override void Clear() { diamondCount = 0; }
    public static OnDiamondCountChangedEventArgs Create(int diamondCount)
    {
        var e = ReferencePool.Acquire<OnDiamondCountChangedEventArgs>();
        e.diamondCount = diamondCount;
        return e;
    }
}

/// <summary>
/// Has the same int field as OnCoinCountChangedEventArgs but a different id and type; a handler
/// that casts to one will not match the other.
/// </summary>
public sealed class PlayerGetCoinDirectlyEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.PlayerGetCoinDirectly;
    public override int Id => GameEventIds.PlayerGetCoinDirectly;
    public int coinCount;
    public override void Clear() { coinCount = 0; }
    public static PlayerGetCoinDirectlyEventArgs Create(int coinCount)
    {
        var e = ReferencePool.Acquire<PlayerGetCoinDirectlyEventArgs>();
        e.coinCount = coinCount;
        return e;
    }
}

public sealed class OnSoundEnableChangedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnSoundEnableChanged;
    public override int Id => GameEventIds.OnSoundEnableChanged;
    /// <summary>
    /// False is a real message as well as the cleared value, so read it only during delivery.
    /// </summary>
    public bool isEnable;
    public override void Clear() { isEnable = false; }
    public static OnSoundEnableChangedEventArgs Create(bool isEnable)
    {
        var e = ReferencePool.Acquire<OnSoundEnableChangedEventArgs>();
        e.isEnable = isEnable;
        return e;
    }
}

/// <summary>
/// Sound, vibration and auto throttle each have their own record, because isEnable alone does not
/// say which switch changed.
/// </summary>
public sealed class OnVibrationEnableChangedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnVibrationEnableChanged;
    public override int Id => GameEventIds.OnVibrationEnableChanged;
    public bool isEnable;
    public override void Clear() { isEnable = false; }
    public static OnVibrationEnableChangedEventArgs Create(bool isEnable)
    {
        var e = ReferencePool.Acquire<OnVibrationEnableChangedEventArgs>();
        e.isEnable = isEnable;
        return e;
    }
}

public sealed class OnAutoThrottleEnableChangedEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnAutoThrottleEnableChanged;
    public override int Id => GameEventIds.OnAutoThrottleEnableChanged;
    public bool isEnable;
    public override void Clear() { isEnable = false; }
    public static OnAutoThrottleEnableChangedEventArgs Create(bool isEnable)
    {
        var e = ReferencePool.Acquire<OnAutoThrottleEnableChangedEventArgs>();
        // Set on each acquire, for false too, so the result does not depend on what the pool hands
        // back.
        e.isEnable = isEnable;
        return e;
    }
}

/// <summary>
/// Leaving the track has an id apart from dying and death, and the record names no cause or place;
/// a listener that needs those must look at the character during delivery.
/// </summary>
public sealed class OnCharacterDropOutTrackEventArgs : GameEventArgs
{
    public static int EventId => GameEventIds.OnCharacterDropOutTrack;
    public override int Id => GameEventIds.OnCharacterDropOutTrack;
    public CharacterLogicEntity dropOutCharacter;
    public override void Clear() { dropOutCharacter = null; }
    public static OnCharacterDropOutTrackEventArgs Create(CharacterLogicEntity dropOutCharacter)
    {
        var e = ReferencePool.Acquire<OnCharacterDropOutTrackEventArgs>();
        e.dropOutCharacter = dropOutCharacter;
        return e;
    }
}
