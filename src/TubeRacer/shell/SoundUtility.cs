using TubeRacer.Data.Table;

namespace TubeRacer.Shell;

/// <summary>One-shot interface and match sounds by sound-table id.</summary>
public static class SoundUtility
{
    public const string UiSoundGroup = "UISound";
    public const string MatchSoundGroup = "MatchSound";

    public static void PlayUiSound(int soundId) => Play(soundId, UiSoundGroup);

    public static void PlayMatchSound(int soundId) => Play(soundId, MatchSoundGroup);

    public static void PlayEquipSoundExceptInShop() => PlayUiSound(8);

    static void Play(int soundId, string group)
    {
        if (!SoundTable.valueDic.TryGetValue(soundId, out var row))
        {
            Log.Error("SoundTable 没有id " + soundId);
            return;
        }
        Framework.Sound?.PlaySound(AssetPathUtility.GetSoundPath(row.Asset), group, row.Volume, false);
    }
}
