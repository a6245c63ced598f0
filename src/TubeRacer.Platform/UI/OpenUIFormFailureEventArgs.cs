/*
 * Carries what is known about a form that failed to open, under a fixed event id; Clear resets the
 * fields so no old references remain.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Platform.UI;

/// <summary>A form could not be opened.</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.OpenUIFormFailure;
    public int SerialId;
    public string UIFormAssetName;
    public string UIGroupName;
    public string ErrorMessage;
    public object UserData;
    public override void Clear() { SerialId = 0; UIFormAssetName = null; UIGroupName = null; ErrorMessage = null; UserData = null; }
}
