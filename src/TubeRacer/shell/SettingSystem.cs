/*
 * Requests four setting assets together and keeps them for other code to read. Each callback goes
 * through Gone before storing its asset and through CheckComplete after, so the caller's action
 * runs when the last of the four arrives, in whatever order they come. Until its asset has
 * arrived, a property returns null.
 */
using TubeRacer.Character;
using TubeRacer.Data;

namespace TubeRacer.Shell;

/// <summary>Loads the shared setting assets and hands them out.</summary>
public sealed class SettingSystem : GameSystemBase
{
    public const string CommonSettingPath = "Setting/CommonSetting.asset";
    public const string LocalCharacterSettingPath = "Setting/LocalCharacterSetting.asset";
    public const string AiCharacterSettingPath = "Setting/AiCharacterSetting.asset";
    public const string CameraSettingPath = "Setting/CameraSetting.asset";

    CommonSetting commonSetting;
    CharacterSetting localCharacterSetting;
    CharacterSetting aiCharacterSetting;
    CameraSetting cameraSetting;

    public CommonSetting CommonSetting => commonSetting;
    public CharacterSetting LocalCharacterSetting => localCharacterSetting;
    public CharacterSetting AiCharacterSetting => aiCharacterSetting;
    public CameraSetting CameraSetting => cameraSetting;

    public bool IsSettingLoaded =>
        commonSetting != null && localCharacterSetting != null && aiCharacterSetting != null && cameraSetting != null;

    public void LoadSettings(Action onLoadComplete)
    {
        ResourceUtility.LoadAsset<CommonSetting>(CommonSettingPath, s =>
        {
            if (Gone(s)) return;
            commonSetting = s;
            CheckComplete(onLoadComplete);
        });
        ResourceUtility.LoadAsset<CharacterSetting>(LocalCharacterSettingPath, s =>
        {
            if (Gone(s)) return;
            localCharacterSetting = s;
            // Written before CheckComplete, so the sensitivity is in place when the caller hears
            // that loading is done.
            s.ControlSensitivity = DataUtility.GetSensitivity();
            CheckComplete(onLoadComplete);
        });
        ResourceUtility.LoadAsset<CharacterSetting>(AiCharacterSettingPath, s =>
        {
            if (Gone(s)) return;
            aiCharacterSetting = s;
            CheckComplete(onLoadComplete);
        });
        ResourceUtility.LoadAsset<CameraSetting>(CameraSettingPath, s =>
        {
            if (Gone(s)) return;
            cameraSetting = s;
            CheckComplete(onLoadComplete);
        });
    }

    // an asset that arrives after the system was removed goes straight back
    bool Gone(object asset)
    {
        // True tells the callback to stop. That includes a null asset: its field stays null, and
        // completion is not reported.
        if (this != null && asset != null) return false;
        if (asset != null) ResourceUtility.UnLoadAsset(asset);
        return true;
    }

    void CheckComplete(Action onLoadComplete)
    {
        // With three of the four fields set this does nothing; the arrival that fills the fourth
        // calls the action.
        if (IsSettingLoaded) onLoadComplete?.Invoke();
    }

    /// <summary>
    /// Needs GameDataSystem added and the AI setting loaded; if either is missing it logs an error
    /// and leaves the setting as it was.
    /// </summary>
    public void InitAiCharacterMaxSpeedBias()
    {
        var gameData = GameSystem.GetSystem<GameDataSystem>();
        if (gameData == null)
        {
            Log.Error("SettingSystem InitAiCharacterMaxSpeedBias失败，需要GameDataSystem");
            return;
        }
        if (aiCharacterSetting == null)
        {
            Log.Error("SettingSystem InitAiCharacterMaxSpeedBias失败，还没有载入AiCharacterSetting");
            return;
        }
        aiCharacterSetting.SetForwardMaxSpeedBias(gameData.Data.aiMaxSpeedMinValueBias);
    }
}
