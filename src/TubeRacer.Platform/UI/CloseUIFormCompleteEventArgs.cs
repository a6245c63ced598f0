/*
 * Carries the serial id, asset name, group and user data of a closed form; Clear resets them so
 * the instance holds no references.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Platform.UI;

/// <summary>A form is closed.</summary>
public sealed class CloseUIFormCompleteEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.CloseUIFormComplete;
    public int SerialId;
    public string UIFormAssetName;
    public UIGroup UIGroup;
    public object UserData;
    public override void Clear() { SerialId = 0; UIFormAssetName = null; UIGroup = null; UserData = null; }
}
