using TubeRacer.Data.Table;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;
using TubeRacer.UI;

namespace TubeRacer.Shell;

/// <summary>The menu music (from each match-ready until the start), the interface click, and the two
/// rapid-fire coin sounds of the reward animations, each on one reused source and at most ten times a second.
/// Also the race's own music, quieter than the menu's: in from "Start!", down under the pause and fall
/// screens, out at the finish; and a short results bed once the end-of-race jingle has sounded.</summary>
public sealed class SoundSystem : GameSystemBase
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    public const int MainUiBgmId = 1;
    public const int UiClickId = 2;
    public const int MatchStartId = 9;
    public const int CoinExplosionId = 12;
    public const int CoinRewardCountId = 13;
    public const int MatchBgmId = 14;
    public const int ResultBgmId = 15;
    public const float CoinExplosionSoundInterval = 0.1f;
    public const float CoinRewardCountSoundInterval = 0.1f;
    const float MusicFadeOut = 0.5f;
    const float RaceMusicFadeIn = 1.5f, RaceMusicDip = 0.5f, RaceMusicBack = 1f, RaceMusicFadeOut = 1f;
    // the victory and defeat jingles last under two seconds: the bed waits for them to end
    public const float ResultBgmDelay = 2f;
    const float ResultBgmFadeIn = 1f;
    // frame times summed in floats land a hair under the interval
    const float IntervalSlack = 1e-4f;

    internal int mainUiBgmSerialId = -1;
    internal int matchBgmSerialId = -1, resultBgmSerialId = -1;
    // unscaled time at which the results bed starts; negative while none waits
    float resultBgmAt = -1f;
    internal GameObject audioSourceObject;
    internal readonly List<AudioSource> allAudioSources = new List<AudioSource>();
    internal AudioSource coinExplosionAudioSource;
    internal AudioSource coinRewardCountAudioSource;
    internal float lastCoinExplosionSoundPlayTime = float.NegativeInfinity;
    internal float lastCoinRewardCountSoundPlayTime = float.NegativeInfinity;

    EventHandler<GameEventArgs> matchReadyHandler, startHandler, evaluationHandler, formOpenedHandler, formClosedHandler;

    public int MainUiBgmSerialId => mainUiBgmSerialId;
    public int MatchBgmSerialId => matchBgmSerialId;
    public int ResultBgmSerialId => resultBgmSerialId;
    public AudioSource CoinExplosionAudioSource => coinExplosionAudioSource;
    public AudioSource CoinRewardCountAudioSource => coinRewardCountAudioSource;

    protected override void OnEnable()
    {
        matchReadyHandler ??= OnMatchReady;
        startHandler ??= OnPlayerStartMatch;
        subscriptions.Add(Framework.Event, GameEventIds.MatchReady, matchReadyHandler);
        subscriptions.Add(Framework.Event, GameEventIds.PlayerStartMatch, startHandler);
        evaluationHandler ??= OnMatchStartEvaluation;
        formOpenedHandler ??= OnFormOpened;
        formClosedHandler ??= OnFormClosed;
        subscriptions.Add(Framework.Event, GameEventIds.MatchStartEvaluation, evaluationHandler);
        subscriptions.Add(Framework.Event, GameEventIds.OnFormOpened, formOpenedHandler);
        subscriptions.Add(Framework.Event, GameEventIds.OnFormClosed, formClosedHandler);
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
        subscriptions.Clear();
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
        // a restart from the fall screen, or the board's way back to the menu: the race's and the
        // results' music make way for the menu's
        StopMusic(ref matchBgmSerialId, MusicFadeOut);
        StopMusic(ref resultBgmSerialId, MusicFadeOut);
        resultBgmAt = -1f;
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
        StopMusic(ref matchBgmSerialId, 0f);
        matchBgmSerialId = PlayMusic(MatchBgmId, RaceMusicFadeIn);
    }

    void OnMatchStartEvaluation(object sender, GameEventArgs e)
    {
        StopMusic(ref matchBgmSerialId, RaceMusicFadeOut);
        resultBgmAt = Time.unscaledTime + ResultBgmDelay;
    }

    static bool CoversTheRace(int formId) => formId == FormType.PauseForm || formId == FormType.RetryForm;

    void OnFormOpened(object sender, GameEventArgs e)
    {
        if (e is OnFormOpenedEventArgs a && CoversTheRace(a.openedFormId) && matchBgmSerialId > 0)
            Framework.Sound?.FadeSound(matchBgmSerialId, 0f, RaceMusicDip);
    }

    void OnFormClosed(object sender, GameEventArgs e)
    {
        if (e is not OnFormClosedEventArgs a) return;
        if (a.closedFormId == FormType.VictoryForm) { StopMusic(ref resultBgmSerialId, MusicFadeOut); resultBgmAt = -1f; return; }
        if (!CoversTheRace(a.closedFormId) || matchBgmSerialId <= 0) return;
        // back to the race (resumed, revived) unless another cover is still up or the race is over
        var game = CommonUtility.CurrentGameProcedure;
        if (game != null && (game.State != GameFlowState.Racing || game.IsEvaluation)) return;
        if (UIUtility.IsFormOpenedOrOpening(FormType.PauseForm) || UIUtility.IsFormOpenedOrOpening(FormType.RetryForm)) return;
        Framework.Sound?.FadeSound(matchBgmSerialId, 1f, RaceMusicBack);
    }

    protected override void Update()
    {
        if (resultBgmAt < 0f || Time.unscaledTime < resultBgmAt) return;
        resultBgmAt = -1f;
        StopMusic(ref resultBgmSerialId, 0f);
        resultBgmSerialId = PlayMusic(ResultBgmId, ResultBgmFadeIn);
    }

    /// <summary>Starts a looping music row in the music group, fading in; −1 when the table lacks it.</summary>
    static int PlayMusic(int soundId, float fadeIn)
    {
        var sound = Framework.Sound;
        if (sound == null || !SoundTable.valueDic.TryGetValue(soundId, out var row)) return -1;
        return sound.PlaySound(AssetPathUtility.GetSoundPath(row.Asset), SoundGroupName.Bgm, 0, row.Volume, true, 1f, fadeIn, null);
    }

    static void StopMusic(ref int serialId, float fadeOut)
    {
        if (serialId > 0) Framework.Sound?.StopSound(serialId, fadeOut);
        serialId = -1;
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
