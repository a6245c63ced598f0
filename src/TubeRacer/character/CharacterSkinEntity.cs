using TubeRacer.Platform.Animation;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Character;

/// <summary>A rider's skin model entity. The crown and the accessory hang on its helmet mount point;
/// the tint goes on its body renderer.</summary>
public class CharacterSkinEntity : EntityLogic
{
    public Transform helmetMountPoint;
    public Animator animator;
    /// <summary>The body (suit) renderer: the one a tint colours.</summary>
    public MeshRenderer skinnedMeshRenderer;
    public bool isSuppportTintChange;

    public Transform HelmetMountPoint => helmetMountPoint;
    public Animator Animator => animator;
    public MeshRenderer SkinnedMeshRenderer => skinnedMeshRenderer;
    public bool IsSuppportTintChange => isSuppportTintChange;
}
