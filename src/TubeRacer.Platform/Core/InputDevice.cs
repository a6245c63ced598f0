namespace TubeRacer.Platform.Core;

/// <summary>The kind of device the player touched last.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }
