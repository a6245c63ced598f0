/*
 * Builds the event for a picked shield from the reference pool, filling in both the picker and
 * this item.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Track;

public class ShieldItem : FlyingItem
{
    protected override GameEventArgs MakePickEvent(CharacterLogicEntity picker)
    {
        var e = ReferencePool.Acquire<CharacterPickShieldEventArgs>();
        e.pickCharacter = picker;
        e.pickedShieldItem = this;
        return e;
    }
}
