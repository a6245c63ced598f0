using TubeRacer.Platform.Audio;

namespace TubeRacer.Tests;

/// <summary>An audio backend that keeps its voices as a device would (a loop until stopped, a one-shot
/// for its clip's length at its pitch) and lets a test read every voice it was asked for.</summary>
sealed class RecordingAudioBackend : IAudioBackend
{
    public sealed class Voice
    {
        public int id;
        public AudioClip clip;
        public float volume, pitch, left;
        public bool loop, stopped;
    }

    public readonly List<Voice> voices = new List<Voice>();
    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip == null) return -1;
        var v = new Voice { id = voices.Count + 1, clip = clip, volume = volume, pitch = pitch, loop = loop, left = clip.length };
        voices.Add(v);
        return v.id;
    }

    Voice Get(int id) => id >= 1 && id <= voices.Count ? voices[id - 1] : null;

    public void Stop(int voice) { var v = Get(voice); if (v != null) v.stopped = true; }
    public bool IsPlaying(int voice) { var v = Get(voice); return v != null && !v.stopped; }
    public void SetVolume(int voice, float volume) { var v = Get(voice); if (v != null) v.volume = volume; }
    public void SetPitch(int voice, float pitch) { var v = Get(voice); if (v != null) v.pitch = pitch; }

    public void Update(float dt)
    {
        foreach (var v in voices)
        {
            if (v.stopped || v.loop) continue;
            v.left -= dt * (v.pitch > 0f ? v.pitch : 1f);
            if (v.left <= 0f) v.stopped = true;
        }
    }

    /// <summary>Every voice of a clip (by its asset name), oldest first.</summary>
    public List<Voice> Of(string clipName) => voices.FindAll(v => v.clip.name == clipName);

    /// <summary>The clip's voices still sounding.</summary>
    public List<Voice> Playing(string clipName) => voices.FindAll(v => !v.stopped && v.clip.name == clipName);
}
