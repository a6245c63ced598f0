/*
 * Plays table sounds by id. The public methods choose an id and a group, and Play looks up the row
 * and passes its path and volume to the framework's sound component. PlayVictorySound, for
 * example, plays row 10 in the match group.
 */
using TubeRacer.Data.Table;

namespace TubeRacer.Shell;

/// <summary>One-shot interface and match sounds by sound-table id.</summary>
public static class SoundUtility
{
    public const string UiSoundGroup = SoundGroupName.UiSound;
    public const string MatchSoundGroup = SoundGroupName.MatchSound;

    public static void PlayUiSound(int soundId) => Play(soundId, SoundGroupName.UiSound);

    public static void PlayMatchSound(int soundId) => Play(soundId, SoundGroupName.MatchSound);

    /// <summary>
    /// The numbers are sound-table ids, so they must change together with the table's rows.
    /// </summary>
    public static void PlayNotEnoughSound() => PlayUiSound(3);
    public static void PlayPlayerPropertyUpgradeSound() => PlayUiSound(4);
    public static void PlayShopCategoryPageSound() => PlayUiSound(5);
    public static void PlayShopBuySound() => PlayUiSound(6);
    public static void PlayShopEquipSound() => PlayUiSound(7);
    public static void PlayEquipSoundExceptInShop() => PlayUiSound(8);
    /// <summary>
    /// The same id as SoundSystem.MatchStartId, so the two must stay equal.
    /// </summary>
    public static void PlayMatchStartSound() => PlayMatchSound(9);
    public static void PlayVictorySound() => PlayMatchSound(10);
    public static void PlayLoseSound() => PlayMatchSound(11);

    /// <summary>The row's volume; 0 (with an error) for an id the table lacks.</summary>
    public static float GetSoundVolumeById(int soundId)
    {
        if (SoundTable.valueDic.TryGetValue(soundId, out var row)) return row.Volume;
        Log.Error("无法获取sound id " + soundId.ToString() + " 的音量大小");
        return 0f;
    }

    static void Play(int soundId, string group)
    {
        if (!SoundTable.valueDic.TryGetValue(soundId, out var row))
        {
            Log.Error("SoundTable 没有id " + soundId.ToString());
            return;
        }
        // An unknown id was logged above, while a missing sound component just means silence,
        // without an error.
        Framework.Sound?.PlaySound(AssetPathUtility.GetSoundPath(row.Asset), group, row.Volume, false);
    }
}
