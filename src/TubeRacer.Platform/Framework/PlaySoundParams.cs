/*
 * Carries the playback settings for one sound in a pooled record, where Create sets volume and
 * loop and leaves the rest at their defaults.
 */
namespace TubeRacer.Platform.Framework;

/// <summary>How to play a sound through the sound manager.</summary>
public sealed class PlaySoundParams : IReference
{
    public float VolumeInSoundGroup = 1f;
    public bool Loop;
    public float Pitch = 1f;
    public float FadeInSeconds;
    public int Priority;

    public static PlaySoundParams Create(float volume = 1f, bool loop = false)
    {
        var p = ReferencePool.Acquire<PlaySoundParams>();
        p.VolumeInSoundGroup = volume; p.Loop = loop;
        return p;
    }

    /// <summary>
    /// Must match the field initialisers, which do not run again for a reused record.
    /// </summary>
    public void Clear() { VolumeInSoundGroup = 1f; Loop = false; Pitch = 1f; FadeInSeconds = 0f; Priority = 0; }
}
