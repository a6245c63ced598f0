/*
 * Lets tests check which sounds were asked for without a device: Play counts the request and hands
 * out voice numbers from 1 up, and the other calls have no effect.
 */
using TubeRacer.Platform.Audio;

namespace TubeRacer.Tests;

/// <summary>An audio backend that hears nothing and counts the plays, in all and of each clip.</summary>
sealed class CountingAudioBackend : IAudioBackend
{
    public int plays;
    readonly Dictionary<AudioClip, int> byClip = new Dictionary<AudioClip, int>();
    int next;

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public int Of(AudioClip clip) => clip != null && byClip.TryGetValue(clip, out int n) ? n : 0;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        plays++;
        // A null clip still counts in plays, but in no clip's tally.
        if (clip != null) byClip[clip] = Of(clip) + 1;
        return ++next;
    }

    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public float MasterVolume { get; set; } = 1f;
    public void Update(float unscaledDeltaTime) { }
}
