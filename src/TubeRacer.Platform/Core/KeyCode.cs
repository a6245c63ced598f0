/*
 * Keys the input state can report; None is the default value.
 */
namespace TubeRacer.Platform.Core;

public enum KeyCode { None, Escape, Space, Return, Back, P, F12, A, D, W, S, LeftArrow, RightArrow, UpArrow, DownArrow, Tab, F11, LeftAlt, RightAlt }
