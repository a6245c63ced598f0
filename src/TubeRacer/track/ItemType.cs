using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

public enum ItemType
{
    Coin = 0,
    Magnet = 1,
    Sheild = 2,
    Key = 3,
}
