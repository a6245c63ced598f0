using TubeRacer.Data.Table;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>A computer rider's explosion sound, heard once whenever any rider dies.</summary>
public class AiAudioHandler : EntityComponent<CharacterLogicEntity>
{
    public const int BombSoundId = 48;
    public AudioClip bombClip;

    AudioSource source;
    EventHandler<GameEventArgs> deathHandler;

    protected internal override void OnEntityInit(object userData)
    {
        deathHandler = OnCharacterDeath;
        if (bombClip == null && SoundTable.valueDic.TryGetValue(BombSoundId, out var row))
            ResourceUtility.LoadAsset<AudioClip>("Sound/" + row.Asset + ".mp3", c => bombClip = c);
    }

    protected internal override void OnEntityShow(object userData)
    {
        // the source stays with the rider from show to show: knocked-out riders are hidden mid-race
        if (source == null) source = gameObject.AddComponent<AudioSource>();
        source.enabled = true;
        Framework.Event?.Subscribe(GameEventIds.CharacterDeath, deathHandler);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        // disabling stops what it plays, one-shots included
        if (source != null) source.enabled = false;
        Framework.Event?.Unsubscribe(GameEventIds.CharacterDeath, deathHandler);
    }

    void OnCharacterDeath(object sender, GameEventArgs e)
    {
        if (source == null || bombClip == null || e is not CharacterDeathEventArgs death) return;
        // sources are not placed in space: every computer rider sounding the same death would be one
        // blast many times over, so the first that can play it does
        if (Time.frameCount == lastBlastFrame && ReferenceEquals(lastBlastFor, death.deathCharacterLogicEntity)) return;
        lastBlastFrame = Time.frameCount;
        lastBlastFor = death.deathCharacterLogicEntity;
        source.PlayOneShot(bombClip, SoundUtility.GetSoundVolumeById(BombSoundId));
    }

    static int lastBlastFrame = -1;
    static CharacterLogicEntity lastBlastFor;
    static AiAudioHandler() { Engine.WorldReset += () => { lastBlastFrame = -1; lastBlastFor = null; }; }
}
