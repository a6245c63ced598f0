using TubeRacer.Platform.Audio;

namespace TubeRacer.Shell;

/// <summary>The big chest's two sounds, played from the chest model's animation events.</summary>
public sealed class BonusGameBigChestAudioHelper : Behaviour
{
    public AudioSource audioSource;
    public AudioClip chestLandClip;
    public AudioClip chestOpenClip;

    public void PlayChestLandSound() => Play(chestLandClip);

    public void PlayChestOpenSound() => Play(chestOpenClip);

    void Play(AudioClip clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.clip = clip;
        audioSource.Play();
    }
}
