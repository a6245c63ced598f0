namespace TubeRacer.Platform.Core;

/// <summary>The buttons of a pad, by position (the bottom face button is A, the right one B).</summary>
public enum GamepadButton { A, B, X, Y, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder }
