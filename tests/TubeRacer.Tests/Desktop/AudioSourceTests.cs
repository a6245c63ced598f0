/*
 * Checks AudioSource, AudioListener and Vibration by counting voices and reading volumes on a
 * silent backend instead of listening to a device. The constructor resets the world and installs
 * the backend in a static slot before each test, and Dispose empties that slot again. Tests then
 * create a source on a new object, drive it, and look at what the backend holds.
 */
using TubeRacer.Platform.Audio;

namespace TubeRacer.Tests.Desktop;

/// <summary>Audio sources on the silent backend, which keeps voices as a real device would.</summary>
[Collection("engine")]
public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so voice counts start from a
    /// fresh backend.
    /// </summary>
    readonly SilentAudioBackend backend = new SilentAudioBackend();
    static readonly AudioClip Long = new AudioClip { name = "engine", assetPath = "Assets/Game/Sound/Engine.mp3", length = 30f };
    static readonly AudioClip Short = new AudioClip { name = "coin", assetPath = "Assets/Game/Sound/Coin.mp3", length = 30f };

    public AudioSourceTests() { Engine.ResetWorld(); AudioBackend.Current = backend; }
    public void Dispose() { AudioBackend.Current = null; }

    static AudioSource Source() => new GameObject("speaker").AddComponent<AudioSource>();

    [Fact]
    public void PlayRestartsTheSourceAndOneShotsPlayAlongside()
    {
        var s = Source();
        s.clip = Long; s.volume = 0.5f;
        s.Play();
        s.Play();
        // The second Play replaces the first voice instead of adding one.
        Assert.Equal(1, backend.PlayingCount);
        s.PlayOneShot(Short, 0.5f);
        s.PlayOneShot(Short);
        Assert.Equal(3, backend.PlayingCount);
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
        // Stop ends the clip's own voice only: of three voices the two one-shots remain, and
        // isPlaying does not count them.
        Assert.Equal(2, backend.PlayingCount);
    }

    [Theory]
    [InlineData("volume")]
    [InlineData("mute")]
    public void VolumeChangesReachThePlayingVoice(string change)
    {
        var s = Source();
        s.clip = Long; s.volume = 0.8f;
        s.Play();
        // Muting must bring the volume to 0 while the voice goes on, hence the isPlaying check
        // below.
        if (change == "volume") s.volume = 0.25f; else s.mute = true;
        backend.Update(0f);
        Assert.True(s.isPlaying);
        int voice = FindVoice();
        Assert.Equal(change == "volume" ? 0.25f : 0f, backend.VolumeOf(voice));
    }

    int FindVoice()
    {
        // Probes handles 1 to 99 and takes the first that plays, which is unambiguous only while a
        // single voice is playing.
        for (int v = 1; v < 100; v++) if (backend.IsPlaying(v)) return v;
        return -1;
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("new clip")]
    public void SilencedWhenTheSourceGoesAwayOrChangesClip(string how)
    {
        var s = Source();
        s.clip = Long;
        s.Play();
        // Deactivating or disabling must silence one-shots too; the clip change is checked with
        // the clip's voice alone.
        if (how != "new clip") s.PlayOneShot(Short);
        if (how == "deactivate") s.gameObject.SetActive(false);
        else if (how == "disable") s.enabled = false;
        else s.clip = Short;
        Assert.Equal(0, backend.PlayingCount);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void InactiveSourceDoesNotPlay()
    {
        var s = Source();
        s.gameObject.SetActive(false);
        s.clip = Long;
        s.Play();
        s.PlayOneShot(Short);
        Assert.Equal(0, backend.PlayingCount);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void ListenerVolumeIsTheMasterVolume(float set, float expected)
    {
        AudioListener.volume = set;
        // The setter clamps to 0..1, so 3 arrives as 1 and -1 as 0, both in the backend and when
        // read back.
        Assert.Equal(expected, backend.MasterVolume);
        Assert.Equal(expected, AudioListener.volume);
    }

    [Fact]
    public void VibrationRunsTheHostHandler()
    {
        // The handler is static, so the finally block restores it even when the assert fails.
        var old = Vibration.handler;
        int buzzed = 0;
        try
        {
            Vibration.handler = () => buzzed++;
            Vibration.Vibrate();
            Vibration.Vibrate();
            Assert.Equal(2, buzzed);
        }
        finally { Vibration.handler = old; }
    }
}
