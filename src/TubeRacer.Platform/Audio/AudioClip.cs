namespace TubeRacer.Platform.Audio;

/// <summary>A sound clip: a handle naming the file the audio backend decodes. The resource loader makes
/// these; the backend may cache decoded data by <see cref="filePath"/>.</summary>
public sealed class AudioClip
{
    public string name = "";
    /// <summary>The asset path the game asked for (e.g. "Assets/Game/Sound/Coin.mp3").</summary>
    public string assetPath;
    /// <summary>The file that exists on disk for it (the packaged format may differ from the name).</summary>
    public string filePath;
    /// <summary>Length in seconds when known from the file header, else 0.</summary>
    public float length;
    public int frequency;
    public int channels;

    public override string ToString() => name;
}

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

/// <summary>Plays nothing but keeps the voices' state, so game logic sees clips start, loop and end
/// (a one-shot ends after its length of real time; an unknown length ends on the next update).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    sealed class Voice { public int id; public bool loop; public float remaining; public float volume, pitch; }

    readonly List<Voice> voices = new List<Voice>();
    readonly Stack<Voice> spare = new Stack<Voice>();
    int nextId;

    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip == null) return -1;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.id = ++nextId; v.loop = loop; v.remaining = clip.length; v.volume = volume; v.pitch = pitch;
        voices.Add(v);
        return v.id;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i < 0) return;
        spare.Push(voices[i]);
        voices.RemoveAt(i);
    }

    public bool IsPlaying(int voice) => Find(voice) >= 0;
    public void SetVolume(int voice, float volume) { int i = Find(voice); if (i >= 0) voices[i].volume = volume; }
    public void SetPitch(int voice, float pitch) { int i = Find(voice); if (i >= 0) voices[i].pitch = pitch; }
    public float VolumeOf(int voice) { int i = Find(voice); return i >= 0 ? voices[i].volume : 0f; }
    public int PlayingCount => voices.Count;

    public void Update(float dt)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.loop) continue;
            v.remaining -= dt * (v.pitch > 0f ? v.pitch : 1f);
            if (v.remaining <= 0f) { spare.Push(v); voices.RemoveAt(i); }
        }
    }

    int Find(int voice)
    {
        for (int i = 0; i < voices.Count; i++) if (voices[i].id == voice) return i;
        return -1;
    }
}
