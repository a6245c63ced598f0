using TubeRacer.Platform.Audio;

namespace TubeRacer.Shell;

/// <summary>One short device vibration, only when the player has vibration on (set from the save data).</summary>
public static class VibrationUtility
{
    public static bool IsVibrateEnable;

    public static void Vibrate()
    {
        if (IsVibrateEnable) Vibration.Vibrate();
    }
}
