using TubeRacer.Platform.Framework;

namespace TubeRacer.Character;

/// <summary>An accessory model entity (helmets, hats); the customization mounts it on the skin.</summary>
public class AccessoryModelEntity : EntityLogic { }
