/*
 * Decides which of Animator's stores a parameter resets; a Trigger is cleared instead.
 */
namespace TubeRacer.Platform.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }
