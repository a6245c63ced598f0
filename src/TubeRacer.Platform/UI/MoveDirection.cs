/*
 * Lists movement directions; the default value is Left, not None.
 */
namespace TubeRacer.Platform.UI;

public enum MoveDirection { Left, Up, Right, Down, None }
