namespace TubeRacer.Platform.Audio;

/// <summary>Plays one clip at a time (plus any number of one-shots), not positioned in space.</summary>
public sealed class AudioSource : Behaviour
{
    AudioClip _clip;
    float _volume = 1f, _pitch = 1f;
    bool _loop, _mute;
    int voice = -1;
    // room for the one-shots a busy source overlaps (crashes in a row), so it does not grow mid-race
    List<int> oneShots = new List<int>(8);

    public bool playOnAwake;
    /// <summary>Kept for the game's settings; sources are never positioned in space here.</summary>
    public float spatialBlend;

    public AudioClip clip
    {
        get => _clip;
        set { if (_clip == value) return; Stop(); _clip = value; }
    }

    public float volume
    {
        get => _volume;
        set { _volume = Mathf.Clamp01(value); if (voice >= 0) AudioBackend.Current.SetVolume(voice, EffectiveVolume(1f)); }
    }

    public float pitch
    {
        get => _pitch;
        set { _pitch = value; if (voice >= 0) AudioBackend.Current.SetPitch(voice, value); }
    }

    /// <summary>Takes effect at the next Play.</summary>
    public bool loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; if (voice >= 0) AudioBackend.Current.SetVolume(voice, EffectiveVolume(1f)); }
    }

    public bool isPlaying => voice >= 0 && AudioBackend.Current.IsPlaying(voice);

    float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale;

    /// <summary>Plays the clip from the start (stopping this source's previous play).</summary>
    public void Play()
    {
        if (voice >= 0) { AudioBackend.Current.Stop(voice); voice = -1; }
        if (_clip == null || !isActiveAndEnabled) return;
        voice = AudioBackend.Current.Play(_clip, EffectiveVolume(1f), _pitch, _loop);
    }

    public void Stop()
    {
        if (voice >= 0) { AudioBackend.Current.Stop(voice); voice = -1; }
    }

    /// <summary>Plays a clip over whatever this source is playing, at volume × scale.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        var b = AudioBackend.Current;
        for (int i = oneShots.Count - 1; i >= 0; i--) if (!b.IsPlaying(oneShots[i])) oneShots.RemoveAt(i);
        int v = b.Play(oneShot, EffectiveVolume(volumeScale), _pitch, false);
        if (v >= 0) oneShots.Add(v);
    }

    protected override void OnEnable() { if (playOnAwake) Play(); }

    protected override void OnDisable()
    {
        Stop();
        for (int i = 0; i < oneShots.Count; i++) AudioBackend.Current.Stop(oneShots[i]);
        oneShots.Clear();
    }

    protected internal override void OnCloned()
    {
        voice = -1;
        oneShots = new List<int>(8); // the template's list must not be shared
    }
}
