/*
 * Names the kinds of item, with explicit numbers so that reordering them changes no value.
 */
namespace TubeRacer.Track;

public enum ItemType
{
    Coin = 0,
    Magnet = 1,
    Sheild = 2,
    Key = 3,
}
