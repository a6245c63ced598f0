/*
 * Names the movement states, letting one request another by value.
 */
namespace TubeRacer.Character;

public enum MovementType
{
    OnGround = 0,
    SlideDown = 1,
    Drop = 2,
    Fly = 3,
}
