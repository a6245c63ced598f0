/*
 * Tests SoundComponent over a silent backend: PlaySound returns an id at once, the clip loads
 * through ResourceComponent, and the sound starts in its group on a later Engine.Step. The
 * constructor writes three one-second clips into a temporary assets folder, installs the backend,
 * and puts the event, resource and sound components on one object with two groups. Tests move time
 * with Frames and then read the outcome from sound, backend or the log. Dispose undoes the static
 * backend and assets root.
 */
using System.IO;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Tests.Framework;

[Collection("engine")]
public sealed class SoundManagerTests : IDisposable
{
    readonly string root, oldRoot;
    readonly SoundComponent sound;
    /// <summary>
    /// New for each test, so voice numbers start again at 1 and PlayingCount holds nothing from
    /// another test.
    /// </summary>
    readonly SilentAudioBackend backend = new SilentAudioBackend();

    public SoundManagerTests()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        oldRoot = Application.assetsRoot;
        root = Path.Combine(Path.GetTempPath(), "tr-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Game", "Sound"));
        foreach (var n in new[] { "Bgm", "Coin", "Hit" })
            File.WriteAllBytes(Path.Combine(root, "Assets", "Game", "Sound", n + ".wav"), Wav(1000, 1));
        Application.assetsRoot = root;
        // Root and backend are in place before the components are added, so the sound system does
        // not start on whatever was set before.
        AudioBackend.Current = backend;
        var fw = new GameObject("fw");
        fw.AddComponent<EventComponent>();
        fw.AddComponent<ResourceComponent>();
        sound = fw.AddComponent<SoundComponent>();
        sound.AddSoundGroup("BGM", 1);
        sound.AddSoundGroup("UISound", 2);
    }

    public void Dispose()
    {
        AudioBackend.Current = null;
        Application.assetsRoot = oldRoot;
        Engine.ResetWorld();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The low rate keeps files small: 1000 Hz for one second of 16-bit mono is 2000 data bytes.
    /// The length matters, since tests wait for clips to run out.
    /// </summary>
    static byte[] Wav(int rate, int seconds)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int data = rate * 2 * seconds;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    /// <summary>
    /// With the default step, 10 frames make one second, the length of each test clip.
    /// </summary>
    static void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) Engine.Step(dt); }

    [Fact]
    public void Play_ReturnsRisingSerialIds_AndStartsOnALaterFrame()
    {
        int a = sound.PlaySound("Assets/Game/Sound/Coin.mp3", "UISound", 0.5f, false);
        int b = sound.PlaySound("Assets/Game/Sound/Hit.mp3", "UISound", 1f, false);
        Assert.True(a > 0 && b == a + 1);
        Assert.True(sound.IsLoadingSound(a));
        // The id is already valid while the clip loads, but no voice exists until the next frame.
        Assert.Equal(0, backend.PlayingCount);
        Frames(1);
        Assert.Equal(2, backend.PlayingCount);
        Assert.Equal(2, sound.GetSoundGroup("UISound").PlayingCount);
    }

    [Fact]
    public void OneShot_EndsAfterItsLength_LoopKeepsPlaying()
    {
        int once = sound.PlaySound("Assets/Game/Sound/Coin.mp3", "UISound", 1f, false);
        int loop = sound.PlaySound("Assets/Game/Sound/Bgm.mp3", "BGM", 1f, true);
        // 1.5 seconds is past the end of the one-second clip, so only the looping sound can still
        // be playing.
        Frames(15);
        Assert.False(sound.IsPlaying(once));
        Assert.True(sound.IsPlaying(loop));
    }

    [Fact]
    public void FullGroup_ReplacesItsOldestSound()
    {
        int first = sound.PlaySound("Assets/Game/Sound/Bgm.mp3", "BGM", 1f, true);
        Frames(1);
        // BGM was added with room for one sound, so this one takes the place of the first, even
        // though that one loops and would not end by itself.
        int second = sound.PlaySound("Assets/Game/Sound/Bgm.mp3", "BGM", 1f, true);
        Frames(1);
        Assert.False(sound.IsPlaying(first));
        Assert.True(sound.IsPlaying(second));
        Assert.Equal(1, sound.GetSoundGroup("BGM").PlayingCount);
    }

    [Fact]
    public void StopWithFade_LowersTheVolumeThenStops_StopWhileLoadingCancels()
    {
        int id = sound.PlaySound("Assets/Game/Sound/Bgm.mp3", "BGM", 1f, true);
        Frames(1);
        // With a 0.5 s fade the sound is still playing after 2 frames (0.2 s) and is gone after 6
        // (0.6 s). StopSound returns true as soon as the fade is accepted.
        Assert.True(sound.StopSound(id, 0.5f));
        Frames(2);
        Assert.True(sound.IsPlaying(id));
        Frames(4);
        Assert.False(sound.IsPlaying(id));

        int pending = sound.PlaySound("Assets/Game/Sound/Coin.mp3", "UISound", 1f, false);
        // The id is still loading, so stopping it must cancel the start: the finished load may not
        // open a voice on the next frame.
        Assert.True(sound.StopSound(pending));
        Frames(1);
        Assert.Equal(0, backend.PlayingCount);
        Assert.False(sound.StopSound(9999));
    }

    [Fact]
    public void GroupVolumeMuteAndMasterVolume_ReachTheBackend()
    {
        sound.GetSoundGroup("UISound").Volume = 0.5f;
        int id = sound.PlaySound("Assets/Game/Sound/Coin.mp3", "UISound", 0.5f, true);
        Frames(1);
        var voice = 1; // the first voice of a fresh backend
        // Sound volume times group volume: 0.5 × 0.5 = 0.25. Muting brings this to 0 without
        // stopping the sound, and the master volume reaches the backend as a value of its own.
        Assert.Equal(0.25f, backend.VolumeOf(voice), 4);
        sound.GetSoundGroup("UISound").Mute = true;
        Assert.Equal(0f, backend.VolumeOf(voice));
        sound.Volume = 0.3f;
        Assert.Equal(0.3f, backend.MasterVolume, 4);
        Assert.True(sound.IsPlaying(id));
    }

    [Fact]
    public void AClipThatPlayedOnce_PlaysAgainWithoutItsFile()
    {
        int first = sound.PlaySound("Assets/Game/Sound/Coin.mp3", "UISound", 1f, false);
        Frames(15);
        Assert.False(sound.IsPlaying(first));
        // kept loaded after it ended: the next play does not read the file again
        File.Delete(Path.Combine(root, "Assets", "Game", "Sound", "Coin.wav"));
        int again = sound.PlaySound("Assets/Game/Sound/Coin.mp3", "UISound", 1f, false);
        Frames(1);
        Assert.True(sound.IsPlaying(again));
        // A failed load would log a warning naming the clip, so its absence shows that no read was
        // attempted in vain.
        Assert.False(Log.Contains(LogLevel.Warning, "Coin"));
    }

    [Fact]
    public void ASoundStoppedWhileLoading_LeavesNothingToTheNextOne()
    {
        int stopped = sound.PlaySound("Assets/Game/Sound/Coin.mp3", "UISound", 0.2f, true);
        sound.StopSound(stopped);
        Frames(1);
        // the next load reuses the stopped one's record: it plays with its own volume and no loop
        sound.GetSoundGroup("UISound").Volume = 1f;
        int next = sound.PlaySound("Assets/Game/Sound/Hit.mp3", "UISound", 0.8f, false);
        Frames(1);
        Assert.True(sound.IsPlaying(next));
        Assert.False(sound.IsPlaying(stopped));
        Assert.Equal(1, backend.PlayingCount);
        // The stopped sound did not take a voice, so this is voice 1. Its volume is 0.8 × 1; a
        // leftover from the stopped request would show as 0.2.
        Assert.Equal(0.8f, backend.VolumeOf(1), 4);
        // 1.5 seconds outlast the clip, so a loop flag carried over from the stopped sound would
        // keep it playing.
        Frames(15);
        Assert.False(sound.IsPlaying(next));
    }

    [Fact]
    public void UnknownGroupOrMissingClip_FailsQuietly_WithAWarning()
    {
        // An unknown group and a missing file both still return an id, and the caller sees the
        // failure as IsPlaying being false plus a warning that names the cause.
        int a = sound.PlaySound("Assets/Game/Sound/Coin.mp3", "Nope", 1f, false);
        int b = sound.PlaySound("Assets/Game/Sound/Missing.mp3", "UISound", 1f, false);
        Frames(1);
        Assert.False(sound.IsPlaying(a));
        Assert.False(sound.IsPlaying(b));
        Assert.True(Log.Contains(LogLevel.Warning, "Nope"));
        Assert.True(Log.Contains(LogLevel.Warning, "Missing.mp3"));
    }
}
