namespace TubeRacer.Platform.Audio;

/// <summary>A sound asset: the path names the clip; the backend decodes it on first play.</summary>
public sealed class AudioClip
{
    public string name = "";
    /// <summary>Packaged file (as the asset path names it; the backend finds the file on disk).</summary>
    public string assetPath;
    /// <summary>Seconds; 0 until the backend has decoded the clip.</summary>
    public float length;
    /// <summary>The backend's decoded data.</summary>
    public object backendData;

    public AudioClip() { }
    public AudioClip(string assetPath) { this.assetPath = assetPath; name = System.IO.Path.GetFileNameWithoutExtension(assetPath ?? ""); }
}

/// <summary>What a host provides to make sounds. Voices are small positive ids; 0 means "not playing".</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device: every call still works, nothing is heard.</summary>
    bool available { get; }
    /// <summary>0..1 for everything.</summary>
    float masterVolume { get; set; }
    /// <summary>Decodes the clip if needed; false when it cannot be loaded.</summary>
    bool Load(AudioClip clip);
    /// <summary>Starts a voice of the clip; 0 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    void Unload(AudioClip clip);
    /// <summary>Called once per frame by the host (restarts loops, frees finished voices).</summary>
    void Update();
}

/// <summary>Silence: the backend in tests and headless runs until a host installs a real one.
/// Voices are remembered so that sources and managers behave the same; a non-looping voice ends after
/// its clip's length (immediately when the length is unknown).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    struct Voice { public float endsAt; public bool loop; }
    readonly Dictionary<int, Voice> voices = new Dictionary<int, Voice>();
    int next;

    public bool available => false;
    public float masterVolume { get; set; } = 1f;
    public bool Load(AudioClip clip) => clip != null;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip == null) return 0;
        if (++next <= 0) next = 1;
        voices[next] = new Voice { endsAt = Time.unscaledTime + clip.length / Math.Max(0.01f, pitch), loop = loop };
        return next;
    }

    public void Stop(int voice) => voices.Remove(voice);
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.loop || Time.unscaledTime < v.endsAt);
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { if (voices.TryGetValue(voice, out var v)) { v.loop = loop; voices[voice] = v; } }
    public void Unload(AudioClip clip) { }
    public void Update() { }
}

/// <summary>The backend in use. Hosts install theirs at start; everything else calls through here.</summary>
public static class AudioSystem
{
    static IAudioBackend _backend = new SilentAudioBackend();

    public static IAudioBackend backend
    {
        get => _backend;
        set => _backend = value ?? new SilentAudioBackend();
    }
}
