/*
 * Gives a SpeedAdjuster its kind; Acceleration is the default value.
 */
namespace TubeRacer.Track;

public enum SpeedAdjustType
{
    Acceleration = 0,
    Deceleration = 1,
}
