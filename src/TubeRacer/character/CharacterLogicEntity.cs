/*
 * Holds one rider's component references and settings, which the components reach through their
 * entity. On init the references and the matching settings are stored first, then the base class
 * initialises the components, and finally the components that join in mid-race are prepared.
 * Callers place a rider and switch its track logic through the methods here, while region and name
 * changes go out on the rider's own component event bus.
 */
using TubeRacer.Match;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>One rider, the local player's or a computer rider's. Its behaviour lives in its components;
/// this class holds the references they share and the placement operations used by the match flow.</summary>
public class CharacterLogicEntity : ComponentEntityLogic
{
    public CharacterAnimation CharacterAnimation;
    public CharacterViewMovement CharacterViewMovement;
    public FxHandler FxHandler;
    public InputComponent InputComponent;
    public TrackDetector TrackDetector;
    public TrackDetectorProbeMovement TrackDetectorProbeMovement;
    public ShieldHandler ShieldHandler;
    public CollideOtherCharacter CollideOtherCharacter;
    public AiComponent AiComponent;
    public CharacterSetting CharacterSetting;
    public CommonSetting CommonSetting;
    public bool IsCrossFinishLine;
    public int? regionId;
    public string characterName;

    public bool IsAi => AiComponent != null;
    public bool IsDying => gameObject.layer == GameLayer.DyingCharacter;
    public string CharacterName => characterName;

    protected override void OnInit(object userData)
    {
        // Looked up before the settings are chosen, because IsAi only tests this reference and
        // decides which CharacterSetting the rider gets.
        AiComponent = GetComponent<AiComponent>();
        CharacterAnimation = GetComponent<CharacterAnimation>();
        CharacterViewMovement = GetComponent<CharacterViewMovement>();
        FxHandler = GetComponent<FxHandler>();
        InputComponent = GetComponent<InputComponent>();
        TrackDetector = GetComponent<TrackDetector>();
        TrackDetectorProbeMovement = GetComponent<TrackDetectorProbeMovement>();
        ShieldHandler = GetComponent<ShieldHandler>();
        CollideOtherCharacter = GetComponent<CollideOtherCharacter>();
        // Without a setting system both setting fields are left as they are, so readers such as
        // CharacterViewMovement test for null.
        var settings = GameSystem.GetSystem<SettingSystem>();
        if (settings != null)
        {
            CharacterSetting = IsAi ? settings.AiCharacterSetting : settings.LocalCharacterSetting;
            CommonSetting = settings.CommonSetting;
        }
        // Runs after the lookups because it calls OnEntityInit on each component, which may
        // already read these references.
        base.OnInit(userData);
        // added during races (finish, fall, knock-out): ready before the first one
        PrepareKept<FinishHandler>();
        PrepareKept<DropOutTrackMovement>();
        if (IsAi) PrepareKept<DeathMovement>();
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        base.OnHide(isShutdown, userData);
        // Showing the rider does not switch this back on here; EnableMoveOnTrackLogic(true) does.
        if (AiComponent != null) AiComponent.enabled = false;
    }

    /// <summary>Places rider and probe, stops all motion and senses the track at the new spot at once.</summary>
    public void SetPosAndRotAndStop(Vector3 position, Quaternion rotation)
    {
        // The pose must be written first, since the track sensing below works from where the probe
        // now stands.
        SetPosAndRot(position, rotation);
        if (TrackDetectorProbeMovement != null) TrackDetectorProbeMovement.Stop();
        if (TrackDetector != null) TrackDetector.UpdateTrackInfos();
    }

    public void SetPosAndRot(Vector3 position, Quaternion rotation)
    {
        CachedTransform.SetPositionAndRotation(position, rotation);
        if (TrackDetector != null && TrackDetector.DetectProbeTrans != null)
            TrackDetector.DetectProbeTrans.SetPositionAndRotation(position, rotation);
    }

    public void EnableMoveOnTrackLogic(bool isEnable)
    {
        if (TrackDetector != null) TrackDetector.enabled = isEnable;
        if (TrackDetectorProbeMovement != null) TrackDetectorProbeMovement.enabled = isEnable;
        if (InputComponent != null) InputComponent.enabled = isEnable;
        if (AiComponent != null) AiComponent.enabled = isEnable;
    }

    public void SetRegionId(int? id)
    {
        // Stored before the event fires, so a handler reading regionId sees the new value; null is
        // passed on like any other id.
        regionId = id;
        FireComponentEvent(null, OnRegionIdChangedArgs.Create(id));
    }

    public void SetCharacterName(string name)
    {
        characterName = name;
        FireComponentEvent(null, OnCharacterNameChangedArgs.Create(name));
    }
}
