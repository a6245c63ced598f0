using TubeRacer.Data.Table;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;
using TubeRacer.UI;

namespace TubeRacer.Shell;

/// <summary>The menu music (from each match-ready until the start), the interface click, and the two
/// rapid-fire coin sounds of the reward animations, each on one reused source and at most ten times a second.</summary>
public sealed class SoundSystem : GameSystemBase
{
    public const int MainUiBgmId = 1;
    public const int UiClickId = 2;
    public const int MatchStartId = 9;
    public const int CoinExplosionId = 12;
    public const int CoinRewardCountId = 13;
    public const float CoinExplosionSoundInterval = 0.1f;
    public const float CoinRewardCountSoundInterval = 0.1f;
    const float MusicFadeOut = 0.5f;
    // frame times summed in floats land a hair under the interval
    const float IntervalSlack = 1e-4f;

    internal int mainUiBgmSerialId = -1;
    internal GameObject audioSourceObject;
    internal readonly List<AudioSource> allAudioSources = new List<AudioSource>();
    internal AudioSource coinExplosionAudioSource;
    internal AudioSource coinRewardCountAudioSource;
    internal float lastCoinExplosionSoundPlayTime = float.NegativeInfinity;
    internal float lastCoinRewardCountSoundPlayTime = float.NegativeInfinity;

    EventHandler<GameEventArgs> matchReadyHandler, startHandler;

    public int MainUiBgmSerialId => mainUiBgmSerialId;
    public AudioSource CoinExplosionAudioSource => coinExplosionAudioSource;
    public AudioSource CoinRewardCountAudioSource => coinRewardCountAudioSource;

    protected override void OnEnable()
    {
        matchReadyHandler ??= OnMatchReady;
        startHandler ??= OnPlayerStartMatch;
        Framework.Event?.Subscribe(GameEventIds.MatchReady, matchReadyHandler);
        Framework.Event?.Subscribe(GameEventIds.PlayerStartMatch, startHandler);
        if (audioSourceObject == null)
        {
            audioSourceObject = new GameObject("AudioSource");
            audioSourceObject.transform.SetParent(transform, false);
        }
        coinExplosionAudioSource ??= CreateAudioSource(CoinExplosionId);
        coinRewardCountAudioSource ??= CreateAudioSource(CoinRewardCountId);
        ClickSound.playUiClickSound = PlayUiClickSound;
    }

    protected override void OnDisable()
    {
        Framework.Event?.Unsubscribe(GameEventIds.MatchReady, matchReadyHandler);
        Framework.Event?.Unsubscribe(GameEventIds.PlayerStartMatch, startHandler);
        if (ClickSound.playUiClickSound == (Action)PlayUiClickSound) ClickSound.playUiClickSound = null;
        for (int i = 0; i < allAudioSources.Count; i++)
        {
            var s = allAudioSources[i];
            if (s == null || s.clip == null) continue;
            var clip = s.clip;
            s.clip = null;
            ResourceUtility.UnLoadAsset(clip);
        }
    }

    /// <summary>A source of this system for a sound id (null when the table lacks it). It is returned at
    /// once; its clip and volume arrive with the clip's load.</summary>
    public AudioSource CreateAudioSource(int soundId)
    {
        if (!SoundTable.valueDic.TryGetValue(soundId, out var row) || audioSourceObject == null) return null;
        var source = audioSourceObject.AddComponent<AudioSource>();
        allAudioSources.Add(source);
        ResourceUtility.LoadAsset<AudioClip>("Sound/" + row.Asset + ".mp3", clip =>
        {
            if (!this || source == null)
            {
                ResourceUtility.UnLoadAsset(clip);
                return;
            }
            source.volume = row.Volume;
            source.loop = false;
            source.clip = clip;
        });
        return source;
    }

    void OnMatchReady(object sender, GameEventArgs e)
    {
        if (!SoundTable.valueDic.TryGetValue(MainUiBgmId, out var row)) return;
        var sound = Framework.Sound;
        if (sound == null) return;
        // a second ready without a start (a restart) keeps the music that already plays
        if (mainUiBgmSerialId > 0 && (sound.IsPlaying(mainUiBgmSerialId) || sound.IsLoadingSound(mainUiBgmSerialId))) return;
        mainUiBgmSerialId = sound.PlaySound(AssetPathUtility.GetSoundPath(row.Asset), SoundGroupName.Bgm, row.Volume, true);
    }

    void OnPlayerStartMatch(object sender, GameEventArgs e)
    {
        if (mainUiBgmSerialId > 0) Framework.Sound?.StopSound(mainUiBgmSerialId, MusicFadeOut);
        mainUiBgmSerialId = -1;
        SoundUtility.PlayMatchSound(MatchStartId);
    }

    public void PlayUiClickSound()
    {
        if (!SoundTable.valueDic.TryGetValue(UiClickId, out var row)) return;
        Framework.Sound?.PlaySound(AssetPathUtility.GetSoundPath(row.Asset), SoundGroupName.UiSound, row.Volume, false);
    }

    public void PlayCoinExplosionSound() =>
        PlayLimited(coinExplosionAudioSource, ref lastCoinExplosionSoundPlayTime, CoinExplosionSoundInterval);

    public void PlayCoinRewardCountSound() =>
        PlayLimited(coinRewardCountAudioSource, ref lastCoinRewardCountSoundPlayTime, CoinRewardCountSoundInterval);

    static void PlayLimited(AudioSource source, ref float lastPlayTime, float interval)
    {
        if (source == null) return;
        float now = Time.time;
        if (now - lastPlayTime < interval - IntervalSlack) return;
        lastPlayTime = now;
        source.Play();
    }
}
