/*
 * Gives static access to the save-data system, with fallback values when it is absent. Each call
 * looks the system up again, so nothing is cached and calls start working once it exists. Reads
 * then return a default and writes do nothing.
 */
using TubeRacer.Shell;

namespace TubeRacer.Data;

/// <summary>Shortcuts to the saved record that are safe to call before the save-data system exists.</summary>
public static class DataUtility
{
    /// <summary>
    /// Inside this class the name System means this property and hides the namespace.
    /// </summary>
    static GameDataSystem System => GameSystem.GetSystem<GameDataSystem>();

    public static int GetCoinCount() => System?.Data.coin ?? 0;

    public static void IncreaseCoin(int count) => System?.ChangeCoin(count);

    /// <summary>
    /// Passes the negated count: 30 becomes a change of -30. The balance is not checked here.
    /// </summary>
    public static void DecreaseCoin(int count) => System?.ChangeCoin(-count);

    /// <summary>
    /// Updates the live control setting and the saved record separately, so either is still written
    /// when the other is missing.
    /// </summary>
    public static void SetSensitivity(float sensitivity)
    {
        var setting = GameSystem.GetSystem<SettingSystem>()?.LocalCharacterSetting;
        if (setting != null) setting.ControlSensitivity = sensitivity;
        var system = System;
        if (system != null) system.ControlSensitivity = sensitivity;
    }

    /// <summary>
    /// Reads the saved record, not the live setting; 0 means no record system yet.
    /// </summary>
    public static float GetSensitivity() => System?.ControlSensitivity ?? 0f;

    public static bool IsAutoThrottleEnabled() => System?.Data.autoThrottleEnable ?? false;

    public static void RecordAppEvaluationRequestWindowShown()
    {
        var system = System;
        if (system == null) return;
        // Changing the field alone does not store it, so SaveData must follow.
        system.Data.haveAppEvaluationRequestWindowShown = true;
        system.SaveData();
    }

    public static bool HaveAppEvaluationRequestWindowShown() => System?.Data.haveAppEvaluationRequestWindowShown ?? false;

    /// <summary>The player's place in the running match; 1 without match standings.</summary>
    public static int GetLocalPlayerPlace()
    {
        var info = GameSystem.GetSystem<TubeRacer.Match.MatchInfoSystem>();
        return info != null ? info.LocalPlayerPlace : 1;
    }

    /// <summary>
    /// -1 marks an unavailable level number.
    /// </summary>
    public static int GetShowLevel() => System?.Data.showLevel ?? -1;

    public static string GetPlayerName() => System?.Data.playerName ?? "Player";

    public static void SetPlayerName(string name)
    {
        var system = System;
        if (system == null) return;
        // Only null becomes "Player"; an empty name is kept.
        system.Data.playerName = name ?? "Player";
        system.SaveData();
    }
}
