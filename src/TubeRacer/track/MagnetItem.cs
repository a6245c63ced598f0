/*
 * Supplies the pick event for a magnet item: a CharacterPickMagnetEventArgs acquired from
 * ReferencePool, carrying the picking character and this item.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Track;

public class MagnetItem : FlyingItem
{
    protected override GameEventArgs MakePickEvent(CharacterLogicEntity picker)
    {
        var e = ReferencePool.Acquire<CharacterPickMagnetEventArgs>();
        e.pickCharacter = picker;
        e.pickedMagnetItem = this;
        return e;
    }
}
