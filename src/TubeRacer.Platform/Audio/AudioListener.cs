namespace TubeRacer.Platform.Audio;

/// <summary>The ear of the scene; its static volume is the master volume of everything.</summary>
public sealed class AudioListener : Behaviour
{
    public static float volume
    {
        get => AudioBackend.Current.MasterVolume;
        set => AudioBackend.Current.MasterVolume = Mathf.Clamp01(value);
    }
}
