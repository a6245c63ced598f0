namespace TubeRacer.Shell;

/// <summary>Groups of the sound manager (their size and volume are set up with the scene).</summary>
public static class SoundGroupName
{
    public const string Bgm = "BGM";
    public const string UiSound = "UISound";
    public const string MatchSound = "MatchSound";
}
