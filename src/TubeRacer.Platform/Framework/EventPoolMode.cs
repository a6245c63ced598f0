namespace TubeRacer.Platform.Framework;

/// <summary>What an <see cref="EventPool{T}"/> allows: handlers missing at a fire, several per id, the same one twice.</summary>
[Flags]
public enum EventPoolMode
{
    /// <summary>One handler per id, at least one handler when firing.</summary>
    Strict = 0,
    HandlerOptional = 1,
    ManyHandlers = 2,
    SameHandlerTwice = 4,
}
