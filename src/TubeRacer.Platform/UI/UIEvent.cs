/*
 * Holds callbacks in a multicast delegate and runs them in the order added, logging an exception
 * instead of passing it to the caller.
 */
namespace TubeRacer.Platform.UI;

/// <summary>A list of callbacks without arguments (button clicks).</summary>
public class UIEvent
{
    Action listeners;
    public void AddListener(Action a) => listeners += a;
    public void RemoveListener(Action a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;
    public void Invoke()
    {
        // An exception ends this round, so listeners after the throwing one are not called.
        try { listeners?.Invoke(); }
        catch (Exception e) { Log.Error("UI callback: " + e); }
    }
    /// <summary>
    /// Delegates are immutable, so later changes to either event do not reach the other.
    /// </summary>
    internal void CopyFrom(UIEvent other) => listeners = other?.listeners;
}

/// <summary>A list of callbacks taking one argument.</summary>
public class UIEvent<T>
{
    Action<T> listeners;
    public void AddListener(Action<T> a) => listeners += a;
    public void RemoveListener(Action<T> a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;
    public void Invoke(T value)
    {
        try { listeners?.Invoke(value); }
        catch (Exception e) { Log.Error("UI callback: " + e); }
    }
    internal void CopyFrom(UIEvent<T> other) => listeners = other?.listeners;
}
