/*
 * Names the stage a finger's contact is in for Touch.phase.
 */
namespace TubeRacer.Platform.Core;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
