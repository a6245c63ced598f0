using TubeRacer.Platform.Framework;

namespace TubeRacer.Character;

/// <summary>A rider's skin model entity. The crown and the accessory hang on its helmet mount point.</summary>
public class CharacterSkinEntity : EntityLogic
{
    public Transform helmetMountPoint;

    public Transform HelmetMountPoint => helmetMountPoint;
}
