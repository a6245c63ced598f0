/*
 * Simulates playback with countdowns instead of sound. Play puts a Voice in the list and returns
 * its id, Update runs the countdowns and retires voices that reach zero, and a voice counts as
 * playing for as long as it is in the list. Retired Voice objects wait on a stack for the next
 * Play, which saves allocating.
 */
namespace TubeRacer.Platform.Audio;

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
        // The id is new even when the object is reused, so a handle kept from an ended voice does
        // not reach its successor.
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
        // Backwards, so RemoveAt shifts only voices already handled.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.loop) continue;
            // Pitch shortens the play: a 2 second clip at pitch 2 ends after 1 second. Zero or
            // negative pitch counts as 1, so the voice still ends.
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
