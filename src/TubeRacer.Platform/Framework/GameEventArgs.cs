namespace TubeRacer.Platform.Framework;

/// <summary>Base of the game-wide event records raised on the <see cref="EventComponent"/>.</summary>
public abstract class GameEventArgs : BaseEventArgs { }
