/*
 * Holds tag names as constants, so a misspelt member fails to compile.
 */
namespace TubeRacer.Shell;

public static class GameTag
{
    public const string AccelerationTrack = "AccelerationTrack";
    public const string LocalPlayer = "LocalPlayer";
    public const string Ai = "Ai";
    public const string FinishTrack = "FinishTrack";
}
