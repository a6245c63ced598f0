namespace TubeRacer.Platform.Audio;

/// <summary>The backend in use. Silent by default (tests, headless runs); the desktop host installs its own.</summary>
public static class AudioBackend
{
    static IAudioBackend current = new SilentAudioBackend();
    public static IAudioBackend Current
    {
        get => current;
        set => current = value ?? new SilentAudioBackend();
    }
}
