/*
 * Carries the identity, group, depth and logic of one form; setters are internal, and Handle is
 * null while Logic is.
 */
namespace TubeRacer.Platform.UI;

/// <summary>Handle of an opened form instance.</summary>
public sealed class UIForm
{
    public int SerialId { get; internal set; }
    public string UIFormAssetName { get; internal set; }
    public UIGroup UIGroup { get; internal set; }
    public UIFormLogic Logic { get; internal set; }
    public GameObject Handle => Logic != null ? Logic.gameObject : null;
    public int DepthInUIGroup { get; internal set; }
}
