namespace TubeRacer.Platform.Audio;

/// <summary>Device vibration. Phones buzz; a desktop host installs a short visible or audible cue.</summary>
public static class Vibration
{
    /// <summary>What one default vibration does on this host.</summary>
    public static Action handler = () => Log.Info("vibrate");

    public static int count { get; private set; }

    public static void Vibrate()
    {
        count++;
        handler?.Invoke();
    }
}
