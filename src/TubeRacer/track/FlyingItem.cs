/*
 * Takes an item from pickup to reset. OnPlayerTrigger fires the event the subclass builds in
 * MakePickEvent, then starts the flight, whose end deactivates the object. OnTrackReset makes it
 * ready to be picked again.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Track;

/// <summary>Magnet and shield: picked, they fly into the rider and shrink away.</summary>
public abstract class FlyingItem : TrackItemBase
{
    protected ItemFlyToCharacterHelper flyHelper;
    Action onFlyComplete;

    protected override void OnCreate()
    {
        base.OnCreate();
        flyHelper = GetComponent<ItemFlyToCharacterHelper>();
        // Made once and reused, so a pickup allocates no new delegate.
        onFlyComplete = () => gameObject.SetActive(false);
    }

    public override void OnPlayerTrigger(CharacterLogicEntity targetCharacterLogicEntity)
    {
        base.OnPlayerTrigger(targetCharacterLogicEntity);
        CoinItem.Fire(MakePickEvent(targetCharacterLogicEntity));
        if (flyHelper != null) flyHelper.FlyToCharacter(targetCharacterLogicEntity, onFlyComplete);
    }

    protected abstract GameEventArgs MakePickEvent(CharacterLogicEntity picker);

    public override void OnTrackReset()
    {
        base.OnTrackReset();
        // Cancelled first, so a flight cut short can no longer move, shrink or deactivate the
        // restored item.
        if (flyHelper != null) flyHelper.Cancel();
        // the flight shrank the item to nothing
        cacheTrans.localScale = Vector3.One;
        gameObject.SetActive(true);
    }
}
