namespace TubeRacer.Platform.Audio;

/// <summary>What the host's audio device does for the game. Voices are integer handles (−1 for none).</summary>
public interface IAudioBackend
{
    /// <summary>Starts the clip; returns a voice handle, or −1 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Volume of everything, 0..1 (the listener's volume).</summary>
    float MasterVolume { get; set; }
    /// <summary>Called once per frame (streams music, retires finished voices).</summary>
    void Update(float unscaledDeltaTime);
}
